using System.Runtime.InteropServices;

namespace BusRoute.Desktop;

/// <summary>
/// Tells whether a window can be opened at all. Opening a window without a reachable X display
/// kills the process inside the native library, so this runs before the window is made.
/// </summary>
public static partial class DisplayProbe
{
    public const string NoDisplayMessage =
        "busroute: no display available (DISPLAY is not set or unreachable); the game needs a graphical desktop";

    /// <summary>A Wayland desktop without its X11 server: the bundled window library speaks only X11.</summary>
    public const string WaylandOnlyMessage =
        "busroute: this Wayland desktop runs no X11 server (XWayland); the game needs one: install or enable XWayland";

    /// <summary>Null when a window can open, else the one line that says why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display)) return XDisplayAnswers() ? null : NoDisplayMessage;
        return WaylandSocketExists() ? WaylandOnlyMessage : NoDisplayMessage;
    }

    /// <summary>
    /// Whether Mesa will draw in software, as known before the window opens: on Linux without a
    /// graphics device node (/dev/dri), or when software drawing is asked for (LIBGL_ALWAYS_SOFTWARE).
    /// </summary>
    public static bool SoftwareRendererLikely()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        try { return !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri").Length == 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Asks Mesa to run its driver work (vertex shading, clipping, binning triangles) on a thread
    /// of its own, beside the game's: a software renderer does it on the calling thread, where it
    /// costs more than the rest of the frame. Must run before the window opens; a setting already
    /// in the environment stands. True when the driver will be threaded.
    /// </summary>
    public static bool ThreadTheDriver()
    {
        if (!OperatingSystem.IsLinux()) return false;
        const string Name = "mesa_glthread";
        try
        {
            string? chosen = Marshal.PtrToStringUTF8(getenv(Name));
            if (chosen != null) return chosen is "true" or "1";
            if (setenv(Name, "true", 0) != 0) return false;
            // Mesa tells the terminal that the environment chose the setting; the log says it instead
            if (!BusRoute.Engine.Log.Verbose) setenv("MESA_DEBUG", "silent", 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint getenv(string name);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    static bool XDisplayAnswers()
    {
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // no libX11 to ask: trust DISPLAY
            return true;
        }
    }

    static bool WaylandSocketExists()
    {
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(wayland)) return false;
        if (Path.IsPathRooted(wayland)) return File.Exists(wayland);
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, wayland));
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
