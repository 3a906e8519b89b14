using System.Diagnostics;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>The machine's services for the game: browser, clipboard, memory size, quitting.</summary>
public sealed class DesktopPlatform : IPlatform
{
    volatile bool _quit;

    public DesktopPlatform(string? packedDataDir = null)
    {
        PackedDataDir = packedDataDir ?? Path.Combine(AppContext.BaseDirectory, "data");
        DeviceMemoryMB = ReadMemoryMB();
    }

    /// <summary>Set once the game asked to quit; the window loop ends at the end of that frame.</summary>
    public bool QuitRequested => _quit;
    public long DeviceMemoryMB { get; }
    public string PackedDataDir { get; }
    /// <summary>False until the window exists: the clipboard needs it.</summary>
    internal bool WindowReady { get; set; }

    public void Quit() => _quit = true;

    public void OpenUrl(string url)
    {
        if (!IsOpenable(url, out var uri))
        {
            Log.Warn($"refused to open '{url}': only web addresses and local documents or folders are opened");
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

    /// <summary>Documents a file address may show: the opener would start a program given one.</summary>
    static readonly HashSet<string> DocumentTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        ".html", ".htm", ".pdf", ".txt", ".md", ".png", ".jpg", ".jpeg",
    };

    /// <summary>Absolute http and https addresses, and file addresses of an existing folder or document.</summary>
    public static bool IsOpenable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        {
            if (string.IsNullOrEmpty(u.Host)) return false;
        }
        else if (u.Scheme == Uri.UriSchemeFile)
        {
            string local = u.LocalPath;
            bool folder = Directory.Exists(local);
            if (!folder && !(File.Exists(local) && DocumentTypes.Contains(Path.GetExtension(local)))) return false;
        }
        else return false;
        uri = u;
        return true;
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
