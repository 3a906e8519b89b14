using System.Globalization;
using System.Text;

namespace BusRoute.Engine;

/// <summary>
/// The player's saved state: ints, floats and strings under case-sensitive keys, kept in prefs.json
/// in the data folder. A change is visible to every read at once and goes to disk from a background
/// writer that gathers the changes of a few frames (at most <see cref="GatherMs"/> ms) into one
/// atomic replace (temporary file, flush, rename, folder sync), keeping the previous file as
/// prefs.json.bak. No frame waits on the disk; <see cref="Flush"/> waits (bounded) at exit.
/// A file that cannot be read is moved aside under a new name and the store starts from
/// prefs.json.bak or, failing that, from nothing; a missing prefs.json is taken from the backup
/// too. The backup is only replaced once a good prefs.json is on disk. When writing fails (a full
/// disk, a folder that went away) the last good file stays, the values stay in memory and the
/// writer tries again. What the player must hear of is kept for the menu (<see cref="TakeNotice"/>).
/// Reading a key with another type than it holds gives the default. Safe to call from any thread.
/// </summary>
public sealed class PrefStore : IDisposable
{
    public const string FileName = "prefs.json";

    /// <summary>Longest wait between a change and the start of its write.</summary>
    public const int GatherMs = 40;

    /// <summary>Far more than the game ever writes; a bigger file is not read (kept aside instead).</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>Above this size the store says in the log that it is unusually large.</summary>
    public const long LargeFileBytes = 1L << 20;

    /// <summary>Pause before the next try after a failed write.</summary>
    const int RetryMs = 1000;

    // Leftovers of a write cut short are removed at start once they are this old
    // (younger ones may belong to a second copy of the game writing right now).
    static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(1);

    readonly object _gate = new();
    readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    readonly List<string> _notices = new();
    readonly HashSet<string> _told = new(StringComparer.Ordinal);
    readonly string? _dir;
    readonly string _name;
    readonly Func<DateTime> _clock;
    bool _leaveFileAlone;   // the file on disk could not be read or moved aside: never overwrite it
    bool _writeFailing;     // the last write failed and was logged; stay quiet until one works again
    long _changes;          // counts every change
    long _written;          // the change count that is on disk
    bool _urgent;           // write without gathering
    bool _stopping;
    Thread? _writer;
    int _noticeCount;
    long _failedAt = -1;    // the change count of the last failed write
    long _retryAt;          // after a failed write, the next try waits until this tick count
    long _pendingSince = -1; // tick count of the oldest change not yet in a write
    byte[]? _sandbox;       // the values as they were when the sandbox opened; nothing is written meanwhile
    long _changesAtSandbox;

    /// <summary>Opens the store in the data folder, loading prefs.json (a missing file is an empty store).</summary>
    public PrefStore(string dataDir) : this(dataDir, () => DateTime.Now) { }

    /// <summary>A store of the same kind in another file of the data folder (the records beside the save).</summary>
    public PrefStore(string dataDir, string fileName) : this(dataDir, () => DateTime.Now, fileName) { }

