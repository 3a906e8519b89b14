using System.Diagnostics;
using System.Globalization;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

// Figures for a minute of steady driving in the town: the headless cost of a frame and the bytes it
// allocates, and (with --window) the frame rate of the real window at 1280x720.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var argv = args.ToList();
int seconds = argv.Contains("--short") ? 15 : 60;

Log.ToStandardError = false;
var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 5 });
host.Prefs.SetInt(PrefKeys.FirstStart, 1);
host.Prefs.SetInt(PrefKeys.GameQuality, 1);
GameScenes.ApplyLaunchChoice(host, mode: 0, level: 5);
var buildWatch = Stopwatch.StartNew();
host.LoadScene(SceneNames.GamePlay);
buildWatch.Stop();
host.CurrentScene!.CreateObject("Autopilot").AddComponent(new Autopilot());

const float dt = 1f / 60f;
host.RunSeconds(5f, dt); // start, briefing, engine up to speed
int frames = (int)(seconds / dt);
var times = new double[frames];
long allocBefore = GC.GetAllocatedBytesForCurrentThread();
int gcBefore = GC.CollectionCount(0);
var sw = new Stopwatch();
host.Costs.Reset();
var start = host.CurrentScene.Find("Buses")!;
for (int i = 0; i < frames; i++)
{
    sw.Restart();
    host.Frame(dt);
    times[i] = sw.Elapsed.TotalMilliseconds;
}
long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
int gcs = GC.CollectionCount(0) - gcBefore;
Array.Sort(times);
var sim = Gamebus_Simulator.ins!;
Console.WriteLine($"scene build: {buildWatch.Elapsed.TotalMilliseconds:0} ms");
Console.WriteLine($"headless frames: {frames} ({seconds} s of driving, bus at {sim.Vehicle?.Speed:0} km/h at the end)");
Console.WriteLine($"frame cost: mean {times.Average():0.000} ms, median {times[frames / 2]:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms, max {times[^1]:0.000} ms");
var c = host.Costs;
Console.WriteLine($"frame parts: input and UI {c.Ms(c.Input):0.000} ms, physics {c.Ms(c.Physics):0.000} ms, per-frame steps {c.Ms(c.Steps):0.000} ms, timers and after-frame {c.Ms(c.Rest):0.000} ms");
Console.WriteLine($"allocated: {allocated / (double)frames:0.0} bytes per frame ({allocated} bytes in all, {gcs} gen0 collections)");

if (argv.Contains("--window"))
{
    // the real window: the desktop executable drives itself with the autopilot and reports its frame rate
    string exe = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Desktop", "bin", "Release", "net10.0", "busroute.dll");
    if (!File.Exists(exe)) { Console.WriteLine($"window: build src/Desktop in Release first ({exe} missing)"); return 1; }
    var dir = Directory.CreateTempSubdirectory("busroute-bench").FullName;
    // the medium preset, as a new installation with more than 2000 MB gets
    File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"FirstStart\": {\"int\": 1}, \"GameQuality\": {\"int\": 1}}");
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
    foreach (var a in new[] { exe, "--data-dir", dir, "--mode", "0", "--level", "5", "--scene", SceneNames.GamePlay, "--frames", "1500", "--autopilot", "--seed", "5", "--width", "1280", "--height", "720" })
        psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
    p.WaitForExit();
    var line = output.Split('\n').LastOrDefault(l => l.Contains("frames per second"));
    Console.WriteLine(line != null ? $"window: {line.Trim()}" : $"window: no frame-rate line (exit {p.ExitCode})\n{output}");
}
return 0;
