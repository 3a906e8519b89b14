using System.Globalization;
using System.Numerics;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>
/// F12: the frame as drawn goes to a PNG in the data folder's screenshots folder, named by the local
/// time (never over an earlier one), and a line at the foot of the window says where for a few seconds.
/// </summary>
public sealed class ScreenshotKey(string dataDir, FontSet fonts)
{
    const double ShownSeconds = 4;
    const float TextSize = 20;
    string _message = "";
    double _until;

    public string Folder => Path.Combine(dataDir, "screenshots");

    public void Take()
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(Folder, $"busroute-{stamp}.png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"busroute-{stamp}-{n}.png");
        _message = GameWindow.SaveScreenshot(path) ? "Screenshot saved to " + path : "The screenshot could not be saved in " + Folder;
        _until = Raylib.GetTime() + ShownSeconds;
    }

    public void Draw()
    {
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
