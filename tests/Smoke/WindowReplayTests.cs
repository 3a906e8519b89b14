using System.Diagnostics;
using System.Text.Json.Nodes;
using BusRoute.Game.State;
using BusRoute.Tests.Playtest;

namespace BusRoute.Tests.Smoke;

/// <summary>
/// Recordings made in the window replay in the window and headless, and headless ones in the window, to the
/// last check. Each test has a virtual screen of its own, so keys typed into it reach this test's window only.
/// </summary>
public class WindowReplayTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("busroute-window-replay-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static string RunEnded(string dataDir) =>
        File.ReadLines(Path.Combine(dataDir, "busroute.log")).Last(l => l.Contains(" run ended: ", StringComparison.Ordinal)).Split(" run ended: ")[1].Trim();

    /// <summary>Replays the file in a window and headless: both reach the recorded end without leaving the run.</summary>
    void ReplaysEverywhere(VirtualScreen screen, string rec, string recordedEnd)
    {
        for (int i = 0; i < 2; i++)
        {
            string data = Path.Combine(_dir, $"replay{i}");
            var replay = SmokeTest.Game.Run(TimeSpan.FromSeconds(240), screen.Env, "--data-dir", data, "--replay", rec);
            Assert.True(replay.ExitCode == 0, $"window replay {i}: exit {replay.ExitCode}: {replay.Stderr}");
            Assert.Equal(recordedEnd.Trim(), RunEnded(data));
        }
        var headless = MonkeyTests.Runner.RunAll([["replay", rec]])[0];
        Assert.True(headless.ExitCode == 0, $"headless replay: {string.Join("\n", headless.Faults)}{headless.Stderr}");
        Assert.Equal(recordedEnd.Trim(), headless.End.Trim());
    }

    [SkippableFact]
    public void A_drive_typed_into_the_window_replays_in_the_window_and_headless()
    {
        Skip.If(!SmokeTest.HaveDisplay, "no display: DISPLAY is not set");
        using var screen = VirtualScreen.Start();
        string rec = Path.Combine(_dir, "typed.rec"), data = Path.Combine(_dir, "typed");

        // the player answers the briefing, starts the engine and drives in bursts, letting the keys go between
        screen.Drive(rec, data,
            "key Return", "sleep 0.7", "key i", "sleep 1",
            "keydown w", "sleep 1.2", "keyup w", "sleep 0.3", "keydown a", "sleep 0.25", "keyup a",
            "keydown w", "sleep 0.8", "keyup w", "keydown d", "sleep 0.3", "keyup d", "keydown s", "sleep 0.4", "keyup s", "sleep 0.5");

        // the drive has to have let a pedal key go while moving, or it shows nothing about replays
        var frames = File.ReadLines(rec).Skip(1).Select(l => JsonNode.Parse(l)!).ToList();
        bool held = false, letGo = false;
        foreach (var f in frames)
        {
            bool throttle = f["Controls"]?["Throttle"] is not null;
            if (held && !throttle) letGo = true;
            held |= throttle;
        }
        Assert.True(letGo, $"the typed keys never reached the window ({frames.Count} frames recorded)");
        Assert.Contains(frames, f => f["State"]?.GetValue<string>().EndsWith("bus 2.000,0.000,-60.000", StringComparison.Ordinal) == false);

        ReplaysEverywhere(screen, rec, RunEnded(data));
    }

    [SkippableFact]
    public void Rough_drives_recorded_headless_replay_in_the_window_and_a_monkey_recorded_in_the_window_replays_headless()
    {
        Skip.If(!SmokeTest.HaveDisplay, "no display: DISPLAY is not set");
        using var screen = VirtualScreen.Start();
        string rough = Path.Combine(_dir, "rough.rec");
        var drive = MonkeyTests.Runner.RunAll([["drive", rough, "3", "900", "0", "2"]])[0];
        Assert.True(drive.ExitCode == 0, $"drive: {string.Join("\n", drive.Faults)}{drive.Stderr}");
        ReplaysEverywhere(screen, rough, drive.End);

        string monkey = Path.Combine(_dir, "monkey.rec"), data = Path.Combine(_dir, "monkey");
        var run = SmokeTest.Game.Run(TimeSpan.FromSeconds(240), screen.Env, "--data-dir", data, "--scene", SceneNames.GamePlay,
            "--mode", "0", "--level", "4", "--monkey", "7", "--record", monkey, "--frames", "600");
        Assert.True(run.ExitCode == 0, $"monkey: exit {run.ExitCode}: {run.Stderr}");
        ReplaysEverywhere(screen, monkey, RunEnded(data));
    }

    /// <summary>An Xvfb display for one test, and keys typed into it with xdotool.</summary>
    sealed class VirtualScreen : IDisposable
    {
        readonly Process _server;
        public Dictionary<string, string?> Env { get; }

        VirtualScreen(Process server, string display)
        {
            _server = server;
            Env = new() { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        }

        public static VirtualScreen Start()
        {
            Skip.If(!OnPath("Xvfb") || !OnPath("xdotool"), "Xvfb or xdotool is not installed");
            // Xvfb picks a free display and writes its number on the given descriptor
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var p = Process.Start(start)!;
            _ = p.StandardError.ReadToEndAsync();
            var line = p.StandardOutput.ReadLineAsync();
            int n = -1;
            if (!line.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(line.Result, out n))
            {
                p.Kill();
                Assert.Fail("Xvfb gave no display");
            }
            return new VirtualScreen(p, $":{n}");
        }

        /// <summary>Starts a recorded game in the driving scene, types the xdotool commands once its window is up, then ends it as a player closes it.</summary>
        public void Drive(string rec, string dataDir, params string[] script)
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            start.ArgumentList.Add(SmokeTest.Game.Dll());
            foreach (var a in new[] { "--data-dir", dataDir, "--scene", SceneNames.GamePlay, "--mode", "0", "--level", "2", "--record", rec })
                start.ArgumentList.Add(a);
            foreach (var (k, v) in Env) if (v == null) start.Environment.Remove(k); else start.Environment[k] = v;
            using var game = Process.Start(start)!;
            var stderr = game.StandardError.ReadToEndAsync();
            _ = game.StandardOutput.ReadToEndAsync();
            try
            {
                // the driving scene is shown once its first frame is in the log
                string log = Path.Combine(dataDir, "busroute.log");
                var waited = Stopwatch.StartNew();
                while (!(File.Exists(log) && File.ReadAllText(log).Contains("first frame of " + SceneNames.GamePlay, StringComparison.Ordinal)))
                {
                    if (game.HasExited) Assert.Fail($"the game ended before its first frame: {stderr.Result}");
                    if (waited.Elapsed > TimeSpan.FromSeconds(120)) Assert.Fail("the driving scene never showed");
                    Thread.Sleep(100);
                }
                // the pointer rests on the window, so the keys go to it
                Xdotool("mousemove", "640", "360");
                foreach (var step in script)
                {
                    var parts = step.Split(' ');
                    if (parts[0] == "sleep") Thread.Sleep(TimeSpan.FromSeconds(double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)));
                    else Xdotool(parts);
                }
                using (var term = Process.Start("kill", ["-TERM", game.Id.ToString()])) term.WaitForExit();
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not close on SIGTERM");
                if (game.ExitCode != 0) Assert.Fail($"recorded drive: exit {game.ExitCode}: {stderr.Result}");
            }
            finally
            {
                if (!game.HasExited) game.Kill(entireProcessTree: true);
            }
        }

        void Xdotool(params string[] args)
        {
            var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = Env["DISPLAY"];
            using var p = Process.Start(start)!;
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        }

        static bool OnPath(string tool) =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

        public void Dispose()
        {
            try { _server.Kill(); _server.WaitForExit(); } catch (InvalidOperationException) { }
            _server.Dispose();
        }
    }
}
