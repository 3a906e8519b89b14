/*
 * Logs and raises a callback whenever a collider enters its trigger, without checking which object
 * it was.
 */
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>A gate of a checkpoint course.</summary>
public sealed class Checkpoint : Behaviour
{
    public Action? CheckpointActivated;

    protected override void OnEnterTrigger(Collider other)
    {
        Log.Info($"checkpoint '{Object.Name}' passed");
        CheckpointActivated?.Invoke();
    }
}
