using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;

namespace BusRoute.Engine.Analytics;

public enum DependencyStatus { Available, UnavailableMissing, UnavailableOther }

/// <summary>
/// The analytics stand-in: each event becomes one JSON line (time, session, event name) in
/// analytics.log of the data folder; at 10 MB the file moves aside to analytics.log.1 and a new one
/// starts. With no data folder events only reach the diagnostic log. Safe from any thread.
/// </summary>
public sealed class AnalyticsService
{
    public const string FileName = "analytics.log";
    public const long RotateBytes = 10L * 1024 * 1024;

    static readonly ConcurrentDictionary<string, AnalyticsService> ByFolder = new();
    static readonly AnalyticsService Memory = new(null);
    static readonly string Session = Guid.NewGuid().ToString("N")[..12];

    readonly object _gate = new();
    readonly string? _path;

    AnalyticsService(string? dataDir) => _path = dataDir == null ? null : Path.Combine(dataDir, FileName);

    /// <summary>The service writing to this data folder (one per folder, shared by every caller).</summary>
    public static AnalyticsService For(string? dataDir) =>
        dataDir == null ? Memory : ByFolder.GetOrAdd(Path.GetFullPath(dataDir), d => new AnalyticsService(d));

    public bool CollectionEnabled { get; private set; } = true;
    /// <summary>Size at which the file is rotated (tests make it small).</summary>
    public long RotateAt { get; set; } = RotateBytes;

    /// <summary>The dependency check: the desktop needs nothing more than a writable folder.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        if (_path == null) return DependencyStatus.Available;
        try { PrivateFiles.MakeFolder(Path.GetDirectoryName(_path)!); return DependencyStatus.Available; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return DependencyStatus.UnavailableOther; }
    });

    public void SetCollectionEnabled(bool on) => CollectionEnabled = on;

    /// <summary>Appends the event; a file that cannot be written is reported as an error.</summary>
    /// <exception cref="IOException">the line could not be written</exception>
    public void LogEvent(string name)
    {
        if (!CollectionEnabled || _path == null) return;
        var line = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["time"] = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
            ["session"] = Session,
            ["event"] = name,
        }) + "\n";
        lock (_gate)
        {
            try
            {
                byte[] bytes = System.Text.Encoding.UTF8.GetBytes(line);
                PrivateFiles.RotateIfOver(_path, RotateAt, bytes.Length);
                using var file = PrivateFiles.Open(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                file.Write(bytes);
            }
            catch (UnauthorizedAccessException e) { throw new IOException(e.Message, e); }
        }
    }
}
