using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BusRoute.Bench;
using BusRoute.Engine;
using BusRoute.Game.Content.Art;
using BusRoute.Game.Fx;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

// Speed figures of the game in one run: the headless frame (cost, its parts, bytes), bytes per frame by
// kind of level, the cost as traffic grows, then (unless --headless) start-up times and the window's
// frame rate at each quality preset against a bare raylib scene of the same size, run alternately.
// Other programs share this machine: the window figures are medians of alternating runs.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var argv = args.ToList();
if (argv.Count is 4 or 6 && argv[0] == "--bare")
    return argv.Count == 4 ? BareScene.Run(int.Parse(argv[1]), int.Parse(argv[2]), int.Parse(argv[3]))
        : BareScene.Run(int.Parse(argv[1]), int.Parse(argv[2]), int.Parse(argv[3]), int.Parse(argv[4]), int.Parse(argv[5]));
bool quick = argv.Contains("--short");
int pairs = argv.IndexOf("--pairs") is int pi and >= 0 && pi + 1 < argv.Count ? int.Parse(argv[pi + 1]) : quick ? 3 : 7;
Log.ToStandardError = false;

// --steady: only the bytes of steady frames, by kind of screen and level
if (argv.Contains("--steady")) { SteadyBytes(); return 0; }
// --whole: each kind of level played on for two minutes; the sources of what its quiet frames allocated
if (argv.Contains("--whole"))
{
    foreach (var kind in SteadyScenes.All.Where(k => k.Name.StartsWith("career") || k.Name is "parking" or "fly"))
    {
        using var run = new SteadyRun();
        kind.Reach(run);
        var seen = run.Measure(120 * 60);
        var sources = seen.Allocating.GroupBy(a => System.Text.RegularExpressions.Regex.Replace(a.Where, @" [\d.]+(,|$)", "$1"))
            .Select(g => $"{g.Count()}x {g.Sum(a => a.Bytes) / g.Count()} B ({g.Key})").Take(8);
        Console.WriteLine($"{kind.Name}: {seen.Allocating.Count} of {seen.Steady} quiet frames allocated: {string.Join("; ", sources)}");
    }
    return 0;
}

// --human: the career played by the human-limited driver, ten seeds a level
// --human --levels 12,23: only those career levels (also with --human-fly and --human-park)
int levelsAt = argv.IndexOf("--levels");
var onlyLevels = levelsAt >= 0 && levelsAt + 1 < argv.Count ? argv[levelsAt + 1].Split(',').Select(int.Parse).ToHashSet() : null;
if (argv.Contains("--human")) { HumanTable.Print(onlyLevels); return 0; }
if (argv.Contains("--human-park")) { HumanParkTable.Print(onlyLevels); return 0; }
// --human-fly: every fly level flown by the human-limited flyer, ten seeds a level
if (argv.Contains("--human-fly")) { HumanFlyTable.Print(onlyLevels); return 0; }

// --traffic: only the frame cost as traffic grows
if (argv.Contains("--traffic")) { Console.WriteLine(TrafficLine(quick)); return 0; }

// --anchors: only the window's fair anchors of the medium frame; --start-up: only the start-up times
bool presetsOnly = argv.Contains("--presets");
if (!argv.Contains("--anchors") && !argv.Contains("--start-up") && !presetsOnly)
{
// ---- headless: the first build of what start-up needs, in this fresh process ----
{
    var watch = Stopwatch.StartNew();
    foreach (var name in GameArt.Names) GameArt.ByName(name);
    double pictures = watch.Elapsed.TotalMilliseconds;
    watch.Restart();
    _ = SoundBank.All;
    double sounds = watch.Elapsed.TotalMilliseconds;
    using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 5 });
    host.Prefs.SetInt(PrefKeys.FirstStart, 1);
    watch.Restart();
    host.LoadScene(SceneNames.MainMenu);
    double menu = watch.Elapsed.TotalMilliseconds;
    GameScenes.ApplyLaunchChoice(host, mode: 0, level: 5);
    watch.Restart();
    host.LoadScene(SceneNames.GamePlay);
    double drive = watch.Elapsed.TotalMilliseconds;
    watch.Restart();
    host.LoadScene(SceneNames.MainMenu);
    host.LoadScene(SceneNames.GamePlay);
    double again = watch.Elapsed.TotalMilliseconds;
    Console.WriteLine($"first builds (headless): every picture {pictures:0} ms, every sound {sounds:0} ms, then the main menu scene {menu:0} ms, the driving scene {drive:0} ms; both again {again:0} ms");
}

