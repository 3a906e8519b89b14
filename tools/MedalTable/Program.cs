// Drives every level with the autopilot, headless, and writes src/Game/content/levels/MedalTable.cs.
// dotnet run -c Release --project tools/MedalTable -- [PATH] [--jobs N]
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Scenes;

string path = Path.Combine("src", "Game", "content", "levels", "MedalTable.cs");
// Integer division gives 0 on a single processor, and Math.Max lifts that to 1.
int jobs = Math.Max(1, Environment.ProcessorCount / 2);
for (int i = 0; i < args.Length; i++)
{
    // The increment steps past the number, so the next pass doesn't take it as the output path.
    if (args[i] == "--jobs" && i + 1 < args.Length) jobs = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
    else path = args[i];
}

Log.ToStandardError = false;
var times = new float[ModeLevels.Modes][];
var cases = new List<(int Mode, int Level)>();
for (int m = 0; m < ModeLevels.Modes; m++)
{
    times[m] = new float[ModeLevels.CountOf(m)];
    for (int l = 0; l < times[m].Length; l++) cases.Add((m, l));
}
// Each case writes only its own slot of arrays sized beforehand, so the parallel runs need no
// lock. Progress lines come out in finishing order.
Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = jobs }, c =>
{
    times[c.Mode][c.Level] = PilotTimer.Measure(c.Mode, c.Level);
    Console.WriteLine($"mode {c.Mode} level {c.Level + 1}: {times[c.Mode][c.Level]:0.0} s");
});

int lost = 0;
// A time of zero or less counts as a level not won. The table is written even so, and the exit
// code of 1 reports the gap.
foreach (var t in times) foreach (float s in t) if (s <= 0f) lost++;
File.WriteAllText(path, PilotTimer.TableSource(times));
Console.WriteLine($"wrote {path}" + (lost > 0 ? $"; {lost} levels not won by the autopilot (no medal times)" : ""));
return lost > 0 ? 1 : 0;
