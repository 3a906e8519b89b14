/*
 * Runs the built game as a separate process through SmokeTest.Game.Run and judges it by its exit
 * code, its two output streams and the files it leaves. Tests that depend on a display or on the
 * home folders hand changed variables to the child, while the test process keeps its own. The
 * generated patterns at the end read the version from the build properties, the options from the
 * help and the info lines from the terminal.
 */
using System.Text.RegularExpressions;
using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Tests.Smoke;

/// <summary>What an installed game says on the terminal: its version, its options, its display, its log lines.</summary>
public partial class InstallCommandLineTests
{
    /// <summary>
    /// Climbs from the test output folder to the first folder holding BusRoute.slnx, so the build
    /// depth does not matter; outside a checkout it throws and names where it began.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "BusRoute.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no BusRoute.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Version_prints_the_builds_one_version_and_exits_0()
    {
        string props = File.ReadAllText(Path.Combine(RepoRoot(), "Directory.Build.props"));
        // Without a match the group is an empty string, which the pattern check below rejects, so
        // a missing tag cannot pass as a version.
        string version = VersionTag().Match(props).Groups[1].Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);

        var run = SmokeTest.Game.Run(TimeSpan.FromSeconds(60), env: new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--version");

        Assert.Equal(0, run.ExitCode);
        Assert.Equal($"busroute {version}", run.Stdout.Trim());
        Assert.Equal("", run.Stderr);
        // the main menu shows the same text
        Assert.Equal(version, BuildSettings.Version);
    }

    [Fact]
    public void The_usage_line_names_every_option_the_help_explains()
    {
        var run = SmokeTest.Game.Run(TimeSpan.FromSeconds(60), env: null, "--help");
        Assert.Equal(0, run.ExitCode);

        string[] lines = run.Stdout.Split('\n');
        // The usage may wrap over several lines, so everything before the first explained option
        // is joined with spaces.
        string synopsis = string.Join(" ", lines.TakeWhile(l => !l.StartsWith("  --", StringComparison.Ordinal)));
        var explained = lines.SelectMany(l => OptionAtStart().Matches(l).Select(m => m.Groups[1].Value)).ToArray();
        // Two known options guard the search itself: if it found nothing, the list of missing ones
        // would be empty and the test would pass.
        Assert.Contains("--seed", explained);
        Assert.Contains("--autopilot", explained);
        // An option counts as named right after an opening bracket, as in [--frames N], or as a
        // later alternative after a bar. The character required behind it keeps a short name from
        // matching the start of a longer one.
        var missing = explained.Where(o => !Regex.IsMatch(synopsis, $@"\[{Regex.Escape(o)}[ \]=|]|\| {Regex.Escape(o)}[ \]]")).ToArray();
        Assert.True(missing.Length == 0, $"the usage line does not name {string.Join(", ", missing)}:\n{synopsis}");
    }

    [Fact]
    public void A_wayland_desktop_without_xwayland_is_told_in_one_line_and_exit_1()
    {
        string dir = Directory.CreateTempSubdirectory("busroute-wayland-").FullName;
        try
        {
            // a compositor's socket, and no X11 server beside it
            string socket = Path.Combine(dir, "wayland-0");
            // An ordinary empty file under the socket's name; nothing listens on it.
            File.WriteAllText(socket, "");
            var run = SmokeTest.Game.Run(TimeSpan.FromSeconds(60),
                env: new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "wayland-0", ["XDG_RUNTIME_DIR"] = dir },
                "--data-dir", Path.Combine(dir, "data"), "--frames", "5");

            Assert.Equal(1, run.ExitCode);
            string line = Assert.Single(run.StderrLines);
            Assert.StartsWith("busroute: ", line);
            Assert.Contains("XWayland", line);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_data_folder_the_log_goes_to_the_state_folder_and_the_terminal_gets_info_lines_only_when_verbose(bool verbose)
    {
        // HaveDisplay is also true with WAYLAND_DISPLAY alone, and the game exits with 1 there
        // when it finds no X11 server, so DISPLAY is asked for separately.
        Skip.If(!SmokeTest.HaveDisplay || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X11 display");
        string home = Directory.CreateTempSubdirectory("busroute-home-").FullName;
        try
        {
            string data = Path.Combine(home, "data"), state = Path.Combine(home, "state");
            var args = new List<string> { "--scene", "Main_Busnew", "--frames", "20" };
            if (verbose) args.Add("--verbose");
            // No --data-dir is passed, as that is the case under test; the three variables point
            // into the temporary home, which is deleted at the end.
            var run = SmokeTest.Game.Run(TimeSpan.FromSeconds(90),
                env: new() { ["HOME"] = home, ["XDG_DATA_HOME"] = data, ["XDG_STATE_HOME"] = state },
                args.ToArray());

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr:\n{run.Stderr}");
            string log = Path.Combine(state, "busroute", Log.FileName);
            Assert.True(File.Exists(log), $"no log at {log}");
            Assert.False(File.Exists(Path.Combine(data, "busroute", Log.FileName)), "the log went to the data folder");
            Assert.True(File.Exists(Path.Combine(data, "busroute", "controls.json")), "the controls did not go to the data folder");
            // the file always has the whole story
            Assert.Contains(File.ReadLines(log), l => l.Contains(" info start-up: ", StringComparison.Ordinal));

            bool infoOnTerminal = run.StderrLines.Any(l => InfoLine().IsMatch(l));
            // Comparing with verbose tests both directions: info lines must appear with the option
            // and must be absent without it.
            Assert.True(infoOnTerminal == verbose, $"info lines on the terminal: {infoOnTerminal}; stderr:\n{run.Stderr}");
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [GeneratedRegex(@"<Version>([^<]+)</Version>")]
    private static partial Regex VersionTag();

    /// <summary>
    /// Matches at the start of an indented line, so an option mentioned inside another one's
    /// explanation is not taken. The caller passes single lines, because ^ here means the start of
    /// the whole string.
    /// </summary>
    [GeneratedRegex(@"^\s+(--[a-z-]+)")]
    private static partial Regex OptionAtStart();

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} info ")]
    private static partial Regex InfoLine();
}
