using System.Globalization;
using System.Text;

namespace BusRoute.Engine;

/// <summary>
/// The player's saved state: ints, floats and strings under case-sensitive keys, kept in prefs.json
/// in the data folder. Every change is written at once and atomically (temporary file, flush,
/// rename, folder sync), with the previous file kept as prefs.json.bak. A file that cannot be read
/// is moved aside and the store starts from prefs.json.bak or, failing that, from nothing.
/// Reading a key with another type than it holds gives the default. Safe to call from any thread.
/// </summary>
public sealed class PrefStore
{
    public const string FileName = "prefs.json";

    // Leftovers of a write cut short are removed at start once they are this old
    // (younger ones may belong to a second copy of the game writing right now).
    static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(1);

    readonly object _gate = new();
    readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    readonly string? _dir;
    readonly Func<DateTime> _clock;
    bool _leaveFileAlone;   // the file on disk could not be read or moved aside: never overwrite it
    bool _writeFailing;     // the last write failed and was logged; stay quiet until one works again

    /// <summary>Opens the store in the data folder, loading prefs.json (a missing file is an empty store).</summary>
    public PrefStore(string dataDir) : this(dataDir, () => DateTime.Now) { }

    /// <summary>As the public constructor, with the clock used to name a file moved aside.</summary>
    internal PrefStore(string dataDir, Func<DateTime> clock)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        _dir = Path.GetFullPath(dataDir);
        FilePath = Path.Combine(_dir, FileName);
        _clock = clock;
        lock (_gate) Load();
    }

    PrefStore() => _clock = () => DateTime.Now;

    /// <summary>A store that lives only in memory.</summary>
    public static PrefStore InMemory() => new();

    /// <summary>Full path of prefs.json; null for an in-memory store.</summary>
    public string? FilePath { get; }

    string BackupPath => FilePath + ".bak";

    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(Key(key));
    }

    public int GetInt(string key, int def = 0)
    {
        lock (_gate) return _values.TryGetValue(Key(key), out var v) && v.Kind == PrefKind.Int ? v.Int : def;
    }

    public float GetFloat(string key, float def = 0f)
    {
        lock (_gate) return _values.TryGetValue(Key(key), out var v) && v.Kind == PrefKind.Float ? v.Float : def;
    }

    public string GetString(string key, string def = "")
    {
        lock (_gate) return _values.TryGetValue(Key(key), out var v) && v.Kind == PrefKind.String ? v.Text : def;
    }

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));

    /// <summary>Stores the text; broken UTF-16 (a lone surrogate) becomes U+FFFD, as the file keeps it.</summary>
    public void SetString(string key, string value) => Set(key, PrefValue.Of(WellFormed(value ?? "")));

    void Set(string key, PrefValue value)
    {
        key = Key(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.SameAs(value)) return;
            _values[key] = value;
            Save();
        }
    }

    void Load()
    {
        try
        {
            Directory.CreateDirectory(_dir!);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Warn($"prefs: cannot use the folder {_dir} ({OneLine(e.Message)}); settings are kept in memory until it can be written");
            _writeFailing = true;
            return;
        }
        RemoveStaleTemps();

        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath!);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Warn($"prefs: cannot read {FilePath} ({OneLine(e.Message)}); it is left as it is and settings are kept in memory only");
            _leaveFileAlone = true;
            return;
        }

        try
        {
            Fill(PrefsFile.Read(bytes));
        }
        catch (FormatException bad)
        {
            Recover(bad.Message);
        }
    }

    /// <summary>prefs.json is not a store: keep it aside, then take prefs.json.bak if that one reads.</summary>
    void Recover(string reason)
    {
        string? kept = KeepAside();
        if (kept == null)
        {
            Log.Warn($"prefs: {FilePath} could not be read ({reason}) nor moved aside; it is left as it is and settings are kept in memory only");
            _leaveFileAlone = true;
            return;
        }

        string head = $"prefs: {FilePath} could not be read ({reason}); kept it as {Path.GetFileName(kept)}";
        Dictionary<string, PrefValue>? backup = null;
        string backupNote = "";
        try
        {
            if (File.Exists(BackupPath)) backup = PrefsFile.Read(File.ReadAllBytes(BackupPath));
        }
        catch (FormatException e) { backupNote = $"; {FileName}.bak is no good either ({e.Message})"; }
        catch (Exception e) when (IsFileError(e)) { backupNote = $"; {FileName}.bak cannot be read ({OneLine(e.Message)})"; }

        if (backup == null)
        {
            Log.Warn(head + backupNote + "; starting from defaults");
            return;
        }

        Fill(backup);
        Log.Warn(head + $"; restored the settings from {FileName}.bak");
        // Write them back at once, or the next start would find no prefs.json and begin empty.
        Save();
    }

    /// <summary>Moves prefs.json to prefs.json.corrupt-yyyyMMdd-HHmmss[-n], never over an earlier one.</summary>
    string? KeepAside()
    {
        string stamp = _clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < 1000; n++)
        {
            string target = $"{FilePath}.corrupt-{stamp}" + (n == 0 ? "" : $"-{n}");
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(FilePath!, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // taken meanwhile: try the next name
            }
            catch (Exception e) when (IsFileError(e))
            {
                return null;
            }
        }
        return null;
    }

    void Fill(Dictionary<string, PrefValue> values)
    {
        _values.Clear();
        foreach (var (key, value) in values) _values[key] = value;
    }

    void Save()
    {
        if (FilePath == null || _leaveFileAlone) return;
        byte[] bytes = PrefsFile.Write(_values);
        string temp = $"{FilePath}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(_dir!);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath))
                File.Replace(temp, FilePath, BackupPath, ignoreMetadataErrors: true);
            else
                File.Move(temp, FilePath);
            DirectorySync.Flush(_dir!);

            if (_writeFailing)
            {
                _writeFailing = false;
                Log.Info($"prefs: writing {FilePath} works again");
            }
        }
        catch (Exception e) when (IsFileError(e))
        {
            TryDelete(temp);
            if (!_writeFailing)
            {
                _writeFailing = true;
                Log.Warn($"prefs: cannot write {FilePath} ({OneLine(e.Message)}); settings are kept in memory until writing works again");
            }
        }
    }

    void RemoveStaleTemps()
    {
        DateTime cutoff = DateTime.UtcNow - StaleTempAge;
        try
        {
            foreach (string temp in Directory.EnumerateFiles(_dir!, FileName + ".*.tmp"))
                if (File.GetLastWriteTimeUtc(temp) < cutoff) TryDelete(temp);
        }
        catch (Exception e) when (IsFileError(e)) { }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (IsFileError(e)) { }
    }

    static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException;

    static string OneLine(string s) => s.ReplaceLineEndings(" ");

    // Keys get the same repair as texts, so a key reads the same before and after a restart.
    static string Key(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return WellFormed(key);
    }

    static string WellFormed(string s)
    {
        // a plain loop: the span search boxes its bounds and every key lookup would make garbage
        foreach (char c in s)
            if (char.IsSurrogate(c)) return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s));
        return s;
    }
}
