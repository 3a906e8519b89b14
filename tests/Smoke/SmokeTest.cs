/*
 * Starts the built game in a child process and checks how it ends, what it prints and which files
 * it leaves. Game.Run finds the busroute.dll of the same build configuration as the tests, passes
 * on arguments and environment, collects both output streams and returns them as a Result; a run
 * over its time limit is killed and fails the test. Tests that play the menu scene are skipped
 * when no display variable is set, while the rest expect the help or an early refusal and need no
 * display. Runs that need a data folder get a TempFolder, deleted when the test ends.
 */
using System.Globalization;
using BusRoute.Game.Content.Levels;
using System.Diagnostics;
using StbImageSharp;

namespace BusRoute.Tests.Smoke;

/// <summary>
/// Starts the real executable (built with the tests) the way a player or a script would and looks at
/// what it did: the exit status, the one-line messages and the picture of its last frame.
/// </summary>
public class SmokeTest
{
    const string MenuScene = "Main_Busnew";
    /// <summary>
    /// Compared as a whole line, so a change to the game's wording has to be made here too.
    /// </summary>
    const string NoDisplayLine = "busroute: no display available (DISPLAY is not set or unreachable); the game needs a graphical desktop";

    /// <summary>
    /// One variable is enough and an empty one counts as unset. Nothing is contacted, so a display
    /// that is set but unreachable does not skip the test.
    /// </summary>
    internal static bool HaveDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                               || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    [SkippableFact]
    public void The_menu_scene_runs_its_frames_and_leaves_a_full_picture_of_the_last_one()
    {
        Skip.If(!HaveDisplay, "no display: DISPLAY is not set");
        using var dir = new TempFolder();
        // The shots folder is not created here, so the test passes only if the game makes it.
        string shot = Path.Combine(dir.Path, "shots", "s.png");

        var run = Game.Run(TimeSpan.FromSeconds(90), env: null,
            "--data-dir", dir.Path, "--scene", MenuScene, "--frames", "120", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr:\n{run.Stderr}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}; stderr:\n{run.Stderr}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The size a run gets without --width and --height.
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // a drawn menu has pictures, gradients and smoothed text: many colours and real contrast
        var colours = new HashSet<int>();
        double sum = 0, sumSq = 0;
        var px = image.Data;
        for (int i = 0; i < px.Length; i += 3)
        {
            // Packs the three bytes into one number, red highest, so each distinct colour is one
            // entry in the set.
            colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
            // The weights add up to 1, so brightness stays between 0 and 255, the scale the limit
            // of 12 below is meant for.
            double lum = 0.299 * px[i] + 0.587 * px[i + 1] + 0.114 * px[i + 2];
            sum += lum;
            sumSq += lum * lum;
        }
        int n = px.Length / 3;
        // Standard deviation as the root of the mean square less the squared mean. Half black and
        // half white gives 32512.5 - 16256.25, so 127.5; one flat colour gives 0. Rounding can
        // push a flat frame just below zero, and Max keeps the root from becoming NaN.
        double sd = Math.Sqrt(Math.Max(0, sumSq / n - sum / n * (sum / n)));
        // Both limits are needed: a frame of two colours can have a wide spread, and a faint
        // gradient can have many colours.
        Assert.True(colours.Count >= 200, $"only {colours.Count} distinct colours: the frame looks blank");
        Assert.True(sd >= 12, $"brightness spread {sd:0.0}: the frame looks blank");

        // the first start writes the default controls beside the store
        Assert.True(File.Exists(Path.Combine(dir.Path, "controls.json")));
    }

