namespace BusRoute.Engine;

/// <summary>
/// Steering from keys that are only on or off: it builds toward the held key's side and comes back to
/// (and through) the centre when let go, building more slowly and coming back more quickly as the speed
/// rises. The bus steers through it; a keyboard player in the tests uses one to know where its wheel is.
/// </summary>
public sealed class KeySteering
{
    /// <summary>Full turns per second toward a held key: at walking pace and at top speed.</summary>
    public float Build { get; set; } = 2.5f;
    public float BuildAtTopSpeed { get; set; } = 1f;
    /// <summary>Full turns per second back to the centre: slower at walking pace, quicker at speed.</summary>
    public float Return { get; set; } = 3f;
    public float ReturnAtTopSpeed { get; set; } = 5f;

    /// <summary>Where the steering is, −1 (left) to 1 (right).</summary>
    public float Value { get; private set; }

    /// <param name="target">The keys: −1, 0 or 1.</param>
    /// <param name="pace">Speed as a share of top speed, 0 to 1.</param>
    public float Step(float target, float dt, float pace)
    {
        pace = Math.Clamp(pace, 0f, 1f);
        float build = MathUtil.Lerp(Build, BuildAtTopSpeed, pace) * dt;
        float back = MathUtil.Lerp(Return, ReturnAtTopSpeed, pace) * dt;
        float cur = Value;
        bool returning = target == 0f || cur != 0f && MathF.Sign(target) != MathF.Sign(cur);
        if (!returning) Value = MathUtil.MoveTowards(cur, target, MathF.Abs(target) > MathF.Abs(cur) ? build : back);
        else if (MathF.Abs(cur) > back || target == 0f) Value = MathUtil.MoveTowards(cur, 0f, back);
        // crossed the centre this step: the rest of the step builds toward the other side
        else Value = MathUtil.MoveTowards(0f, target, build * (1f - MathF.Abs(cur) / back));
        return Value;
    }

    /// <summary>Follows a value that did not come from keys (a stick), so a key takes over from there.</summary>
    public void Follow(float value) => Value = value;
}
