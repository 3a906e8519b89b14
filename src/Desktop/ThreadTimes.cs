namespace BusRoute.Desktop;

/// <summary>
/// Processor time of this process's threads, split into the window thread and a software
/// renderer's rasteriser threads (read from /proc on Linux; elsewhere nothing). Unlike frame
/// rates, these barely move when other programs load the machine, so they say what a frame costs.
/// </summary>
public readonly record struct ThreadTimes(double WindowMs, double DriverMs, double RasterMs, int RasterThreads)
{
    /// <summary>Rasteriser threads of Mesa's software renderers are named after it.</summary>
    static bool IsRasteriser(string name) => name.StartsWith("llvmpipe", StringComparison.Ordinal) || name.StartsWith("softpipe", StringComparison.Ordinal);

    /// <summary>Mesa's threaded driver names its thread after the process, ending ":gl0".</summary>
    static bool IsDriver(string name) => name.EndsWith(":gl0", StringComparison.Ordinal) || name == "gl0";

    /// <summary>The times so far; null where the system does not tell them.</summary>
    public static ThreadTimes? Now()
    {
        const string Tasks = "/proc/self/task";
        if (!Directory.Exists(Tasks)) return null;
        // clock ticks: 100 a second on every Linux the game runs on
        const double MsPerTick = 10.0;
        string self = Environment.ProcessId.ToString();
        long window = 0, driver = 0, raster = 0;
        int threads = 0;
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(Tasks))
            {
                string stat;
                try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
                catch (IOException) { continue; } // the thread ended meanwhile
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                if (open < 0 || close < open || close + 2 >= stat.Length) continue;
                var fields = stat[(close + 2)..].Split(' ');
                if (fields.Length < 13 || !long.TryParse(fields[11], out long user) || !long.TryParse(fields[12], out long system)) continue;
                string name = stat[(open + 1)..close];
                if (IsRasteriser(name)) { raster += user + system; threads++; }
                else if (IsDriver(name)) driver += user + system;
                else if (Path.GetFileName(dir) == self) window += user + system;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return new ThreadTimes(window * MsPerTick, driver * MsPerTick, raster * MsPerTick, threads);
    }

    /// <summary>What a frame cost between two readings, for the log.</summary>
    public static string PerFrame(ThreadTimes? from, ThreadTimes? to, int frames)
    {
        if (from is not { } a || to is not { } b || frames <= 0) return "not known here";
        return $"window thread {(b.WindowMs - a.WindowMs) / frames:0.00} ms, driver thread {(b.DriverMs - a.DriverMs) / frames:0.00} ms, rasteriser threads {(b.RasterMs - a.RasterMs) / frames:0.00} ms ({b.RasterThreads} threads)";
    }
}
