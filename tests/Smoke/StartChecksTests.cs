/*
 * Runs the game once for each bad path given to `--screenshot` or `--replay` and checks that it
 * refuses before opening a window. The case name picks both the path and the text written there;
 * the process then runs with no display and two frames, and its exit code and error output are
 * examined. All paths, the data folder included, lie in one temporary folder that is deleted
 * afterwards.
 */
namespace BusRoute.Tests.Smoke;

/// <summary>Files named on the command line are checked before anything runs: status 2, one line, nothing quoted from the file.</summary>
public class StartChecksTests
{
    /// <summary>
    /// Left open after `"Prefs":` so that each case supplies the store and the closing brace.
    /// </summary>
    const string Start = "{\"format\":\"busroute-input-1\",\"Seed\":1,\"Scene\":\"Main_Busnew\",\"Prefs\":";

    // what sits at the path, the argument, what the line must say
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "folder", "--screenshot", "is a folder" },
        { "folder/", "--screenshot", "is a folder" },
        { "under a file", "--screenshot", "cannot be written" },
        { "binary", "--replay", "not a recording of this game" },
        { "text", "--replay", "not a recording of this game" },
        { "bad store", "--replay", "the store recorded at the start is damaged" },
        { "store of the wrong kind", "--replay", "the store recorded at the start is damaged" },
        { "bad frame", "--replay", "line 2 is not a frame of input" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_argument_that_cannot_serve_exits_2_with_one_line_before_the_window(string what, string option, string says)
    {
        string dir = Directory.CreateTempSubdirectory("busroute-startcheck-").FullName;
        try
        {
            string blocker = Path.Combine(dir, "plain-file");
            File.WriteAllText(blocker, "x");
            // "folder" exists, while "folder/" is never created, so its trailing slash alone has
            // to mark it as a folder. "under a file" uses a plain file as the parent directory.
            string arg = what switch
            {
                "folder" => dir,
                "folder/" => Path.Combine(dir, "shots") + "/",
                "under a file" => Path.Combine(blocker, "shot.png"),
                _ => Path.Combine(dir, "drive.rec"),
            };
            string? content = what switch
            {
                "binary" => "SECRET\u0001\u0002{{\"format\": \"SECRET\"}",
                "text" => "{\"format\":\"SECRET-other\"}\n",
                "bad store" => Start + "\"{\\\"Coins\\\": {\\\"int\\\": SECRET\"}\n",
                "store of the wrong kind" => Start + "\"[1]\"}\n",
                "bad frame" => Start + "\"{}\"}\nSECRET\n",
                _ => null,
            };
            if (content != null) File.WriteAllText(arg, content);

            // no display: the check must come first, so the status is 2 and not the missing display's 1
            var run = SmokeTest.Game.Run(TimeSpan.FromSeconds(60), env: new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
                "--data-dir", Path.Combine(dir, "data"), option, arg, "--frames", "2");

            Assert.Equal(2, run.ExitCode);
            // Single fails on no line as well as on two.
            string line = Assert.Single(run.StderrLines);
            Assert.StartsWith($"busroute: {option}", line);
            Assert.Contains(says, line);
            Assert.DoesNotContain("SECRET", line);
            Assert.DoesNotContain("Exception", run.Stderr);
            // The file used as a parent folder must keep its content.
            Assert.Equal("x", File.ReadAllText(blocker));
            Assert.False(File.Exists(Path.Combine(dir, "shots")), "a refused shot left a file");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
