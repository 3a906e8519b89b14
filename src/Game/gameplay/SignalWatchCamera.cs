using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// A still camera over one approach to a lit junction, looking down the lane at its stop line, so the
/// cars that queue at red are in view whatever the bus does (for screenshots: <c>--watch-signal N</c>).
/// </summary>
public sealed class SignalWatchCamera : Behaviour
{
    /// <summary>Above every camera of the game, so this one draws.</summary>
    public const int Priority = 1000;
    /// <summary>Metres back along the lane from the stop line, up, and out over the kerb.</summary>
    public const float Back = 34f, Up = 9f, Out = 2f;

    public int Head;

    protected override void OnStart()
    {
        var lights = Object.Scene.FindComponent<TrafficLights>();
        if (lights == null || lights.Heads.Count == 0) return;
        var head = lights.Heads[Math.Clamp(Head, 0, lights.Heads.Count - 1)];
        // the post faces the cars that come to it: its forward runs back along their lane
        var back = Vector3.Transform(Vector3.UnitZ, MathUtil.Yaw(head.Heading));
        var kerbward = Vector3.Cross(Vector3.UnitY, back);
        Object.Position = head.Foot + back * Back + Vector3.UnitY * Up + kerbward * Out;
        Object.LookAt(head.Foot - back * 6f - kerbward * head.Reach);
        Object.AddComponent(new CameraView { Priority = Priority });
    }
}
