using System.Diagnostics;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>The machine's services for the game: browser, clipboard, memory size, quitting.</summary>
public sealed class DesktopPlatform : IPlatform
{
    volatile bool _quit, _stopped;

    public DesktopPlatform(string? packedDataDir = null)
    {
        PackedDataDir = packedDataDir ?? Path.Combine(AppContext.BaseDirectory, "data");
        DeviceMemoryMB = ReadMemoryMB();
    }

    /// <summary>Set once the game asked to quit or a signal came; the window loop ends at the end of that frame.</summary>
    public bool QuitRequested => _quit || _stopped;
    /// <summary>The game itself asked to quit (its exit button).</summary>
    internal bool QuitAskedByGame => _quit;
    /// <summary>The monkey plays on after pressing the game's exit.</summary>
    internal void CancelGameQuit() => _quit = false;
    /// <summary>Ctrl+C or a polite kill.</summary>
    internal void Stop() => _stopped = true;
    /// <summary>False while the monkey plays: links are logged, never handed to the opener.</summary>
    internal bool OpensLinks { get; set; } = true;
    public long DeviceMemoryMB { get; }
    public string PackedDataDir { get; }
    /// <summary>False until the window exists: the clipboard needs it.</summary>
    internal bool WindowReady { get; set; }
    /// <summary>The local clock of a scripted run (it counts the game's time); null: the machine's.</summary>
    internal Func<DateTime>? Clock { get; set; }
    public DateTime LocalNow => Clock?.Invoke() ?? DateTime.Now;

    public void Quit() => _quit = true;

    public void OpenUrl(string url)
    {
        if (!OpenableAddress.Check(url, out var uri))
        {
            Log.Warn($"refused to open '{url}': only web addresses and local documents or folders are opened");
            return;
        }
        if (!OpensLinks)
        {
            Log.Info($"would open {uri!.AbsoluteUri} (links are not opened in this run)");
            return;
        }
        try
        {
            var start = Opener(uri!.AbsoluteUri);
            using var p = Process.Start(start);
            Log.Info($"opened {uri.AbsoluteUri}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warn($"could not open '{uri!.AbsoluteUri}': {e.Message}");
        }
    }

    /// <summary>The platform's opener with the address as its one argument, never through a shell.</summary>
    static ProcessStartInfo Opener(string address)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(address) { UseShellExecute = true };
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
        };
        start.ArgumentList.Add(address);
        return start;
    }

    public void SetClipboard(string text)
    {
        if (!WindowReady) { Log.Warn("clipboard not ready: no window yet"); return; }
        Raylib.SetClipboardText(text ?? "");
    }

    static long ReadMemoryMB()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], out long kb)) return kb / 1024;
                }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
    }
}
