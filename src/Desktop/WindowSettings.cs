using BusRoute.Engine;
using BusRoute.Game.State;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>
/// Keeps the window as the player set it in the settings: window or borderless full screen (F11
/// switches it and the store remembers), its size, vsync and the frame cap, at the start and whenever
/// a setting changes. A scripted run (--frames, a recording, the monkey) keeps the window its command
/// line asked for, unpaced.
/// </summary>
public sealed class WindowSettings(bool scripted, bool sizeFromCommandLine)
{
    // the mode on screen, and the stored one last seen (the command line's --fullscreen may differ from it)
    bool _fullscreen, _storedFull, _vsync;
    int _cap = -1;
    (int W, int H)? _size;

    /// <summary>The window's size at its creation: the command line's, else the stored one.</summary>
    public static (int W, int H) StartSize(PrefStore prefs, LaunchOptions options, bool scripted) =>
        !scripted && !SizeFromCommandLine(options) && PlayerSettings.WindowSize(prefs) is { } s ? s : (options.Width, options.Height);

    public static bool SizeFromCommandLine(LaunchOptions options) =>
        options.Width != CommandLine.DefaultWidth || options.Height != CommandLine.DefaultHeight;

    /// <summary>Vsync for the window's creation flags.</summary>
    public static bool StartVSync(PrefStore prefs, bool scripted) => !scripted && PlayerSettings.VSync(prefs);

    /// <summary>Whether vsync is asked for and no cap set, so the game may cap by itself where vsync does not pace.</summary>
    public bool PacedByScreen => _vsync && _cap == 0;

    /// <summary>Called once the window is open, then every frame: applies what changed.</summary>
    public void Follow(PrefStore prefs, bool first)
    {
        if (scripted) return;
        bool full = PlayerSettings.Fullscreen(prefs);
        if (first) _fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (first || full != _storedFull)
        {
            _storedFull = full;
            if (full != _fullscreen && (!first || full)) SwitchMode();
        }
        var size = PlayerSettings.WindowSize(prefs);
        // the command line's size holds until the player picks one; a stored one is fitted to the screen
        if (first && sizeFromCommandLine) _size = size;
        else if (first || size != _size)
        {
            _size = size;
            if (size is { } s && !_fullscreen)
            {
                // never larger than the screen it stands on
                int monitor = Raylib.GetCurrentMonitor();
                int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
                Raylib.SetWindowSize(mw > 0 ? Math.Min(s.W, mw) : s.W, mh > 0 ? Math.Min(s.H, mh) : s.H);
            }
        }
        bool vsync = PlayerSettings.VSync(prefs);
        if (first || vsync != _vsync)
        {
            _vsync = vsync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        int cap = PlayerSettings.FrameCap(prefs);
        if (cap != _cap)
        {
            _cap = cap;
            Raylib.SetTargetFPS(cap);
            if (!first) Log.Info(cap == 0 ? "frame cap off" : $"frame cap {cap} fps");
        }
    }

    /// <summary>F11: the other mode, remembered.</summary>
    public void Toggle(PrefStore prefs)
    {
        SwitchMode();
        if (scripted) return;
        _storedFull = _fullscreen;
        prefs.SetInt(PrefKeys.WindowMode, _fullscreen ? 1 : 0);
    }

    /// <summary>--fullscreen on the command line: full screen this run, the store left as it is.</summary>
    public void ForceFullscreen()
    {
        _fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!_fullscreen) SwitchMode();
    }

    void SwitchMode()
    {
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = !_fullscreen;
    }
}
