using System.Diagnostics;
using System.Text.RegularExpressions;

namespace BusRoute.Bench;

/// <summary>Runs the game or the bare scene as a process of its own and reads the figures it logs.</summary>
static class Child
{
    /// <summary>Runs the game for a number of frames with a fresh data folder; returns what it logged.</summary>
    public static string Game(string exe, int frames, params (string Option, string? Value)[] options) =>
        GameUnder(null, exe, frames, options);

    /// <summary>The same, started by another program (a tracer) given its command before the game's, and its environment.</summary>
    public static string GameUnder((string[] Command, (string, string)[] Environment)? under, string exe, int frames, params (string Option, string? Value)[] options)
    {
        var dir = Directory.CreateTempSubdirectory("busroute-bench").FullName;
        try
        {
            int quality = 1, scale = 0;
            var args = new List<string> { exe, "--data-dir", dir, "--frames", frames.ToString(), "--seed", "5", "--width", "1280", "--height", "720", "--verbose" };
            foreach (var (o, v) in options)
            {
                if (o == "--quality") { quality = int.Parse(v!); continue; }
                if (o == "--render-scale") { scale = int.Parse(v!); continue; }
                args.Add(o);
                if (v != null) args.Add(v);
            }
            File.WriteAllText(Path.Combine(dir, "prefs.json"), $"{{\"FirstStart\": {{\"int\": 1}}, \"GameQuality\": {{\"int\": {quality}}}, \"RenderScale\": {{\"int\": {scale}}}}}");
            if (under is not { } u) return Run("dotnet", args);
            return Run(u.Command[0], u.Command.Skip(1).Append("dotnet").Concat(args), u.Environment);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Frames per second of the bare scene, and what it printed.</summary>
    public static (double Fps, string Log) Bare(int width, int height, int frames, int draws = 0, int triangles = 0)
    {
        string self = Environment.ProcessPath!;
        var args = new List<string>();
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") args.Add(typeof(Child).Assembly.Location);
        args.AddRange(new[] { "--bare", width.ToString(), height.ToString(), frames.ToString() });
        if (draws > 0) args.AddRange(new[] { draws.ToString(), triangles.ToString() });
        string log = Run(self, args);
        var m = Regex.Match(log, @"bare scene: ([\d.]+) frames per second");
        return (m.Success ? double.Parse(m.Groups[1].Value) : 0, log);
    }

    /// <summary>Processor time per frame of the window thread, the driver's thread and the rasteriser threads, from a logged line; null when missing.</summary>
    public static (double Window, double Driver, double Raster)? Processor(string log)
    {
        var m = Regex.Match(log, @"processor time per frame: window thread ([\d.]+) ms, driver thread ([\d.]+) ms, rasteriser threads ([\d.]+) ms");
        return m.Success ? (double.Parse(m.Groups[1].Value), double.Parse(m.Groups[2].Value), double.Parse(m.Groups[3].Value)) : null;
    }

    public static double Fps(string log)
    {
        var m = Regex.Match(log, @"([\d.]+) frames per second");
        return m.Success ? double.Parse(m.Groups[1].Value) : 0;
    }

    /// <summary>Frames per second over the whole run, its first frames included (what a replay of the run measures).</summary>
    public static double WholeRunFps(string log)
    {
        var m = Regex.Match(log, @"whole run: (\d+) frames in ([\d.]+) s");
        return m.Success ? double.Parse(m.Groups[1].Value) / double.Parse(m.Groups[2].Value) : 0;
    }

    public static double Median(List<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    public static string Run(string file, IEnumerable<string> args, params (string Name, string Value)[] environment)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output + err.Result;
    }
}
