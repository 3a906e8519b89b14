namespace BusRoute.Engine;

/// <summary>
/// The 3D resolution scale: the share of the window's width and height the world is drawn at before it
/// is scaled up to the window (the HUD is always drawn at the window's own size).
/// </summary>
public static class ResolutionScale
{
    public const float Min = 0.5f, Max = 1f;

    /// <summary>The target's size for a window of <paramref name="size"/> pixels at <paramref name="scale"/>, at least one pixel.</summary>
    public static int Pixels(int size, float scale) => Math.Max(1, (int)MathF.Round(size * Math.Clamp(scale, Min, Max), MidpointRounding.AwayFromZero));
}

/// <summary>
/// Holds a frame rate by moving the 3D resolution scale: a stretch of slow frames lowers it a step at
/// once; a long stretch at the rate raises it a step, and a raise that brings slow frames back makes
/// the next try wait twice as long, so the scale settles instead of swinging.
/// </summary>
public sealed class AutoResolution
{
    /// <summary>Frames averaged before each decision.</summary>
    public const int Window = 30;
    public const float Step = 0.05f;
    /// <summary>Frames at the rate before the first raise; doubled after each raise that failed, up to <see cref="LongestWait"/>.</summary>
    public const int FirstWait = 120, LongestWait = 1920;
    /// <summary>A stretch slower than this share of the target's frame time is slow.</summary>
    const float Slow = 1.08f, AtRate = 1.02f;

    float _sum;
    int _count, _calm, _wait = FirstWait;
    bool _justRaised;

    public float Scale { get; private set; } = ResolutionScale.Max;

    /// <summary>Starts again from full scale (a new target frame rate, or auto switched on).</summary>
    public void Reset(float scale = ResolutionScale.Max)
    {
        Scale = Math.Clamp(scale, ResolutionScale.Min, ResolutionScale.Max);
        _sum = 0; _count = 0; _calm = 0; _wait = FirstWait; _justRaised = false;
    }

    /// <summary>Takes the last frame's time (seconds) against the target frame rate; returns the scale for the next frame.</summary>
    public float Note(float frameSeconds, int targetFps)
    {
        if (targetFps <= 0 || frameSeconds <= 0) return Scale;
        _sum += frameSeconds;
        if (++_count < Window) return Scale;
        float mean = _sum / _count, target = 1f / targetFps;
        _sum = 0; _count = 0;
        if (mean > target * Slow)
        {
            if (_justRaised) _wait = Math.Min(_wait * 2, LongestWait);
            _justRaised = false;
            _calm = 0;
            Scale = MathF.Max(ResolutionScale.Min, Scale - Step);
        }
        else if (mean <= target * AtRate)
        {
            _justRaised = false;
            _calm += Window;
            if (_calm >= _wait && Scale < ResolutionScale.Max)
            {
                Scale = MathF.Min(ResolutionScale.Max, Scale + Step);
                _calm = 0;
                _justRaised = true;
            }
        }
        return Scale;
    }
}
