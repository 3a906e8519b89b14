namespace BusRoute.Engine;

/// <summary>
/// The diagnostic log: standard error and, once a folder is set, busroute.log in the data folder.
/// Never shown to the player. Safe to call from any thread.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static readonly List<string> _recent = new();

    /// <summary>Lines written since start (kept for tests and the benchmark; bounded).</summary>
    public static IReadOnlyList<string> Recent { get { lock (Gate) return _recent.ToArray(); } }

    /// <summary>When false nothing goes to standard error (tests keep their output quiet).</summary>
    public static bool ToStandardError { get; set; } = true;

    public static void OpenFile(string dataDir)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(dataDir);
                _file = new StreamWriter(new FileStream(Path.Combine(dataDir, "busroute.log"),
                    FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (ToStandardError) Console.Error.WriteLine($"busroute: log file not writable: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    static void Write(string level, string message)
    {
        string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {message}";
        lock (Gate)
        {
            _recent.Add(line);
            if (_recent.Count > 500) _recent.RemoveRange(0, 100);
            try { _file?.WriteLine(line); } catch (IOException) { }
            if (ToStandardError) Console.Error.WriteLine(line);
        }
    }

    /// <summary>Forget the recent lines (tests).</summary>
    public static void ClearRecent() { lock (Gate) _recent.Clear(); }
}
