using BusRoute.Engine;

namespace BusRoute.Tests.Persistence;

/// <summary>A fresh data folder for one test, removed afterwards.</summary>
internal sealed class PrefTestFolder : IDisposable
{
    public PrefTestFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "busroute-prefs-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        _log = Log.Capture();
    }

    // this test's own lines: the process's recent lines are a bounded ring that tests running beside it fill
    readonly LogBook _log;

    public string Path { get; }
    public string PrefsFile => System.IO.Path.Combine(Path, PrefStore.FileName);
    public string BackupFile => PrefsFile + ".bak";

    public string[] CorruptFiles() =>
        Directory.GetFiles(Path, PrefStore.FileName + ".corrupt-*").Order(StringComparer.Ordinal).ToArray();

    /// <summary>Log lines written about this folder (every prefs line names the folder).</summary>
    public string[] LogLines() => _log.Lines.Where(l => l.Contains(Path, StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