    [SkippableFact]
    public void A_controls_file_that_cannot_be_read_is_kept_aside_and_the_defaults_are_written()
    {
        Skip.If(!HaveDisplay, "no display: DISPLAY is not set");
        using var dir = new TempFolder();
        string controls = Path.Combine(dir.Path, "controls.json");
        // Cut off in the middle of the list, so no JSON parser can accept it.
        File.WriteAllText(controls, "{ \"keyboard\": [ broken");

        var run = Game.Run(TimeSpan.FromSeconds(90), env: null, "--data-dir", dir.Path, "--scene", MenuScene, "--frames", "2");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr:\n{run.Stderr}");
        // Exactly one copy may be set aside, and it must hold the player's text unchanged.
        string kept = Assert.Single(Directory.GetFiles(dir.Path, "controls.json.bad-*"));
        Assert.Equal("{ \"keyboard\": [ broken", File.ReadAllText(kept));
        // Parsing throws if the broken text is still in place, so this also proves the file was
        // rewritten.
        using var fresh = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(controls));
        var steer = fresh.RootElement.GetProperty("keyboard").GetProperty("Steer").EnumerateArray().Select(e => e.GetString()).ToArray();
        Assert.Contains("-A", steer);
        Assert.Single(run.StderrLines, l => l.Contains("controls.json: it could not be read", StringComparison.Ordinal) && l.Contains(Path.GetFileName(kept), StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_second_copy_on_the_same_folder_says_so_plays_without_saving_and_exits_0()
    {
        Skip.If(!HaveDisplay, "no display: DISPLAY is not set");
        using var dir = new TempFolder();
        // The store is flushed and disposed before the lock is taken, so prefs.json has settled
        // content to compare byte for byte after the run.
        using (var store = new BusRoute.Engine.PrefStore(dir.Path))
        {
            store.SetInt("Coins", 1234);
            Assert.True(store.Flush());
        }
        string prefs = Path.Combine(dir.Path, "prefs.json");
        // the first copy holds the folder for as long as the second one runs
        using var held = BusRoute.Engine.DataFolderLock.TryTake(dir.Path);
        // Without the lock the started game would be the first copy and the test would prove
        // nothing. It is released before the folder is deleted, as using declarations are disposed
        // in reverse order.
        Assert.NotNull(held);
        byte[] before = File.ReadAllBytes(prefs);

        var second = Game.Run(TimeSpan.FromSeconds(90), env: null, "--data-dir", dir.Path, "--scene", MenuScene, "--frames", "30");

        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}; stderr:\n{second.Stderr}");
        Assert.Single(second.StderrLines, l => l.Contains("another copy of the game is running", StringComparison.Ordinal) && l.Contains("without saving", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(prefs));
    }

    [Fact]
    public void Without_a_display_it_says_so_in_one_line_and_exits_1()
    {
        using var dir = new TempFolder();
        var run = Game.Run(TimeSpan.FromSeconds(60), env: new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--data-dir", dir.Path, "--frames", "5");

        Assert.Equal(1, run.ExitCode);
        // Comparing the whole list also rules out a second line, such as a stack trace.
        Assert.Equal(new[] { NoDisplayLine }, run.StderrLines);
        Assert.DoesNotContain("Exception", run.Stderr + run.Stdout);
    }

    /// <summary>
    /// Each row holds the arguments, the exit code and the start of the first error line. Levels
    /// count from 0, so CountOf(0) is the first number past the end and stays so when levels are
    /// added. With width and height both too large, the width is the one reported.
    /// </summary>
    public static TheoryData<string[], int, string> BadCommandLines => new()
    {
        { new[] { "--scene", "NoSuchScene" }, 2, "busroute: no scene named 'NoSuchScene'" },
        { new[] { "--frames", "ten" }, 2, "busroute: --frames needs a whole number, got 'ten'" },
        { new[] { "--frames", "0" }, 2, "busroute: --frames must be at least 1, got 0" },
        { new[] { "--width", "-5" }, 2, "busroute: --width needs a whole number, got '-5'" },
        { new[] { "--mode", "1" }, 2, "busroute: --mode and --level go together" },
        { new[] { "--mode", "5", "--level", "0" }, 2, "busroute: mode" },
        { new[] { "--mode", "0", "--level", ModeLevels.CountOf(0).ToString(CultureInfo.InvariantCulture) }, 2, "busroute: level" },
        { new[] { "--speed", "3" }, 2, "busroute: unknown option '--speed'" },
        { new[] { "--data-dir" }, 2, "busroute: --data-dir needs a value" },
        { new[] { "--width", "7681", "--height", "720" }, 2, "busroute: --width must be between 320 and 7680, got 7681" },
        { new[] { "--width", "16384", "--height", "16384" }, 2, "busroute: --width must be between 320 and 7680, got 16384" },
        { new[] { "--height", "4321" }, 2, "busroute: --height must be between 200 and 4320, got 4321" },
        { new[] { "--replay", "a.rec", "--monkey", "1" }, 2, "busroute: --replay plays recorded input" },
    };

    [Theory]
    [InlineData("file")]
    [InlineData("under a file")]
    public void A_data_dir_that_is_not_a_folder_exits_2_with_one_line(string what)
    {
        using var dir = new TempFolder();
        string file = Path.Combine(dir.Path, "prefs-here");
        File.WriteAllText(file, "not a folder");
        // The second case asks for a folder beneath a plain file, a path that cannot be created.
        string dataDir = what == "file" ? file : Path.Combine(file, "busroute");

        var run = Game.Run(TimeSpan.FromSeconds(60), env: null, "--data-dir", dataDir, "--frames", "2");

        Assert.Equal(2, run.ExitCode);
        string line = Assert.Single(run.StderrLines);
        Assert.StartsWith("busroute: --data-dir", line);
        Assert.Contains(dataDir, line);
        // The refusal must leave the file that was there untouched.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    /// <summary>Command lines that cannot run stop before any window, display or not.</summary>
    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_command_line_that_cannot_run_exits_2_with_one_clear_line(string[] args, int exit, string firstLine)
    {
        var run = Game.Run(TimeSpan.FromSeconds(60), env: null, args);

        Assert.Equal(exit, run.ExitCode);
        // Rows may give just the beginning of a message, such as "busroute: mode". With no output
        // at all the comparison with an empty string fails as an ordinary assertion.
        Assert.StartsWith(firstLine, run.StderrLines.FirstOrDefault() ?? "");
        Assert.DoesNotContain("Exception", run.Stderr);
        // the scene list or the usage follows, so the player sees what would work
        if (args[0] == "--scene") Assert.Contains(MenuScene, run.StderrLines[0]);
        else Assert.Contains(run.StderrLines, l => l.StartsWith("usage: busroute", StringComparison.Ordinal));
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var run = Game.Run(TimeSpan.FromSeconds(60), env: null, "--help");

        Assert.Equal(0, run.ExitCode);
        // Pins the beginning of the usage line, so options added behind --screenshot do not break
        // this test.
        Assert.StartsWith("usage: busroute [--data-dir DIR] [--scene NAME] [--mode M --level L] [--frames N] [--screenshot FILE]", run.Stdout);
        Assert.Equal("", run.Stderr);
    }

    // ---- the built game ----

    internal sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        /// <summary>
        /// Blank lines are dropped and the ends trimmed, so a carriage return does not matter and a
        /// count of lines means lines with text.
        /// </summary>
        public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>The built game as a separate process (other tests start it too).</summary>
    internal static class Game
    {
        /// <summary>The executable built beside the tests: src/Desktop/bin/CONFIG/TFM/busroute.dll.</summary>
        internal static string Dll()
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            // The test output path ends in CONFIG/TFM, and these two names select the matching
            // game: tests built as Debug start the Debug game, not a Release build left over
            // beside it.
            string tfm = here.Name, config = here.Parent!.Name;
            var root = here;
            while (root != null && !File.Exists(Path.Combine(root.FullName, "BusRoute.slnx"))) root = root.Parent;
            Assert.True(root != null, $"no BusRoute.slnx above {AppContext.BaseDirectory}");
            string dll = Path.Combine(root!.FullName, "src", "Desktop", "bin", config, tfm, "busroute.dll");
            Assert.True(File.Exists(dll), $"the game is not built at {dll}");
            return dll;
        }

        public static Result Run(TimeSpan limit, Dictionary<string, string?>? env, params string[] args)
        {
            // DOTNET_HOST_PATH, where the SDK sets it, names the dotnet already in use; otherwise
            // the one on the PATH is started.
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The dll has to come first, since dotnet hands what follows to the game. ArgumentList
            // does the quoting, so a path with spaces arrives as one argument.
            start.ArgumentList.Add(Dll());
            foreach (var a in args) start.ArgumentList.Add(a);
            // The child starts with a copy of this process's variables. A null dictionary leaves
            // that copy as it is; a null value removes one variable, which differs from setting it
            // empty.
            if (env != null)
                foreach (var (k, v) in env)
                    if (v == null) start.Environment.Remove(k); else start.Environment[k] = v;

            using var p = Process.Start(start)!;
            // Both reads start before the wait: a child that fills a pipe nobody empties blocks on
            // its next write and would never exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(limit))
            {
                // Kills the children too, because a surviving one could hold the error pipe open
                // and stderr.Result below would wait for its end.
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                Assert.Fail($"the game did not finish within {limit.TotalSeconds:0} s; stderr so far:\n{stderr.Result}");
            }
            p.WaitForExit();
            return new Result(p.ExitCode, stdout.Result, stderr.Result);
        }
    }

    sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("busroute-smoke-").FullName;
        public void Dispose()
        {
            // A file still open or protected leaves the folder behind instead of failing the test;
            // an exception from here would also hide the assertion that ended it.
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