// ---- headless: a minute of driving on a free-drive level ----
int seconds = quick ? 15 : 60;
int frames = (int)(seconds / Headless.Dt);
using (var host = Headless.Drive(level: 5))
{
    var (times, bytes) = Headless.Measure(host, frames);
    var c = host.Costs;
    Console.WriteLine($"headless frame ({seconds} s of driving): mean {times.Average():0.000} ms, median {Headless.Median(times):0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms, max {times[^1]:0.000} ms");
    Console.WriteLine($"  parts: input and UI {c.Ms(c.Input):0.000} ms, physics {c.Ms(c.Physics):0.000} ms, per-frame steps {c.Ms(c.Steps):0.000} ms, timers and after-frame {c.Ms(c.Rest):0.000} ms");
    Console.WriteLine($"  allocated: {bytes / (double)frames:0.0} bytes per frame over the whole drive (coin pick-ups and saves included)");
}

// ---- headless bytes per steady frame, by kind of level ----
const int Steady = 300;
using (var host = Headless.Drive(level: 5))
    Console.WriteLine($"bytes per frame, free drive: {Headless.SpreadOf(host, Steady)}");
using (var host = Headless.Drive(level: 2))
{
    bool walking = host.RunUntil(() => Headless.PassengerWalks(host), 120f, Headless.Dt);
    host.RunFrames(10, Headless.Dt); // the cross-fade into the walk settles
    int n = 0; long sum = 0;
    while (n < Steady && Headless.PassengerWalks(host)) { sum += Headless.Measure(host, 1).Bytes; n++; }
    Console.WriteLine(walking && n > 0
        ? $"bytes per frame, passengers walking: {sum / (double)n:0.0} (over {n} frames)"
        : "bytes per frame, passengers walking: no passenger walked within 120 s");
}
using (var host = Headless.Drive(level: 5, extraCars: 42))
    Console.WriteLine($"bytes per frame, 56 traffic cars: {Headless.SpreadOf(host, Steady)}");

// ---- headless bytes per steady frame, every kind of screen and level (ad banners shown) ----
SteadyBytes();

// ---- traffic growth ----
Console.WriteLine(TrafficLine(quick));

if (argv.Contains("--headless")) return 0;
}

// ---- the window ----
string exe = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Desktop", "bin", "Release", "net10.0", "busroute.dll"));
if (!File.Exists(exe)) { Console.WriteLine($"window: build src/Desktop in Release first ({exe} missing)"); return 1; }
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.WriteLine("window: no DISPLAY, window figures skipped"); return 0; }
const int W = 1280, H = 720, WindowFrames = 900;

