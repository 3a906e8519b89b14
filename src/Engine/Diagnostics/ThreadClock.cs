using System.Runtime.InteropServices;

namespace BusRoute.Engine;

/// <summary>
/// The processor time the calling thread has used, in seconds, where the system tells it (Linux); null elsewhere.
/// A frame that is slow on the wall clock only because the machine is busy has not used its own second.
/// </summary>
public static partial class ThreadClock
{
    const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    static readonly bool s_works = OperatingSystem.IsLinux() && Environment.Is64BitProcess && Probe();

    static bool Probe()
    {
        try { return ClockGetTime(ThreadCpuTime, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>The calling thread's processor seconds, or null where the system does not say.</summary>
    public static double? Seconds() =>
        s_works && ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : null;
}
