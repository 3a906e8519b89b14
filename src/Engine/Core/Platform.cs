namespace BusRoute.Engine;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IPlatform
{
    /// <summary>Opens an address in the browser (http, https and file only).</summary>
    void OpenUrl(string url);
    void Quit();
    /// <summary>Device memory in megabytes.</summary>
    long DeviceMemoryMB { get; }
    /// <summary>Puts text on the clipboard (the share sheet of the desktop).</summary>
    void SetClipboard(string text);
    /// <summary>The read-only data folder packed with the game.</summary>
    string PackedDataDir { get; }
    /// <summary>The device's local clock (the daily reward counts days by it).</summary>
    DateTime LocalNow => DateTime.Now;
}

/// <summary>A platform that records what was asked (tests, benchmarks, headless runs).</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }
    public long DeviceMemoryMB { get; set; } = 8192;
    public string? Clipboard { get; private set; }
    /// <summary>Every text put on the clipboard, in order.</summary>
    public List<string> ClipboardWrites { get; } = new();
    /// <summary>The local clock the game sees; tests set it.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;
    public DateTime LocalNow => Clock();
    public string PackedDataDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");
    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void Quit() => QuitRequested = true;
    public void SetClipboard(string text) { Clipboard = text; ClipboardWrites.Add(text); }
}
