using System.Runtime.CompilerServices;
using BusRoute.Engine;

namespace BusRoute.Tests.Driving;

/// <summary>
/// The keys of a player with a person's limits: each fully down or up, none changed again sooner than
/// the shortest press after its last change, every change written down. <see cref="Apply"/> feeds a
/// driver's keys (in this order: accelerate, brake, left, right and the engine); other keys are read
/// with <see cref="IsDown"/> after <see cref="LetGo"/>.
/// </summary>
public sealed class HumanHands<TKey> where TKey : struct, Enum
{
    public readonly record struct KeyChange(float At, TKey Key, bool Down);

    readonly float _shortest, _interval;
    readonly bool[] _down;
    readonly float[] _changedAt;
    readonly float[] _releaseAt;

    /// <param name="shortestPress">Least time a key stays as it is, seconds.</param>
    /// <param name="decisionInterval">Time between decisions: a hold this long lasts through to the next one.</param>
    public HumanHands(float shortestPress, float decisionInterval)
    {
        _shortest = shortestPress;
        _interval = decisionInterval;
        int keys = Enum.GetValues<TKey>().Length;
        _down = new bool[keys];
        _changedAt = new float[keys];
        Array.Fill(_changedAt, -9f);
        _releaseAt = new float[keys];
    }

    public List<KeyChange> KeyChanges { get; } = new();

    public bool IsDown(TKey key) => _down[Index(key)];

    /// <summary>Holds a key down for at least <paramref name="hold"/> (past the next decision when that is the interval), or lets it go.</summary>
    public void Press(TKey key, bool down, float now, float hold)
    {
        int k = Index(key);
        if (down)
        {
            if (!_down[k]) Set(key, true, now);
            if (_down[k]) _releaseAt[k] = hold >= _interval ? now + _interval + 0.1f : now + hold;
        }
        else if (_down[k]) Set(key, false, now);
    }

    /// <summary>A key pressed once for <paramref name="hold"/>.</summary>
    public void Tap(TKey key, float now, float hold)
    {
        Set(key, true, now);
        if (_down[Index(key)]) _releaseAt[Index(key)] = now + hold;
    }

    /// <summary>Lets go the keys whose hold has run out.</summary>
    public void LetGo(float now)
    {
        for (int k = 0; k < _down.Length; k++)
            if (_down[k] && now >= _releaseAt[k]) Set(Unsafe.As<int, TKey>(ref k), false, now);
    }

    /// <summary>Lets go the keys whose hold has run out, and feeds a driver's held keys to the game's controls.</summary>
    public void Apply(float now, InputState input)
    {
        LetGo(now);
        input.SetControl(Control.Throttle, _down[0] ? 1f : 0f, digital: true);
        input.SetControl(Control.Brake, _down[1] ? 1f : 0f, digital: true);
        input.SetControl(Control.Steer, (_down[3] ? 1f : 0f) - (_down[2] ? 1f : 0f), digital: true);
        input.SetControl(Control.Engine, _down[4] ? 1f : 0f);
    }

    /// <summary>Changes a key, unless it changed less than the shortest press ago.</summary>
    void Set(TKey key, bool down, float now)
    {
        int k = Index(key);
        if (_down[k] == down || now - _changedAt[k] < _shortest - 1e-4f) return;
        _down[k] = down;
        _changedAt[k] = now;
        KeyChanges.Add(new KeyChange(now, key, down));
    }

    static int Index(TKey key) => Unsafe.As<TKey, int>(ref key);
}

/// <summary>A person's readings of the screen: a little wrong, seeded.</summary>
public static class HumanNoise
{
    /// <summary>A normal error of spread <paramref name="sigma"/>.</summary>
    public static float Gauss(this Random noise, float sigma)
    {
        double u1 = 1.0 - noise.NextDouble(), u2 = noise.NextDouble();
        return sigma * (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }
}
