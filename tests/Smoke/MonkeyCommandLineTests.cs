/*
 * Runs the built game as a separate process with its monkey, recording and replay options and
 * judges it by exit code, stderr and the files it leaves. The first test records a monkey run and
 * replays it in a second data folder, then compares how the two logs say the run ended. The others
 * give paths or recordings that cannot be used and expect exit code 2 with one line. Processes are
 * started through SmokeTest.Game.
 */
using BusRoute.Game.State;

namespace BusRoute.Tests.Smoke;

/// <summary>The window's monkey, recording and replay, run as a player would start them.</summary>
public class MonkeyCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share this folder.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("busroute-monkey-cli-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed must not fail a test that has already passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes the text after the marker on the last matching line, so whatever the log puts before
    /// the marker plays no part in the comparison. If no run ended, Last throws and the test fails.
    /// </summary>
    static string RunEnded(string dataDir) =>
        File.ReadLines(Path.Combine(dataDir, "busroute.log")).Last(l => l.Contains(" run ended: ", StringComparison.Ordinal)).Split(" run ended: ")[1];

    [SkippableFact]
    public void A_recorded_window_run_replays_to_the_same_end_without_touching_the_save()
    {
        Skip.If(!SmokeTest.HaveDisplay, "no display: DISPLAY is not set");
        // Separate data folders give each run its own log, and the second starts without a save,
        // so a prefs.json found there would have been written by the replay.
        string rec = Path.Combine(_dir, "drive.rec"), first = Path.Combine(_dir, "first"), second = Path.Combine(_dir, "second");

        // the monkey plays the driving scene while its input is recorded
        var drive = SmokeTest.Game.Run(TimeSpan.FromSeconds(120), null, "--data-dir", first, "--scene", SceneNames.GamePlay,
            "--mode", "0", "--level", "2", "--monkey", "2", "--record", rec, "--frames", "600");
        Assert.True(drive.ExitCode == 0, $"exit {drive.ExitCode}: {drive.Stderr}");

        // Neither scene nor frame count is passed: the replay has to take what it needs from the
        // recording.
        var replay = SmokeTest.Game.Run(TimeSpan.FromSeconds(120), null, "--data-dir", second, "--replay", rec);

        Assert.True(replay.ExitCode == 0, $"exit {replay.ExitCode}: {replay.Stderr}");
        Assert.Equal(RunEnded(first), RunEnded(second));
        Assert.False(File.Exists(Path.Combine(second, "prefs.json")));
    }

    [Fact]
    public void A_recording_that_cannot_be_written_exits_2_with_one_line()
    {
        // A plain file stands where the recording's folder should be, so the path below it cannot
        // be created.
        string blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");

        var run = SmokeTest.Game.Run(TimeSpan.FromSeconds(60), null, "--data-dir", _dir, "--record", Path.Combine(blocker, "drive.rec"));

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("busroute: --record", Assert.Single(run.StderrLines));
    }

    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("{\"format\":\"busroute-input-1\",\"Seed\":1,\"Scene\":\"Nowhere\",\"Prefs\":\"{}\"}", "'Nowhere'")]
    [InlineData("{\"format\":\"busroute-input-1\",\"Seed\":1,\"Scene\":\"Main_Busnew\",\"Prefs\":\"{}\"}\n{\"Dt\":1,\"Held\":[\"Fly\"],\"W\":9,\"H\":9}", "line 2")]
    public void A_recording_that_cannot_be_played_exits_2_with_one_line(string text, string says)
    {
        // The cases go from no content, through a header naming an unknown scene, to a good header
        // followed by a bad frame, which must be reported by its line number.
        string rec = Path.Combine(_dir, "bad.rec");
        File.WriteAllText(rec, text);

        var run = SmokeTest.Game.Run(TimeSpan.FromSeconds(60), null, "--data-dir", _dir, "--replay", rec);

        Assert.Equal(2, run.ExitCode);
        string line = Assert.Single(run.StderrLines);
        Assert.StartsWith("busroute: --replay", line);
        Assert.Contains(says, line);
    }
}
