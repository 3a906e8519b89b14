using System.Collections;
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>A barrier that counts the bus's hits in the hurdle and parking levels.</summary>
/// <remarks>
/// A hit counts when the bus leaves the barrier. A bus pressed against it shudders in and out of
/// contact from step to step, so a contact that starts again within <see cref="Rejoin"/> seconds is
/// the same contact: the hit counts once it has really ended.
/// </remarks>
public sealed class DamageManager_game : Behaviour
{
    public const float Rejoin = 0.25f;

    Sequence? _flash;
    bool _ending;
    float _endedAt;

    protected override void OnCollisionBegin(Collision collision)
    {
        if (TriggerManager.IsBus(collision.Other)) _ending = false;
    }

    protected override void OnCollisionEnd(Collision collision)
    {
        if (!TriggerManager.IsBus(collision.Other)) return;
        _ending = true;
        _endedAt = Time.TimeSinceSceneLoad;
    }

    protected override void OnPhysicsStep()
    {
        if (!_ending || Time.TimeSinceSceneLoad - _endedAt < Rejoin) return;
        _ending = false;
        Hit();
    }

    void Hit()
    {
        if (StoryHold.Running) return;
        var level = Gamebus_Simulator.ins?.Level;
        if (level is IHurdleLevel hurdle) { RunTally.Hit(); hurdle.BusHit(); return; }
        if (level is IParkingLevel parking)
        {
            RunTally.Hit();
            parking.BusHit();
            if (!Game_Controllerbus.isGameFail)
            {
                StopSequence(_flash);
                _flash = StartSequence(Flash());
            }
        }
    }

    IEnumerator Flash()
    {
        Tint(new Rgba(1f, 0.25f, 0.2f));
        Vibrate();
        bool red = true;
        for (int i = 0; i < 5; i++)
        {
            yield return Wait.Seconds(2f);
            red = !red;
            Tint(red ? new Rgba(1f, 0.25f, 0.2f) : Rgba.White);
        }
    }

    /// <summary>The desktop's stand-in for vibration: a short shake of the driving camera.</summary>
    static void Vibrate() => Gamebus_Simulator.ins?.busCamera?.GetComponent<FollowCamera>()?.Shake(0.35f, 0.25f);

    void Tint(Rgba c)
    {
        foreach (var m in Object.GetComponentsInChildren<MeshView>()) m.Tint = c;
    }
}
