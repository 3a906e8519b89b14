/*
 * Drives a separate runner program in child processes and judges the game by what that program
 * prints. Each test builds argument lists whose first word is the command (chunk, record, drive or
 * replay) and hands them to Runner.RunAll, which returns one Result per list in the same order.
 * Runs are compared through their printed end state, so two runs count as equal only when those
 * strings match exactly. Recording tests pass a temporary file from a first RunAll to a second,
 * and the recording must be finished before the replay starts.
 */
using System.Diagnostics;
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Playtest;

/// <summary>
/// The seeded monkey on the whole game, headless, one process per chunk (the chunks run side by side
/// without sharing the game's statics): no exception, no frame over a second, no screen without a way
/// out; the same seed makes the same run, and a recorded drive replays to the same end.
/// </summary>
public class MonkeyTests
{
    /// <summary>
    /// Ten chunks of 10,000 frames make the 100,000 in the test's name; change one and the name no
    /// longer holds.
    /// </summary>
    const int Chunks = 10;
    const int FramesPerChunk = 10_000;
    const int Seed = 20261224;

    [Fact]
    public void The_monkey_plays_100000_frames_over_every_screen_without_a_fault()
    {
        var scenes = GameScenes.Create().Names.ToArray();
        // Seeded, so the levels drawn for the driving chunks are the same on each test run.
        var random = new Random(Seed);
        var runs = Enumerable.Range(0, Chunks).Select(i =>
        {
            // Scenes are dealt out in turn and wrap round when there are fewer than ten, so a
            // later chunk can start in the same scene with another seed.
            string scene = scenes[i % scenes.Length];
            var args = new List<string> { "chunk", (Seed + i).ToString(), FramesPerChunk.ToString(), scene };
            if (scene == SceneNames.GamePlay)
            {
                // Only the driving scene takes a mode and a level; the level is drawn below that
                // mode's own count to stay in range.
                int mode = i % ModeLevels.Modes;
                args.AddRange(new[] { mode.ToString(), random.Next(ModeLevels.CountOf(mode)).ToString() });
            }
            return args.ToArray();
        }).ToArray();

        var results = Runner.RunAll(runs);

        var seen = new HashSet<string>();
        for (int i = 0; i < runs.Length; i++)
        {
            var r = results[i];
            string what = string.Join(' ', runs[i]);
            // Faults are checked before the exit code so that a failing run reports its own fault
            // lines first.
            Assert.True(r.Faults.Length == 0, $"{what}:\n{string.Join("\n", r.Faults)}");
            Assert.True(r.ExitCode == 0, $"{what}: exit {r.ExitCode}\n{r.Stderr}");
            // A run that never printed its closing line has -1 here and fails.
            Assert.Equal(FramesPerChunk, r.Frames);
            // At least 101 gestures in 10,000 frames, so a monkey that hardly touches the screen
            // does not pass.
            Assert.True(r.Gestures > FramesPerChunk / 100, $"{what}: only {r.Gestures} gestures");
            seen.UnionWith(r.Scenes);
        }
        // The scenes reached by all chunks together must be exactly the game's scenes; a single
        // chunk need not visit them all.
        Assert.Equal(scenes.Order(), seen.Order());
    }

    [Fact]
    public void The_same_seed_makes_the_same_run_and_another_seed_another()
    {
        string[] menu = { "chunk", "11", "4000", SceneNames.MainMenu };
        string[] drive = { "chunk", "12", "4000", SceneNames.GamePlay, "0", "4" };
        string[] other = { "chunk", "13", "4000", SceneNames.MainMenu };

        var r = Runner.RunAll(new[] { menu, menu, drive, drive, other });

        foreach (var x in r) Assert.True(x.ExitCode == 0, $"exit {x.ExitCode}: {string.Join("\n", x.Faults)}{x.Stderr}");
        Assert.Equal(r[0].End, r[1].End);
        Assert.Equal(r[0].Gestures, r[1].Gestures);
        Assert.Equal(r[2].End, r[3].End);
        // Runs 0 and 4 share scene and length, so the seed alone accounts for the difference.
        Assert.NotEqual(r[0].End, r[4].End);
    }