bool anchorsOnly = argv.Contains("--anchors");
// --against DIR: another build's output folder, whose game runs in turns with this one at each preset
int againstAt = argv.IndexOf("--against");
string? other = againstAt >= 0 && againstAt + 1 < argv.Count ? Path.GetFullPath(Path.Combine(argv[againstAt + 1], "busroute.dll")) : null;
if (other != null && !File.Exists(other)) { Console.WriteLine($"window: no build to compare at {other}"); return 1; }
if (!presetsOnly)
{
// start-up: to the interactive main menu and to the first drawn frame of the driving scene, each
// round in a turned order with the bare scene's first frame, and the ratios of each round
if (!anchorsOnly)
{
    var starts = new[] { "bare scene", SceneNames.MainMenu, SceneNames.GamePlay };
    var ms = starts.ToDictionary(s => s, _ => new List<double>());
    var toMenu = new List<double>(); var toDrive = new List<double>(); var after = new List<double>();
    // each logged start-up step of the game, by start: where its time goes, beside the bare scene's whole start
    var steps = starts.ToDictionary(s => s, _ => new Dictionary<string, List<double>>());
    for (int i = 0; i < pairs; i++)
    {
        var round = new double[starts.Length];
        for (int k = 0; k < starts.Length; k++)
        {
            int which = (k + i) % starts.Length;
            string log = which == 0 ? Child.Bare(W, H, 1).Log
                : Child.Game(exe, 1, ("--scene", (string?)starts[which]), ("--mode", "0"), ("--level", "5"));
            var m = Regex.Match(log, @"first frame (?:of \S+ )?drawn (\d+) ms");
            if (m.Success) round[which] = double.Parse(m.Groups[1].Value);
            foreach (Match step in Regex.Matches(log, @"start-up: (.+?) after (\d+) ms"))
            {
                var book = steps[starts[which]];
                if (!book.TryGetValue(step.Groups[1].Value, out var times)) book[step.Groups[1].Value] = times = new List<double>();
                times.Add(double.Parse(step.Groups[2].Value));
            }
        }
        for (int k = 0; k < starts.Length; k++) if (round[k] > 0) ms[starts[k]].Add(round[k]);
        if (round.All(r => r > 0))
        {
            toMenu.Add(round[1] / round[0]); toDrive.Add(round[2] / round[0]); after.Add(round[2] - round[1]);
        }
    }
    foreach (var s in starts)
        Console.WriteLine(ms[s].Count == 0 ? $"start-up to {s}: no start-up line" :
            $"start-up to the first drawn frame of {s}: median {Child.Median(ms[s]):0} ms (range {ms[s].Min():0}–{ms[s].Max():0}, {ms[s].Count} runs)");
    double bare = ms[starts[0]].Count > 0 ? Child.Median(ms[starts[0]]) : 0;
    foreach (var s in starts.Skip(1))
        if (steps[s].Count > 0)
            Console.WriteLine($"  start-up steps to {s} (medians; the bare scene's first frame {bare:0} ms): " +
                string.Join(", ", steps[s].Select(kv => $"{kv.Key} {Child.Median(kv.Value):0} ms" + (bare > 0 ? $" ({Child.Median(kv.Value) / bare:0.00}x)" : ""))));
    if (toMenu.Count > 0)
        Console.WriteLine($"start-up against the bare scene's, by round: the menu {Child.Median(toMenu):0.00}x (range {toMenu.Min():0.00}–{toMenu.Max():0.00}), " +
            $"the driving scene {Child.Median(toDrive):0.00}x (range {toDrive.Min():0.00}–{toDrive.Max():0.00}); the driving scene {Child.Median(after):0} ms after the menu (range {after.Min():0}–{after.Max():0}; {toMenu.Count} rounds)");
}

if (argv.Contains("--start-up")) return 0;

// the window's bytes on the menu screens too (medium quality)
if (!anchorsOnly)
foreach (var scene in new[] { SceneNames.MainMenu, SceneNames.Garage, SceneNames.LevelSelection })
{
    var m = Regex.Match(Child.Game(exe, WindowFrames, ("--scene", (string?)scene)), @"allocated per frame in the window (.*)");
    Console.WriteLine($"  allocated per frame in the window ({scene}): {(m.Success ? m.Groups[1].Value.Trim() : "no figure")}");
}

// the fair anchors of the medium frame: the equal-work bare scene, the game's own GL replay, and the 3D pass at half scale
(string Option, string? Value)[] Medium(int scale) => new (string, string?)[] { ("--scene", SceneNames.GamePlay), ("--mode", "0"), ("--level", "5"), ("--autopilot", null), ("--quality", "1"), ("--render-scale", scale.ToString()) };
{
    var first = Child.Game(exe, WindowFrames, Medium(0));
    var counts = Regex.Match(first, @"world: Medium: .*?(\d+) draw calls, \d+ triangles \(\+\d+ shadow\), (\d+) sent");
    if (!counts.Success) Console.WriteLine("equal-work scene: the game logged no draw counts");
    else
    {
        int draws = int.Parse(counts.Groups[1].Value), triangles = int.Parse(counts.Groups[2].Value);
        var equal = Alternate(() => Child.Bare(W, H, WindowFrames, draws, triangles), () => Child.Game(exe, WindowFrames, Medium(0)));
        Console.WriteLine($"window medium against the equal-work scene ({draws} draws, {triangles} triangles, as the game's medium frame): {equal}");
    }
    // the 3D pass at half scale against full scale, the same frames
    var half = Alternate(() => Timed(Child.Game(exe, WindowFrames, Medium(0))), () => Child.Game(exe, WindowFrames, Medium(1)));
    Console.WriteLine($"window medium, 3D at 50 % against 100 %: {half}");
    if (!GlReplay.Available) Console.WriteLine("GL replay: apitrace not installed (apt-get install apitrace), skipped");
    else
    {
        var dir = Directory.CreateTempSubdirectory("busroute-trace").FullName;
        try
        {
            string? trace = GlReplay.Capture(dir, exe, WindowFrames, Medium(0));
            if (trace == null) Console.WriteLine("GL replay: nothing was captured");
            else
            {
                var replay = Alternate(() => (GlReplay.Replay(trace), ""), () => Child.Game(exe, WindowFrames, Medium(0)), wholeRun: true);
                Console.WriteLine($"window medium against its own GL replay (the whole {WindowFrames} frames each, loading included): {replay}");
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

// the game's frame rate (from its log) against an anchor's, run in turns; medians, ranges and processor times side by side
string Alternate(Func<(double Fps, string Log)> anchor, Func<string> game, bool wholeRun = false)
{
    var ratios = new List<double>(); var g = new List<double>(); var a = new List<double>();
    var gameCpu = new List<(double Window, double Driver, double Raster)>();
    var anchorCpu = new List<(double Window, double Driver, double Raster)>();
    for (int i = 0; i < pairs; i++)
    {
        double af = 0, gf = 0;
        for (int k = 0; k < 2; k++)
        {
            if ((i + k) % 2 == 0)
            {
                (af, var log) = anchor();
                if (Child.Processor(log) is { } used) anchorCpu.Add(used);
            }
            else
            {
                var log = game();
                gf = wholeRun ? Child.WholeRunFps(log) : Child.Fps(log);
                if (Child.Processor(log) is { } used) gameCpu.Add(used);
            }
        }
        if (af > 0 && gf > 0) { ratios.Add(gf / af); g.Add(gf); a.Add(af); }
    }
    if (ratios.Count == 0) return "no figures";
    string line = $"{Child.Median(g):0.0} fps against {Child.Median(a):0.0}: ratio median {Child.Median(ratios):0.00} (range {ratios.Min():0.00}–{ratios.Max():0.00}, {ratios.Count} pairs)";
    if (gameCpu.Count > 0)
    {
        string Of(List<(double Window, double Driver, double Raster)> c) => c.Count == 0 ? "not known" :
            $"window {Child.Median(c.Select(x => x.Window).ToList()):0.00} ms, driver {Child.Median(c.Select(x => x.Driver).ToList()):0.00} ms, rasteriser {Child.Median(c.Select(x => x.Raster).ToList()):0.0} ms";
        line += $"; processor time per frame: the game {Of(gameCpu)}; the anchor {Of(anchorCpu)}";
    }
    return line;
}

// the game's run as an anchor: its frame rate and log
(double Fps, string Log) Timed(string log) => (Child.Fps(log), log);

if (anchorsOnly) return 0;
}
var games = other == null ? new[] { (Exe: exe, Name: "") } : new[] { (Exe: exe, Name: ""), (Exe: other, Name: $" (against {argv[againstAt + 1]})") };
foreach (var preset in new[] { (Quality: 0, Name: "low"), (Quality: 1, Name: "medium"), (Quality: 2, Name: "high") })
{
    // the bare scene first, then each game: run in turns, each round starting one further on, so a neighbour's load hits all alike
    int sides = games.Length + 1;
    var ratios = games.Select(_ => new List<double>()).ToArray();
    var game = games.Select(_ => new List<double>()).ToArray();
    var bare = new List<double>();
    var gameCpu = games.Select(_ => new List<(double Window, double Driver, double Raster)>()).ToArray();
    var bareCpu = new List<(double Window, double Driver, double Raster)>();
    var bytesLine = new string[games.Length];
    var loads = new List<double>();
    for (int i = 0; i < pairs; i++)
    {
        double b1 = 0;
        var g = new double[games.Length];
        loads.Add(Load());
        for (int k = 0; k < sides; k++)
        {
            int which = (i + k) % sides;
            if (which == 0)
            {
                (b1, var log) = Child.Bare(W, H, WindowFrames);
                if (Child.Processor(log) is { } used) bareCpu.Add(used);
            }
            else
            {
                int n = which - 1;
                var log = Child.Game(games[n].Exe, WindowFrames, ("--scene", (string?)SceneNames.GamePlay), ("--mode", "0"), ("--level", "5"), ("--autopilot", null), ("--quality", preset.Quality.ToString()));
                g[n] = Child.Fps(log);
                if (Child.Processor(log) is { } used) gameCpu[n].Add(used);
                var m = Regex.Match(log, @"allocated per frame in the window (.*)");
                if (m.Success) bytesLine[n] = m.Groups[1].Value.Trim();
            }
        }
        for (int n = 0; n < games.Length; n++)
            if (b1 > 0 && g[n] > 0) { ratios[n].Add(g[n] / b1); game[n].Add(g[n]); }
        if (b1 > 0) bare.Add(b1);
    }
    for (int n = 0; n < games.Length; n++)
    {
        string name = preset.Name + games[n].Name;
        if (ratios[n].Count == 0) { Console.WriteLine($"window {name}: no figures"); continue; }
        Console.WriteLine($"window {name} ({W}x{H}): {Child.Median(game[n]):0.0} fps against the bare scene's {Child.Median(bare):0.0}: ratio median {Child.Median(ratios[n]):0.00} (range {ratios[n].Min():0.00}–{ratios[n].Max():0.00}, {ratios[n].Count} pairs)");
        Console.WriteLine($"  allocated per frame in the window ({name}): {bytesLine[n]}");
        // processor time barely moves with the machine's other load: what a frame costs, side by side
        if (gameCpu[n].Count > 0 && bareCpu.Count > 0)
        {
            var cpu = gameCpu[n];
            string Side(Func<(double Window, double Driver, double Raster), double> part, string format) =>
                $"{Child.Median(cpu.Select(part).ToList()).ToString(format)} ms against the bare scene's {Child.Median(bareCpu.Select(part).ToList()).ToString(format)} ms";
            Console.WriteLine($"  processor time per frame ({name}), medians: window thread {Side(c => c.Window, "0.00")}; driver thread {Side(c => c.Driver, "0.00")}; rasteriser threads {Side(c => c.Raster, "0.0")}");
        }
    }
    if (other != null) Console.WriteLine($"  the machine's load over the {preset.Name} rounds (1-minute average): {loads.Min():0.0}–{loads.Max():0.0}, on {Environment.ProcessorCount} cores");
}
return 0;

// the machine's one-minute load average, where the system tells it
static double Load() =>
    File.Exists("/proc/loadavg") && double.TryParse(File.ReadAllText("/proc/loadavg").Split(' ')[0], System.Globalization.NumberStyles.Float, CultureInfo.InvariantCulture, out var l) ? l : double.NaN;

static void SteadyBytes()
{
    foreach (var kind in SteadyScenes.All)
    {
        using var run = new SteadyRun();
        kind.Reach(run);
        Console.WriteLine($"bytes per steady frame, {kind.Name}: {run.Measure(300)}");
    }
}

// The cost of a frame with 14, 28 and 56 traffic cars: a run to warm the code first (a fresh process
// runs its first drive slower, which once made 14 cars look dearer than 56), then rounds in turn
// order; medians and ranges, the cars' own steps apart, and how many cars really drove.
static string TrafficLine(bool quick)
{
    int[] sizes = { 14, 28, 56 };
    int rounds = quick ? 5 : 9, frames = quick ? 600 : 1200;
    Headless.Traffic(56, 300);
    var runs = sizes.ToDictionary(n => n, _ => new List<Headless.TrafficRun>());
    for (int r = 0; r < rounds; r++)
        for (int k = 0; k < sizes.Length; k++)
        {
            int n = sizes[(k + r) % sizes.Length];
            runs[n].Add(Headless.Traffic(n, frames));
        }
    string Part(int n)
    {
        var f = runs[n].Select(t => t.FrameMs).ToList();
        var c = runs[n].Select(t => t.TrafficMs).ToList();
        var last = runs[n][^1];
        return $"{n} cars {Child.Median(f):0.000} ms ({f.Min():0.000}–{f.Max():0.000}; the cars' own steps {Child.Median(c):0.000} ms; {last.Moved} of {last.Cars} drove, {last.MeanKmh:0} km/h on average)";
    }
    double M(int n, Func<Headless.TrafficRun, double> of) => Child.Median(runs[n].Select(of).ToList());
    return $"frame cost by traffic (median of {rounds} rounds of {frames} frames): " + string.Join(", ", sizes.Select(Part)) +
        $"; from 14 to 56 cars, 4x the cars: {M(56, t => t.FrameMs) / M(14, t => t.FrameMs):0.00}x the frame, {M(56, t => t.TrafficMs) / M(14, t => t.TrafficMs):0.00}x the cars' own steps";
}
