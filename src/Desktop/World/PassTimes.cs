using System.Diagnostics;

namespace BusRoute.Desktop.World;

/// <summary>
/// What each pass of the frame costs the graphics driver to finish: when on, the driver is made to finish
/// its work at each mark, so the wall time between two marks is that pass's drawing, rasteriser
/// included. It slows the frame it measures (nothing runs alongside), so it is only on when asked.
/// </summary>
public sealed class PassTimes
{
    public const int Capacity = 24;
    readonly string[] _names = new string[Capacity];
    readonly double[] _ms = new double[Capacity];
    int _count, _frames;
    long _last;

    public bool On { get; init; }

    /// <summary>Starts a frame's timing.</summary>
    public void Begin()
    {
        if (!On) return;
        GlExtra.Finish();
        _last = Stopwatch.GetTimestamp();
        _frames++;
    }

    /// <summary>The pass named ends here.</summary>
    public void Mark(string pass)
    {
        if (!On) return;
        GlExtra.Finish();
        long now = Stopwatch.GetTimestamp();
        int i = 0;
        while (i < _count && !ReferenceEquals(_names[i], pass) && _names[i] != pass) i++;
        if (i == _count && _count < Capacity) _names[_count++] = pass;
        if (i < Capacity) _ms[i] += Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
    }

    /// <summary>Mean milliseconds of each pass over the frames so far, in the order they ran; then starts again.</summary>
    public string Report()
    {
        if (_frames == 0) return "no frames timed";
        var parts = new List<string>();
        double sum = 0;
        for (int i = 0; i < _count; i++) { parts.Add($"{_names[i]} {_ms[i] / _frames:0.00}"); sum += _ms[i] / _frames; }
        string line = $"{string.Join(", ", parts)} ms; {sum:0.00} ms in all over {_frames} frames";
        Array.Clear(_ms); _frames = 0;
        return line;
    }
}
