using System.Diagnostics;
using BusRoute.Engine;

namespace BusRoute.Desktop;

/// <summary>
/// Start-up and steady-frame figures for the diagnostic log (the benchmark reads these lines).
/// </summary>
public static class StartUp
{
    /// <summary>Milliseconds since the process started (the runtime's own start included).</summary>
    public static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>One line of the start-up's progress, with the time since the process started.</summary>
    public static void Mark(string what) => Log.Info($"start-up: {what} after {SinceProcessStart():0} ms{Compiled()}");

    /// <summary>What the just-in-time compiler and the collector did so far (where start-up time goes besides our own work).</summary>
    static string Compiled() =>
        $" ({System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms; " +
        $"{GC.GetTotalAllocatedBytes() / (1 << 20)} MB allocated, {GC.CollectionCount(0)} collections, {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms paused)";

    /// <summary>Logs when the first frame of the first scene is on the screen: from then on the player can act.</summary>
    public static void FirstFrameDrawn(string? scene) =>
        Log.Info($"start-up: first frame of {scene ?? "no scene"} drawn {SinceProcessStart():0} ms after the process started{Compiled()}");
}

/// <summary>Bytes the window thread allocates, by part of the frame, summed over the steady frames.</summary>
public sealed class FrameBytes
{
    public enum Part { Rest, Input, Host, Audio, World, Ui, Overlays }

    readonly long[] _sum = new long[7];
    long _last = GC.GetAllocatedBytesForCurrentThread();
    long _frameStart;

    /// <summary>Frames since the last reset that allocated at all: events (a contact, a new mesh in view), not steady frames.</summary>
    public int AllocatingFrames { get; private set; }

    public void Reset()
    {
        Array.Clear(_sum);
        AllocatingFrames = 0;
        _last = GC.GetAllocatedBytesForCurrentThread();
    }

    public void BeginFrame() => _frameStart = GC.GetAllocatedBytesForCurrentThread();

    public void EndFrame()
    {
        if (GC.GetAllocatedBytesForCurrentThread() != _frameStart) AllocatingFrames++;
    }

    /// <summary>Books what was allocated since the last mark to the part that just ran.</summary>
    public void Mark(Part part)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        _sum[(int)part] += now - _last;
        _last = now;
    }

    public string Report(int frames)
    {
        if (frames <= 0) return "no frames";
        long total = 0;
        foreach (long b in _sum) total += b;
        var parts = string.Join(", ", Enum.GetValues<Part>().Select(p => $"{p.ToString().ToLowerInvariant()} {_sum[(int)p] / (double)frames:0}"));
        return $"{total / (double)frames:0} bytes ({parts})";
    }
}

/// <summary>
/// The text measurer of a scene built on a worker while the window opens: a measurement waits until
/// the window's fonts are ready, then asks them, one thread at a time (the window thread refreshes
/// the fonts' atlases under the same lock while the worker builds).
/// </summary>
public sealed class FontsToCome : ITextMeasurer
{
    readonly ManualResetEventSlim _ready = new();
    readonly object _gate = new();
    // what a builder measures with when the window never gets its fonts (it failed to open)
    ITextMeasurer _fonts = new ApproxTextMeasurer();

    public void Ready(ITextMeasurer fonts)
    {
        lock (_gate) _fonts = fonts;
        _ready.Set();
    }

    /// <summary>Lets a waiting builder go on with the estimate (the window could not make its fonts).</summary>
    public void GiveUp() => _ready.Set();

    /// <summary>Runs a change of the fonts (a refresh of their atlases) while no builder measures.</summary>
    public void Change(Action change)
    {
        lock (_gate) change();
    }

    public float Width(string text, float fontSize, bool bold)
    {
        _ready.Wait();
        lock (_gate) return _fonts.Width(text, fontSize, bold);
    }

    public int Version
    {
        get
        {
            _ready.Wait();
            lock (_gate) return _fonts.Version;
        }
    }
}
