namespace BusRoute.Engine;

/// <summary>
/// Keyboard steering: moves toward the keys' direction (−1, 0 or 1) instead of jumping to full lock,
/// and back to the centre quicker than it builds. The desktop's keyboard and the tests' keyboard
/// player both steer through it.
/// </summary>
public sealed class KeySteering
{
    /// <summary>How fast keyboard steering builds up and lets go, in full turns per second.</summary>
    public const float Build = 3.5f, Release = 6f;

    float _steer;

    public float Value => _steer;

    public float Step(float target, float dt)
    {
        dt = Math.Clamp(dt, 0f, 0.1f);
        bool reversing = target != 0 && MathF.Sign(target) != MathF.Sign(_steer) && _steer != 0;
        float rate = target == 0 || reversing ? Release : Build;
        _steer = MathUtil.MoveTowards(_steer, reversing ? 0 : target, rate * dt);
        if (reversing && _steer == 0) _steer = MathUtil.MoveTowards(0, target, Build * dt);
        return _steer;
    }
}
