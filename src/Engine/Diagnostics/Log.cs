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
    static string? _path;
    static int _dropped;

    public const string FileName = "busroute.log";
    /// <summary>At this size the log moves aside to busroute.log.1 and a new one starts, as analytics.log does.</summary>
    public const long RotateBytes = 10L * 1024 * 1024;
    /// <summary>Size at which the file is rotated (tests make it small).</summary>
    public static long RotateAt { get; set; } = RotateBytes;
    static readonly LogBook s_process = new(null);
    static readonly AsyncLocal<LogBook?> s_capture = new();
    static readonly AsyncLocal<bool> s_quiet = new();

    /// <summary>
    /// Recent lines (kept for tests; bounded): those of the open capture of this flow of control, else
    /// those of the current game host, else the whole process's.
    /// </summary>
    public static IReadOnlyList<string> Recent => Book().Lines;

    static LogBook Book() => s_capture.Value ?? GameHost.Current?.LogLines ?? s_process;

    /// <summary>
    /// Keeps the lines this flow of control writes from now on (and the threads it starts) until disposed,
    /// so a test reads its own lines while others run beside it.
    /// </summary>
    public static LogBook Capture()
    {
        var book = new LogBook(s_capture.Value);
        s_capture.Value = book;
        return book;
    }

    internal static void EndCapture(LogBook book)
    {
        if (s_capture.Value == book) s_capture.Value = book.Outer;
    }

    /// <summary>
    /// Runs work whose info lines nobody needs (a scene built ahead in a host nobody plays): they are
    /// dropped, also from the threads it starts; warnings and errors are still written.
    /// </summary>
    public static void Quietly(Action work)
    {
        bool was = s_quiet.Value;
        s_quiet.Value = true;
        try { work(); }
        finally { s_quiet.Value = was; }
    }

    /// <summary>When false nothing goes to standard error (tests keep their output quiet).</summary>
    public static bool ToStandardError { get; set; } = true;

    /// <summary>When false (the default) the terminal gets only warnings and errors; the file always gets every line.</summary>
    public static bool Verbose { get; set; }

    public static void OpenFile(string dataDir)
    {
        lock (Gate)
        {
            CloseQuietly();
            try
            {
                PrivateFiles.MakeFolder(dataDir);
                _path = Path.Combine(dataDir, FileName);
                PrivateFiles.RotateIfOver(_path, RotateAt, 0);
                OpenAppend();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _path = null;
                ToTerminal($"busroute: log file not writable: {e.Message}");
            }
        }
    }

    // unbuffered: a line is written whole or dropped, and closing has nothing left to fail on
    static void OpenAppend() => _file = PrivateFiles.Open(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);

    public static void CloseFile()
    {
        lock (Gate)
        {
            CloseQuietly();
            _path = null;
        }
    }

    static void CloseQuietly()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        _file = null;
    }

    const string InfoLevel = "info";

    public static void Info(string message) => Write(InfoLevel, message);
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    static void Write(string level, string message)
    {
        if (level == InfoLevel && s_quiet.Value) return;
        string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {message}";
        s_process.Add(line);
        GameHost.Current?.LogLines.Add(line);
        for (var book = s_capture.Value; book != null; book = book.Outer) book.Add(line);
        lock (Gate)
        {
            ToFile(line);
            if (ToStandardError && (Verbose || level != InfoLevel)) ToTerminal(line);
        }
    }

    static void ToFile(string line)
    {
        if (_path == null) return;
        try
        {
            if (_file == null) OpenAppend();
            byte[] bytes = Encoding.UTF8.GetBytes(line + Environment.NewLine);
            if (_file.Length + bytes.Length > RotateAt)
            {
                CloseQuietly();
                PrivateFiles.RotateIfOver(_path!, RotateAt, bytes.Length);
                OpenAppend();
            }
            if (_dropped > 0)
            {
                _file!.Write(Encoding.UTF8.GetBytes($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} warn {_dropped} log lines could not be written{Environment.NewLine}"));
                _dropped = 0;
            }
            _file!.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            _dropped++;
        }
    }

    static void ToTerminal(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { }
    }

    /// <summary>Forget the recent lines of <see cref="Recent"/> (tests).</summary>
    public static void ClearRecent() => Book().Clear();
}

/// <summary>A bounded list of recent log lines: the process's, a host's, or a capture's.</summary>
public sealed class LogBook : IDisposable
{
    readonly List<string> _lines = new();

    internal LogBook(LogBook? outer) => Outer = outer;

    /// <summary>The capture this one was opened inside; it sees these lines too.</summary>
    internal LogBook? Outer { get; }

    public string[] Lines { get { lock (_lines) return _lines.ToArray(); } }

    internal void Add(string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
            if (_lines.Count > 500) _lines.RemoveRange(0, 100);
        }
    }

    public void Clear() { lock (_lines) _lines.Clear(); }

    /// <summary>Ends a capture (<see cref="Log.Capture"/>).</summary>
    public void Dispose() => Log.EndCapture(this);
}
