using System.Globalization;
using System.Numerics;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>
/// F12: the frame as drawn goes to a PNG in the data folder's screenshots folder, named by the local
/// time (never over an earlier one), and a line at the foot of the window says where for a few seconds.
/// The graphics library saves its own copy of an F12 frame as screenshotNNN.png in the working
/// folder; that copy is removed once written, so only the data folder keeps the picture.
/// </summary>
public sealed class ScreenshotKey(string dataDir, FontSet fonts)
{
    const double ShownSeconds = 4;
    const float TextSize = 20;
    string _message = "";
    double _until;
    // the library's own copy: its number counts the presses of this run
    int _libraryShots;
    string? _libraryCopy;
    DateTime _pressedUtc;
    int _tidyFrames;

    public string Folder => Path.Combine(dataDir, "screenshots");

    public void Take()
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(Folder, $"busroute-{stamp}.png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"busroute-{stamp}-{n}.png");
        _message = GameWindow.SaveScreenshot(path) ? "Screenshot saved to " + path : "The screenshot could not be saved in " + Folder;
        _until = Raylib.GetTime() + ShownSeconds;
        _libraryCopy = Path.GetFullPath($"screenshot{_libraryShots++:000}.png");
        _pressedUtc = DateTime.UtcNow.AddSeconds(-1);
        _tidyFrames = 30;
    }

    /// <summary>Removes the library's copy of the last F12 frame once it is on disk (it is written at the end of that frame).</summary>
    void Tidy()
    {
        if (_libraryCopy == null) return;
        try
        {
            if (File.Exists(_libraryCopy) && File.GetLastWriteTimeUtc(_libraryCopy) >= _pressedUtc)
            {
                File.Delete(_libraryCopy);
                _libraryCopy = null;
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _libraryCopy = null; return; }
        if (--_tidyFrames <= 0) _libraryCopy = null;
    }

    public void Draw()
    {
        Tidy();
        if (Raylib.GetTime() >= _until || _message.Length == 0) return;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        float width = Math.Min(fonts.Width(_message, TextSize, false), w - 40);
        var box = new Rectangle((w - width) / 2 - 16, h - 64, width + 32, TextSize + 20);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new Color(10, 20, 36, 230));
        Raylib.BeginScissorMode((int)box.X + 8, (int)box.Y, (int)box.Width - 16, (int)box.Height);
        fonts.Draw(_message, new Vector2(box.X + 16, box.Y + 10), TextSize, false, Color.White);
        Raylib.EndScissorMode();
    }
}

/// <summary>Extra gamepad mappings: a gamecontrollerdb.txt in the data folder is handed to the gamepad layer at start.</summary>
public static class GamepadMappings
{
    public const string FileName = "gamecontrollerdb.txt";

    public static void Load(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return;
        try
        {
            string text = File.ReadAllText(path);
            int result = Raylib.SetGamepadMappings(text);
            if (result > 0) Log.Info($"gamepad mappings read from {path}");
            else Log.Warn($"the gamepad mappings in {path} were not taken (no valid line)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"cannot read the gamepad mappings in {path}: {e.Message}");
        }
    }
}
