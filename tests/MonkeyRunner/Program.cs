using BusRoute.Engine;
using BusRoute.Engine.Ads;
using BusRoute.Game.Ads;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.MonkeyRunner;

// One headless run of the game per process: a run or a replay in a fresh process, as the player starts it.
//   chunk SEED FRAMES SCENE [MODE LEVEL]             the monkey from that screen
//   record FILE SEED FRAMES SCENE [MODE LEVEL]       the same, with every frame's input written to FILE
//   drive FILE SEED FRAMES MODE LEVEL                a rough drive (into traffic, walls, kerbs) written to FILE
//   replay FILE                                      a recording played back
// Prints "fault: ..." lines, "scenes: ...", "contacts: ..." (the bus's hard contacts), "end: ..." (the end state)
// and "done FRAMES GESTURES";
// exit 0 without faults, 1 with, 2 on a bad command line.
const string Usage = "usage: BusRoute.MonkeyRunner chunk SEED FRAMES SCENE [MODE LEVEL] | record FILE SEED FRAMES SCENE [MODE LEVEL]"
                     + " | drive FILE SEED FRAMES MODE LEVEL | replay FILE";
Log.ToStandardError = false;
// the game's ad manager on a machine that passes the ad check, wherever the runner runs
var catalog = GameScenes.Create(() => AdsSetup.Manager(device: new FixedDeviceStatus()));
var platform = new HeadlessPlatform { PackedDataDir = Path.Combine(AppContext.BaseDirectory, "data") };
// the local clock runs from a fixed day with the host's own time, so a seed replays the daily reward too
GameHost? clockHost = null;
var epoch = new DateTime(2026, 6, 1, 9, 0, 0);
platform.Clock = new InputRecordingStart { Clock = epoch.Ticks }.ClockOf(() => clockHost);
var tallies = new List<ContactTally>();
void Watch() => ContactTally.Watch(tallies);
// a recorded run builds its first scene behind the loading screen over the first frames, as the window does,
// so the window replays it too; a chunk starts on its scene at once
static bool LoadFirst(GameHost host, string scene, bool recorded, int frames = InputRecording.FirstLoadFrames)
{
    if (!recorded) return host.LoadScene(scene);
    if (host.LoadSceneInBackground(scene) is not { } op) return false;
    op.Frames = frames;
    return true;
}

// how the level stands: won, lost or still on, and the coins
string Outcome()
{
    var game = Game_Controllerbus.instance;
    string level = game == null || game.Object.IsDestroyed ? "none" : game.GameWin is { ActiveSelf: true } ? "won" : game.GameFail is { ActiveSelf: true } ? "lost" : "playing";
    return $"level={level} coins={clockHost?.Prefs.GetInt(PrefKeys.Coins)}";
}

if (args is ["replay", var file])
{
    InputRecording recording;
    try { recording = InputRecording.Load(file); }
    catch (Exception e) when (e is FormatException or IOException)
    {
        Console.Error.WriteLine($"{file}: {e.Message}");
        return 2;
    }
    platform.Clock = recording.Start.ClockOf(() => clockHost);
    using var replayHost = recording.NewHost(catalog, platform);
    clockHost = replayHost;
    if (!LoadFirst(replayHost, recording.Start.Scene, recorded: true, recording.Start.FirstLoadFrames)) { Console.Error.WriteLine($"{file}: no scene {recording.Start.Scene}"); return 2; }
    var faults = MonkeyRun.Replay(replayHost, recording, SceneNames.MainMenu, Watch);
    foreach (var f in faults) Console.Out.WriteLine("fault: " + f.ReplaceLineEndings(" | "));
    Console.Out.WriteLine("contacts: " + ContactTally.Sum(tallies));
    Console.Out.WriteLine("outcome: " + Outcome());
    Console.Out.WriteLine("end: " + MonkeyRun.EndState(replayHost));
    Console.Out.WriteLine($"done {recording.Frames.Count} 0");
    return faults.Count == 0 ? 0 : 1;
}

string? recordTo = null;
var rest = args;
bool rough = args is ["drive", ..];
if (args is ["record" or "drive", var target, ..]) { recordTo = target; rest = args[2..]; }
else if (args is ["chunk", ..]) rest = args[1..];
else { Console.Error.WriteLine(Usage); return 2; }
// a rough drive is always a drive of a level
if (rough) rest = rest.Length == 4 ? [rest[0], rest[1], SceneNames.GamePlay, rest[2], rest[3]] : [];
if (rest.Length is not (3 or 5) || !int.TryParse(rest[0], out int seed) || !int.TryParse(rest[1], out int frames)
    || (rest.Length == 5 && (!int.TryParse(rest[3], out _) || !int.TryParse(rest[4], out _))))
{
    Console.Error.WriteLine(Usage);
    return 2;
}

using var host = new GameHost(new HostOptions { Catalog = catalog, Seed = seed, Platform = platform, Scripted = true });
clockHost = host;
// a driver who agreed to the ads once (most chunks) or not yet, so chunks meet both start-ups
host.Prefs.SetInt(PrefKeys.ConsentAd, seed % 3 == 0 ? 0 : 1);
if (rest.Length == 5 && GameScenes.ApplyLaunchChoice(host, int.Parse(rest[3]), int.Parse(rest[4])) is { } bad)
{
    Console.Error.WriteLine(bad);
    return 2;
}
var record = recordTo != null ? InputRecording.Begin(host, seed, rest[2]) : null;
if (!LoadFirst(host, rest[2], record != null)) { Console.Error.WriteLine($"no scene {rest[2]}"); return 2; }
Console.Out.WriteLine("start: " + MonkeyRun.EndState(host));

// a recording is a drive: the monkey keeps to the pedals and the wheel
var report = rough
    ? MonkeyRun.Play(host, new RoughDriver(seed).Drive, frames, SceneNames.MainMenu, record, Watch)
    : MonkeyRun.Run(host, seed, frames, restartScene: SceneNames.MainMenu, record, drivingOnly: record != null, record != null ? Watch : null);
if (record != null) record.Save(recordTo!);
foreach (var f in report.Faults) Console.Out.WriteLine("fault: " + f.ReplaceLineEndings(" | "));
Console.Out.WriteLine("scenes: " + string.Join(", ", report.ScenesSeen));
if (record != null) Console.Out.WriteLine("contacts: " + ContactTally.Sum(tallies));
Console.Out.WriteLine("outcome: " + Outcome());
Console.Out.WriteLine("end: " + MonkeyRun.EndState(host));
Console.Out.WriteLine($"done {report.Frames} {report.Gestures}");
return report.Faults.Count == 0 ? 0 : 1;