    /// <summary>As the public constructor, with the clock used to name a file moved aside.</summary>
    internal PrefStore(string dataDir, Func<DateTime> clock, string fileName = FileName)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        _name = fileName;
        _dir = Path.GetFullPath(dataDir);
        FilePath = Path.Combine(_dir, _name);
        _clock = clock;
        lock (_gate) Load();
    }

    PrefStore()
    {
        _clock = () => DateTime.Now;
        _name = FileName;
    }

    /// <summary>A store that lives only in memory.</summary>
    public static PrefStore InMemory() => new();

    /// <summary>Full path of prefs.json; null for an in-memory store.</summary>
    public string? FilePath { get; }

    string BackupPath => FilePath + ".bak";

    /// <summary>Every change so far, counted: each set that changes a value counts one.</summary>
    internal long ChangeCount
    {
        get { lock (_gate) return _changes; }
    }

    /// <summary>Called on the writer thread after each write that reached the disk, with the change count it holds.</summary>
    internal Action<long>? Landed;

    /// <summary>True while every change so far is on disk (always true in memory).</summary>
    public bool Saved
    {
        get { lock (_gate) return FilePath == null || _leaveFileAlone || _written == _changes; }
    }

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

    /// <summary>
    /// Adds to an int counter and stores the sum, which stops at the int range's ends instead of
    /// wrapping (a full purse stays full). Returns the stored value.
    /// </summary>
    public int AddInt(string key, int delta)
    {
        lock (_gate)
        {
            int sum = SaturatingAdd(GetInt(key), delta);
            SetInt(key, sum);
            return sum;
        }
    }

    /// <summary>a + b held to the int range.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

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
            Changed(urgent: false);
        }
    }

    /// <summary>Every value as the file's text (a recording keeps it to start its replay alike).</summary>
    public byte[] Snapshot()
    {
        lock (_gate) return PrefsFile.Write(_values);
    }

    /// <summary>Replaces every value with those of a <see cref="Snapshot"/>; throws FormatException when it is not one.</summary>
    public void Restore(byte[] snapshot)
    {
        var values = PrefsFile.Read(snapshot);
        lock (_gate)
        {
            Fill(values);
            Changed(urgent: false);
        }
    }

    /// <summary>True while changes stay in memory only (a demo drive).</summary>
    public bool InSandbox
    {
        get { lock (_gate) return _sandbox != null; }
    }

    /// <summary>
    /// From now on changes stay in memory and nothing is written, until <see cref="LeaveSandbox"/> puts every
    /// value back as it was: the file is left byte for byte as it is. A change still waiting is written after.
    /// </summary>
    public void EnterSandbox()
    {
        lock (_gate)
        {
            if (_sandbox != null) return;
            _sandbox = PrefsFile.Write(_values);
            _changesAtSandbox = _changes;
        }
    }

    /// <summary>Puts back the values of <see cref="EnterSandbox"/> and writes again; does nothing outside a sandbox.</summary>
    public void LeaveSandbox()
    {
        lock (_gate)
        {
            if (_sandbox == null) return;
            Fill(PrefsFile.Read(_sandbox));
            _sandbox = null;
            _changes = _changesAtSandbox;
            _written = Math.Min(_written, _changes);
            Monitor.PulseAll(_gate);
        }
    }

    // ---- what the player is told ----

    /// <summary>The next message for the player (a file kept aside, a disk that is full), once each; null when none.</summary>
    public string? TakeNotice()
    {
        if (Volatile.Read(ref _noticeCount) == 0) return null;
        lock (_gate)
        {
            if (_notices.Count == 0) return null;
            string n = _notices[0];
            _notices.RemoveAt(0);
            _noticeCount = _notices.Count;
            return n;
        }
    }

    /// <summary>Queues a message for the player from outside the store (once per run, as the store's own).</summary>
    public void TellPlayer(string message)
    {
        lock (_gate) Tell(message);
    }

    /// <summary>Queues a message for the player unless the same one was queued before in this run.</summary>
    void Tell(string message)
    {
        if (!_told.Add(message)) return;
        _notices.Add(message);
        _noticeCount = _notices.Count;
    }

    /// <summary>What the player reads when the saved game was unreadable.</summary>
    public static string KeptAsideNotice(string keptName) =>
        $"Your saved game could not be read; a copy was kept as {keptName}.";

    public const string LeftAloneNotice = "Your saved game could not be read; it was left as " + FileName + " and nothing is saved this time.";
    public const string DiskFullNotice = "Cannot save: the disk is full.";
    public const string CannotSaveNotice = "Cannot save: the game's folder cannot be written.";

    // ---- writing ----

    /// <summary>Asks the writer to write now instead of gathering more changes; returns at once (scene changes, pause).</summary>
    public void WriteSoon()
    {
        lock (_gate)
        {
            if (_written == _changes) return;
            _urgent = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Waits until every change so far is on disk, or the time is up, or a write of them failed;
    /// true when on disk. For exit and tests: frames use <see cref="WriteSoon"/>.
    /// </summary>
    public bool Flush(int timeoutMs = 3000)
    {
        if (FilePath == null) return true;
        if (InSandbox) return false;
        long deadline = Environment.TickCount64 + timeoutMs;
        lock (_gate)
        {
            if (_leaveFileAlone) return false;
            long target = _changes;
            long failedBefore = _failedAt;
            _retryAt = 0; // a failing disk gets one more try now
            while (_written < target)
            {
                if (_failedAt != failedBefore && _failedAt >= target) return false;
                _urgent = true;
                Monitor.PulseAll(_gate);
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)Math.Min(left, 50));
            }
            return true;
        }
    }

    /// <summary>Writes what is left (bounded wait) and stops the writer.</summary>
    public void Dispose()
    {
        Flush();
        Thread? writer;
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
            writer = _writer;
        }
        writer?.Join(2000);
    }

    /// <summary>Under the gate: a change is waiting to be written.</summary>
    void Changed(bool urgent)
    {
        _changes++;
        if (FilePath == null || _leaveFileAlone) { _written = _changes; return; }
        if (_pendingSince < 0) _pendingSince = Environment.TickCount64;
        if (urgent) _urgent = true;
        if (_writer == null && !_stopping)
        {
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "prefs writer" };
            _writer.Start();
        }
        Monitor.PulseAll(_gate);
    }

    void WriterLoop()
    {
        while (true)
        {
            Dictionary<string, PrefValue> snapshot;
            long version;
            lock (_gate)
            {
                while (true)
                {
                    if (_written == _changes || _sandbox != null) { if (_stopping) return; Monitor.Wait(_gate); continue; }
                    long pause = _retryAt - Environment.TickCount64;
                    if (pause <= 0 || _stopping) break;
                    Monitor.Wait(_gate, (int)Math.Min(pause, RetryMs));
                }
                // gather the changes of a few frames into one write, counted from the oldest waiting
                // change, so one that came during the last write does not wait twice
                long gatherUntil = (_pendingSince < 0 ? Environment.TickCount64 : _pendingSince) + GatherMs;
                while (!_urgent && !_stopping)
                {
                    long left = gatherUntil - Environment.TickCount64;
                    if (left <= 0) break;
                    Monitor.Wait(_gate, (int)left);
                }
                _urgent = false;
                _pendingSince = -1;
                snapshot = new Dictionary<string, PrefValue>(_values, StringComparer.Ordinal);
                version = _changes;
            }

            Exception? failure = WriteFile(PrefsFile.Write(snapshot));
            if (failure == null) Landed?.Invoke(version);

            lock (_gate)
            {
                if (failure == null)
                {
                    _written = Math.Max(_written, version);
                    if (_writeFailing)
                    {
                        _writeFailing = false;
                        Log.Info($"prefs: writing {FilePath} works again");
                    }
                    Monitor.PulseAll(_gate);
                    continue;
                }
                _failedAt = version;
                if (!_writeFailing)
                {
                    _writeFailing = true;
                    Log.Warn($"prefs: cannot write {FilePath} ({OneLine(failure.Message)}); the last good file stays, values are kept in memory and written when the disk allows");
                    Tell(IsDiskFull(failure) ? DiskFullNotice : CannotSaveNotice);
                }
                _retryAt = Environment.TickCount64 + RetryMs;
                Monitor.PulseAll(_gate);
                if (_stopping) return;
            }
        }
    }

    /// <summary>The atomic replace; null when the bytes are on disk, else what went wrong.</summary>
    Exception? WriteFile(byte[] bytes)
    {
        string temp = $"{FilePath}.{Guid.NewGuid():N}.tmp";
        try
        {
            PrivateFiles.MakeFolder(_dir!);
            using (var stream = PrivateFiles.Open(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            // Without a prefs.json (first start, or values taken from the backup) the backup stays as it
            // is until this file is in place; after that the replace keeps the previous file as backup.
            if (File.Exists(FilePath))
                File.Replace(temp, FilePath!, BackupPath, ignoreMetadataErrors: true);
            else
                File.Move(temp, FilePath!);
            DirectorySync.Flush(_dir!);
            return null;
        }
        catch (Exception e) when (IsFileError(e))
        {
            TryDelete(temp);
            return e;
        }
    }

    static bool IsDiskFull(Exception e) =>
        e.HResult is 28 or 122                                   // ENOSPC, EDQUOT
        || e.HResult == unchecked((int)0x80070070)               // ERROR_DISK_FULL
        || e.HResult == unchecked((int)0x80070027);              // ERROR_HANDLE_DISK_FULL

    // ---- reading ----

    void Load()
    {
        try
        {
            PrivateFiles.MakeFolder(_dir!);
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Warn($"prefs: cannot use the folder {_dir} ({OneLine(e.Message)}); settings are kept in memory until it can be written");
            _writeFailing = true;
            Tell(CannotSaveNotice);
            return;
        }
        RemoveStaleTemps();

        byte[]? bytes;
        try
        {
            bytes = ReadBounded(FilePath!);
        }
        catch (TooLargeException big)
        {
            Recover(big.Message);
            return;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Warn($"prefs: cannot read {FilePath} ({OneLine(e.Message)}); it is left as it is and settings are kept in memory only");
            _leaveFileAlone = true;
            return;
        }
        if (bytes == null)
        {
            // no prefs.json: a backup left by an earlier start that could not write its values back
            if (ReadBackup(out var backup, out string note) && backup != null)
            {
                Fill(backup);
                Log.Warn($"prefs: {FilePath} is missing; restored the settings from {_name}.bak");
                Changed(urgent: true);
            }
            else if (note.Length > 0) Log.Warn($"prefs: {FilePath} is missing" + note + "; starting from defaults");
            return;
        }

        try
        {
            var values = PrefsFile.Read(bytes, out string? repeated);
            Fill(values);
            if (repeated != null) KeepRepeatedAside(repeated);
            else if (bytes.LongLength > LargeFileBytes)
                Log.Info($"prefs: {FilePath} is unusually large ({bytes.LongLength / 1024} KB, {values.Count} keys); it is kept whole");
        }
        catch (FormatException bad)
        {
            Recover(bad.Message);
        }
    }

    /// <summary>The file's bytes; null when it does not exist. A file beyond the size limit is not a store.</summary>
    static byte[]? ReadBounded(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.Length > MaxFileBytes) throw new TooLargeException(stream.Length);
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (EndOfStreamException)
        {
            // shrank while being read: read it as it is now
            return File.ReadAllBytes(path);
        }
    }

    sealed class TooLargeException(long length) : IOException($"the file holds {length / (1024 * 1024)} MB, more than a store can be");

    /// <summary>prefs.json is not a store: keep it aside, then take prefs.json.bak if that one reads.</summary>
    void Recover(string reason)
    {
        string? kept = KeepAside(FilePath!);
        if (kept == null)
        {
            Log.Warn($"prefs: {FilePath} could not be read ({reason}) nor moved aside; it is left as it is and settings are kept in memory only");
            _leaveFileAlone = true;
            Tell(LeftAloneNotice);
            return;
        }
        Tell(KeptAsideNotice(Path.GetFileName(kept)));

        string head = $"prefs: {FilePath} could not be read ({reason}); kept it as {Path.GetFileName(kept)}";
        ReadBackup(out var backup, out string backupNote);
        if (backup == null)
        {
            Log.Warn(head + backupNote + "; starting from defaults");
            return;
        }

        Fill(backup);
        Log.Warn(head + $"; restored the settings from {_name}.bak");
        // Write them back soon; until then the backup is left as it is, so a start in between finds it again.
        Changed(urgent: true);
    }

    /// <summary>
    /// A key written twice (an edit by hand, another program): the last value counts, as it would for the
    /// game, and the file as it was is kept aside before the values are written back.
    /// </summary>
    void KeepRepeatedAside(string key)
    {
        string what = $"\"{OneLine(key)}\" is written more than once";
        string? kept = KeepAside(FilePath!);
        if (kept == null)
        {
            Log.Warn($"prefs: {FilePath}: {what} and the file could not be moved aside; it is left as it is and settings are kept in memory only");
            _leaveFileAlone = true;
            Tell(LeftAloneNotice);
            return;
        }
        Log.Warn($"prefs: {FilePath}: {what}; took the last value of each and kept the file as {Path.GetFileName(kept)}");
        Tell(RepeatedKeyNotice(Path.GetFileName(kept)));
        Changed(urgent: true);
    }

    public static string RepeatedKeyNotice(string keptName) =>
        $"Your saved game had a setting saved twice; the last one was kept, and the file as it was as {keptName}.";

    /// <summary>prefs.json.bak's values, or null with a note of why not (empty when there is none).</summary>
    bool ReadBackup(out Dictionary<string, PrefValue>? values, out string note)
    {
        values = null;
        note = "";
        try
        {
            byte[]? bytes = ReadBounded(BackupPath);
            if (bytes == null) return false;
            values = PrefsFile.Read(bytes);
            return true;
        }
        catch (FormatException e)
        {
            // kept aside too, or the next write's backup would replace it
            string? kept = KeepAside(BackupPath);
            note = $"; {_name}.bak is no good either ({e.Message})" + (kept != null ? $", kept it as {Path.GetFileName(kept)}" : "");
        }
        catch (Exception e) when (IsFileError(e)) { note = $"; {_name}.bak cannot be read ({OneLine(e.Message)})"; }
        return false;
    }

    /// <summary>Moves a file to its name + .corrupt-yyyyMMdd-HHmmss[-n], never over an earlier one.</summary>
    string? KeepAside(string path) => AtomicFile.KeepAside(path, "corrupt", _clock());

    void Fill(Dictionary<string, PrefValue> values)
    {
        _values.Clear();
        foreach (var (key, value) in values) _values[key] = value;
    }

    void RemoveStaleTemps()
    {
        DateTime cutoff = DateTime.UtcNow - StaleTempAge;
        try
        {
            foreach (string temp in Directory.EnumerateFiles(_dir!, _name + ".*.tmp"))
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
