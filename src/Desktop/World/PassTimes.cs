using System.Diagnostics;
using System.Runtime.InteropServices;

namespace BusRoute.Desktop.World;

/// <summary>
/// What each pass of the frame costs. <see cref="On"/>: the graphics driver is made to finish its
/// work at each mark, so the wall time between two marks is that pass's drawing, rasteriser included;
/// it slows the frame it measures (nothing runs alongside). <see cref="Waits"/>: nothing is finished;
/// each pass's wall time on the window thread beside that thread's own processor time, so the
/// difference says where the thread waits for the driver. Only on when asked.
/// </summary>
public sealed partial class PassTimes
{
    public const int Capacity = 24;
    readonly string[] _names = new string[Capacity];
    readonly double[] _ms = new double[Capacity];
    readonly double[] _cpu = new double[Capacity];
    int _count, _frames;
    long _last;
    double _lastCpu;

    public bool On { get; init; }

    public bool Waits { get; init; }

    bool Timing => On || Waits;

    /// <summary>Starts a frame's timing.</summary>
    public void Begin()
    {
        if (!Timing) return;
        if (On) GlExtra.Finish();
        _last = Stopwatch.GetTimestamp();
        _lastCpu = ThreadCpuMs();
        _frames++;
    }

    /// <summary>The pass named ends here.</summary>
    public void Mark(string pass)
    {
        if (!Timing) return;
        if (On) GlExtra.Finish();
        long now = Stopwatch.GetTimestamp();
        double cpu = ThreadCpuMs();
        int i = 0;
        while (i < _count && !ReferenceEquals(_names[i], pass) && _names[i] != pass) i++;
        if (i == _count && _count < Capacity) _names[_count++] = pass;
        if (i < Capacity)
        {
            _ms[i] += Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
            _cpu[i] += cpu - _lastCpu;
        }
        _last = now;
        _lastCpu = cpu;
    }

    /// <summary>Mean milliseconds of each pass over the frames so far, in the order they ran; then starts again.</summary>
    public string Report()
    {
        if (_frames == 0) return "no frames timed";
        var parts = new List<string>();
        double sum = 0, sumCpu = 0;
        for (int i = 0; i < _count; i++)
        {
            double ms = _ms[i] / _frames, cpu = _cpu[i] / _frames;
            parts.Add(On ? $"{_names[i]} {ms:0.00}" : $"{_names[i]} {ms:0.00} ({cpu:0.00})");
            sum += ms; sumCpu += cpu;
        }
        string line = On ? $"{string.Join(", ", parts)} ms; {sum:0.00} ms in all over {_frames} frames"
            : $"{string.Join(", ", parts)} ms of wall time (the window thread's processor time); {sum:0.00} ms ({sumCpu:0.00}) in all over {_frames} frames";
        Array.Clear(_ms); Array.Clear(_cpu); _frames = 0;
        return line;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>This thread's processor time in milliseconds (Linux; 0 elsewhere).</summary>
    static double ThreadCpuMs()
    {
        const int ThreadCpuClock = 3;   // CLOCK_THREAD_CPUTIME_ID
        if (!OperatingSystem.IsLinux()) return 0;
        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0;
    }
}