    // the monkey's drive: pedals and the wheel, with clicks on the HUD now and then
    [Theory]
    [InlineData(2, 0, 2)]
    public void A_recorded_drive_replays_to_the_same_end(int seed, int mode, int level)
    {
        string file = Path.Combine(Path.GetTempPath(), $"busroute-drive-{Guid.NewGuid():N}.jsonl");
        try
        {
            var drive = Runner.RunAll(new[] { new[] { "record", file, seed.ToString(), "3600", SceneNames.GamePlay, mode.ToString(), level.ToString() } })[0];
            Assert.True(drive.ExitCode == 0, $"drive: exit {drive.ExitCode} {string.Join("\n", drive.Faults)}{drive.Stderr}");
            // the bus really went somewhere
            Assert.Equal(SceneNames.GamePlay, Field(drive.End, "scene"));
            Assert.NotEqual("none", Field(drive.End, "player"));
            // Without movement, a replay that did nothing could match the recording just as well.
            Assert.NotEqual(Field(drive.Start, "where"), Field(drive.End, "where"));

            var replay = Runner.RunAll(new[] { new[] { "replay", file } })[0];

            Assert.True(replay.ExitCode == 0, $"replay: exit {replay.ExitCode} {string.Join("\n", replay.Faults)}{replay.Stderr}");
            Assert.Equal(drive.End, replay.End);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Rough drives of 80 s: flat out at the traffic, off the road into walls and over kerbs.</summary>
    public static TheoryData<int, int, int> RoughDrives => new()
    {
        { 3, 0, 21 },
        { 7, 0, 19 },
        { 8, 0, 26 },
        { 4, 0, 28 },
    };

    [Fact]
    public void Rough_drives_with_hard_contacts_replay_in_a_fresh_process_to_the_same_end()
    {
        const int Frames = 4800;
        var drives = RoughDrives.Select(r => ((int)r[0], (int)r[1], (int)r[2])).ToArray();
        var files = drives.Select(_ => Path.Combine(Path.GetTempPath(), $"busroute-rough-{Guid.NewGuid():N}.jsonl")).ToArray();
        try
        {
            var recorded = Runner.RunAll(drives.Select((d, i) => new[] { "drive", files[i], d.Item1.ToString(), Frames.ToString(), d.Item2.ToString(), d.Item3.ToString() }).ToArray());
            // RunAll returns only when each drive has ended, so the files are complete here, and
            // files[i] still belongs to drives[i].
            var replayed = Runner.RunAll(files.Select(f => new[] { "replay", f }).ToArray());

            int traffic = 0;
            for (int i = 0; i < drives.Length; i++)
            {
                var (drive, replay) = (recorded[i], replayed[i]);
                string what = $"drive of seed {drives[i].Item1} on level {drives[i].Item3 + 1}";
                Assert.True(drive.ExitCode == 0, $"{what}: exit {drive.ExitCode} {string.Join("\n", drive.Faults)}{drive.Stderr}");
                // it was rough: hard hits and climbs onto kerbs
                Assert.True(Count(drive.Contacts, "scenery") + Count(drive.Contacts, "traffic") >= 5 && Count(drive.Contacts, "kerbs") >= 3,
                    $"{what}: too gentle ({drive.Contacts})");
                // Traffic hits are summed over the drives: four drives need four hits in total,
                // and one drive may have none.
                traffic += Count(drive.Contacts, "traffic");

                Assert.True(replay.ExitCode == 0, $"{what}, replayed: exit {replay.ExitCode} {string.Join("\n", replay.Faults)}{replay.Stderr}");
                Assert.Equal(drive.Contacts, replay.Contacts);
                Assert.Equal(drive.Outcome, replay.Outcome);
                Assert.Equal(drive.End, replay.End);
            }
            Assert.True(traffic >= drives.Length, $"the drives hit the traffic only {traffic} times");
        }
        finally
        {
            foreach (var f in files) File.Delete(f);
        }
    }

    [Fact]
    public void A_replay_that_leaves_the_recorded_run_names_the_first_frame_that_differs()
    {
        string file = Path.Combine(Path.GetTempPath(), $"busroute-rough-{Guid.NewGuid():N}.jsonl");
        try
        {
            var drive = Runner.RunAll(new[] { new[] { "drive", file, "5", "1200", "0", "4" } })[0];
            Assert.True(drive.ExitCode == 0, $"drive: exit {drive.ExitCode} {string.Join("\n", drive.Faults)}{drive.Stderr}");
            // the wheel turned a little on frames 1000 and 1001 sends the bus elsewhere from then on (earlier,
            // the briefing is still up and the bus waits for it whatever the wheel does); two frames, as one
            // frame in six runs no physics step and the bus never reads it
            var lines = File.ReadAllLines(file);
            const int Changed = 1000;
            foreach (int i in new[] { Changed, Changed + 1 })
            {
                var frame = System.Text.Json.Nodes.JsonNode.Parse(lines[i])!.AsObject();
                // A recorded frame may lack Controls or Steer; a missing object is created and a
                // missing value counts as 0.
                var controls = frame["Controls"]?.AsObject() ?? new System.Text.Json.Nodes.JsonObject();
                controls["Steer"] = (controls["Steer"]?.GetValue<float>() ?? 0f) + 0.37f;
                // A JSON node that already has a parent cannot be attached again, so a copy
                // without one is put in.
                frame["Controls"] = controls.DeepClone();
                lines[i] = frame.ToJsonString();
            }
            File.WriteAllLines(file, lines);

            var replay = Runner.RunAll(new[] { new[] { "replay", file } })[0];

            Assert.Equal(1, replay.ExitCode);
            string fault = Assert.Single(replay.Faults);
            // the first check after the change (one every 30 frames) is the one reported
            int expected = (Changed + InputRecording.CheckEvery - 1) / InputRecording.CheckEvery * InputRecording.CheckEvery;
            Assert.StartsWith($"fault: frame {expected}: the replay left the recorded run", fault);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// A missing field comes back as an empty string, which int.Parse rejects, so an absent count
    /// throws instead of passing as zero.
    /// </summary>
    static int Count(string contacts, string kind) => int.Parse(Field(contacts, kind));

    /// <summary>
    /// Reads one value from a line of space-separated name=value pairs: "kerbs" in "traffic=2
    /// kerbs=3" gives "3". The "=" belongs to the prefix, so a longer name with the same beginning
    /// does not match. Values must hold no spaces.
    /// </summary>
    static string Field(string state, string name) =>
        state.Split(' ').FirstOrDefault(p => p.StartsWith(name + "=", StringComparison.Ordinal))?[(name.Length + 1)..] ?? "";

    /// <summary>
    /// What one process left behind. Texts it did not print are empty, and Frames and Gestures are
    /// -1 without a well-formed closing line.
    /// </summary>
    internal sealed record Result(int ExitCode, string[] Faults, string[] Scenes, string Start, string End, string Contacts, string Outcome, int Frames, int Gestures, string Stderr);

    internal static class Runner
    {
        static string Dll => Path.Combine(AppContext.BaseDirectory, "MonkeyRunner", "BusRoute.MonkeyRunner.dll");

        /// <summary>Each run in its own process, a few at a time.</summary>
        public static Result[] RunAll(string[][] runs)
        {
            Assert.True(File.Exists(Dll), $"the monkey runner is not built at {Dll}");
            var results = new Result[runs.Length];
            // A third of the processors, held between 1 and 5: 2 cores give 1, 12 give 4, 32 give
            // 5.
            int parallel = Math.Clamp(Environment.ProcessorCount / 3, 1, 5);
            // Each run writes only its own slot, so no lock is needed and results keep the order
            // of the arguments whichever process ends first.
            Parallel.For(0, runs.Length, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i => results[i] = Run(runs[i]));
            return results;
        }

        static Result Run(string[] args)
        {
            // Uses the dotnet host named by the environment when there is one, otherwise the one
            // on the path.
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Dll);
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            // Stderr is drained while stdout is being read; left unread, a full pipe would block
            // the child and stdout would never end.
            var stderr = p.StandardError.ReadToEndAsync();
            string stdout = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(TimeSpan.FromMinutes(8))) { p.Kill(); Assert.Fail($"{string.Join(' ', args)} did not finish"); }
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Gives the rest of the first line with this prefix, or an empty string when no line
            // has it.
            string After(string prefix) => lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal))?[prefix.Length..] ?? "";
            // Expects two numbers, frames then gestures: "done 10000 240" splits into two parts,
            // while a missing line gives a single empty part and so -1 for both.
            var done = After("done ").Split(' ');
            return new Result(
                p.ExitCode,
                lines.Where(l => l.StartsWith("fault: ", StringComparison.Ordinal)).ToArray(),
                After("scenes: ").Split(", ", StringSplitOptions.RemoveEmptyEntries),
                After("start: "),
                After("end: "),
                After("contacts: "),
                After("outcome: "),
                done.Length == 2 ? int.Parse(done[0]) : -1,
                done.Length == 2 ? int.Parse(done[1]) : -1,
                stderr.Result);
        }
    }
}
