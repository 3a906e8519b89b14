using System.Text;

namespace BusRoute.Engine;

/// <summary>
/// The diagnostic log: standard error and, once a folder is set, busroute.log in the data folder.
/// Never shown to the player. Safe to call from any thread. A line that cannot be written (a full
/// disk, a closed terminal) is dropped, and the file says how many once writing works again.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static FileStream? _file;
    static int _dropped;
    static readonly List<string> _recent = new();

    /// <summary>Lines written since start (kept for tests and the benchmark; bounded).</summary>
    public static IReadOnlyList<string> Recent { get { lock (Gate) return _recent.ToArray(); } }

    /// <summary>When false nothing goes to standard error (tests keep their output quiet).</summary>
    public static bool ToStandardError { get; set; } = true;

    public static void OpenFile(string dataDir)
    {
        lock (Gate)
        {
            CloseQuietly();
            try
            {
                Directory.CreateDirectory(dataDir);
                // unbuffered: a line is written whole or dropped, and closing has nothing left to fail on
                _file = new FileStream(Path.Combine(dataDir, "busroute.log"),
                    FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                ToTerminal($"busroute: log file not writable: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseQuietly();
    }

    static void CloseQuietly()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        _file = null;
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
            ToFile(line);
            if (ToStandardError) ToTerminal(line);
        }
    }

    static void ToFile(string line)
    {
        if (_file == null) return;
        try
        {
            if (_dropped > 0)
            {
                _file.Write(Encoding.UTF8.GetBytes($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} warn {_dropped} log lines could not be written{Environment.NewLine}"));
                _dropped = 0;
            }
            _file.Write(Encoding.UTF8.GetBytes(line + Environment.NewLine));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            _dropped++;
        }
    }

    static void ToTerminal(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { }
    }

    /// <summary>Forget the recent lines (tests).</summary>
    public static void ClearRecent() { lock (Gate) _recent.Clear(); }
}
