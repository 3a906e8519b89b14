using System.Diagnostics;
using BusRoute.Engine;
using BusRoute.Game.Frontend;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Tests.Smoke;

namespace BusRoute.Tests.Persistence;

/// <summary>
/// The data folder on a real, small filesystem that fills up (a tmpfs, mounted by the test as root):
/// the game plays on, tells the player once, keeps the last good file and writes again once there is room.
/// </summary>
// points the process's log file at a full disk
[Collection(ProcessWide.Name)]
public class FullDiskTests
{
    /// <summary>A tmpfs of a few hundred KB, unmounted afterwards; null (with the reason) where mounting is not allowed.</summary>
    sealed class SmallDisk : IDisposable
    {
        public string Path { get; }
        /// <summary>
        /// Path is spelled out in full because the property above hides the class of the same name.
        /// </summary>
        string Filler => System.IO.Path.Combine(Path, "filler");

        SmallDisk(string path) => Path = path;

        /// <summary>
        /// The reason is filled in even when the mount works, but callers use it only when the
        /// result is null.
        /// </summary>
        public static SmallDisk? TryMount(int kilobytes, out string why)
        {
            string dir = Directory.CreateTempSubdirectory("busroute-full-").FullName;
            var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", dir);
            why = $"cannot mount a tmpfs here ({output.Trim()})";
            if (code == 0) return new SmallDisk(dir);
            // The folder was made first to serve as the mount point, so a failed mount has to
            // remove it again.
            Directory.Delete(dir);
            return null;
        }

        /// <summary>Writes a file until the filesystem is full.</summary>
        public void Fill()
        {
            using var f = new FileStream(Filler, FileMode.Create);
            var block = new byte[4096];
            // Flushing each 4 KB block brings the disk-full error up inside the loop, and that
            // error is the way out of it.
            try { while (true) { f.Write(block); f.Flush(flushToDisk: true); } }
            catch (IOException) { }
        }

        public void Free() => File.Delete(Filler);

        public void Dispose()
        {
            // If the plain unmount fails, for example because a file is still open, the lazy one
            // detaches the folder now and finishes later.
            if (Run("umount", Path).Code != 0) Run("umount", "-l", Path);
            // A folder that cannot be removed is left behind, so that clean-up does not replace
            // the test's own result.
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }

        /// <summary>
        /// Returns the exit code with both outputs joined. A program that cannot be started gives
        /// -1 and the system's message, so a machine without mount leads to a skip, not an error.
        /// </summary>
        static (int Code, string Output) Run(string file, params string[] args)
        {
            try
            {
                var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var a in args) start.ArgumentList.Add(a);
                using var p = Process.Start(start)!;
                string err = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                return (p.ExitCode, err);
            }
            catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
        }
    }

    /// <summary>As root (CI runs so) the tmpfs must mount: a test that cannot is a failure there, not a skip.</summary>
    static SmallDisk Mount(int kilobytes)
    {
        var disk = SmallDisk.TryMount(kilobytes, out string why);
        Skip.If(disk == null && !AsRoot && Environment.GetEnvironmentVariable("CI") != "true", why);
        Assert.True(disk != null, why);
        return disk!;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")]
    static extern uint GetEffectiveUser();

    static bool AsRoot => OperatingSystem.IsLinux() && GetEffectiveUser() == 0;

    /// <summary>A small disk holding a saved game, then filled to the last byte.</summary>
    static SmallDisk FullDiskWithAnEarlierGame(out string data, out byte[] lastGood)
    {
        var disk = Mount(512);
        data = Path.Combine(disk.Path, "busroute");
        SaveEarlierGame(data);
        lastGood = File.ReadAllBytes(Path.Combine(data, PrefStore.FileName));
        disk.Fill();
        return disk;
    }

    /// <summary>
    /// Call this before Fill. The flush must succeed, since the file it leaves is the one later
    /// compared byte for byte.
    /// </summary>
    static void SaveEarlierGame(string dataDir)
    {
        using var first = new PrefStore(dataDir);
        first.SetInt(PrefKeys.FirstStart, 1);
        first.SetInt(PrefKeys.Profile, 1);
        first.SetInt(PrefKeys.ConsentAd, 1);
        first.SetInt(PrefKeys.Coins, 4321);
        first.SetString(PrefKeys.PlayerName, "Ann");
        Assert.True(first.Flush());
    }

    [SkippableFact]
    public void On_a_full_disk_the_game_plays_on_tells_the_player_once_and_keeps_the_last_good_file()
    {
        using var disk = FullDiskWithAnEarlierGame(out string data, out byte[] lastGood);
        Log.ToStandardError = false;
        Log.OpenFile(data); // the log sits on the full disk too: its lines are dropped
        try
        {
            var host = new GameHost(new HostOptions { DataDir = data, Catalog = GameScenes.Create(), Platform = new HeadlessPlatform() });
            host.LoadScene(SceneNames.MainMenu);
            host.RunFrames(5);
            var notice = host.CurrentScene!.FindComponent<SaveNotice>()!;
            Assert.Equal("", notice.Showing);

            host.Prefs.SetInt(PrefKeys.Coins, 9999); // a pick-up that cannot be saved
            Assert.False(host.Prefs.Flush());
            host.RunFrames(2);
            Assert.Equal(PrefStore.DiskFullNotice, notice.Showing);
            host.PressButton("NoticeOK");
            Assert.Equal("", notice.Showing);

            // more changes on the full disk: the game goes on, the player is not told again
            host.Prefs.SetString(PrefKeys.PlayerName, "Bea");
            Assert.False(host.Prefs.Flush());
            host.LoadScene(SceneNames.MainMenu);
            host.RunFrames(30);
            Assert.Equal("", host.CurrentScene!.FindComponent<SaveNotice>()!.Showing);
            Assert.Equal(9999, host.Prefs.GetInt(PrefKeys.Coins));
            Assert.Equal(lastGood, File.ReadAllBytes(Path.Combine(data, PrefStore.FileName)));
            Assert.Empty(Directory.GetFiles(data, "*.tmp"));

            // room again: the values kept in memory reach the disk
            disk.Free();
            Assert.True(host.Prefs.Flush(5000));
            host.Dispose();
        }
        finally
        {
            Log.CloseFile();
        }
        using var next = new PrefStore(data);
        Assert.Equal(9999, next.GetInt(PrefKeys.Coins));
        Assert.Equal("Bea", next.GetString(PrefKeys.PlayerName));
    }

    [SkippableFact]
    public void A_level_won_on_a_full_disk_keeps_its_coins_in_memory_and_saves_them_once_there_is_room()
    {
        using var disk = FullDiskWithAnEarlierGame(out string data, out byte[] lastGood);
        Log.ToStandardError = false;
        Log.OpenFile(data);
        int coins;
        try
        {
            using var host = new GameHost(new HostOptions { DataDir = data, Catalog = GameScenes.Create(), Platform = new HeadlessPlatform(), Seed = 11 });
            Assert.Null(GameScenes.ApplyLaunchChoice(host, 0, 0));
            host.LoadScene(SceneNames.GamePlay);
            GameScenes.AddAutopilot(host.CurrentScene!);
            var outcome = BusRoute.Game.Gameplay.Game_Controllerbus.instance!;
            Assert.True(host.RunUntil(() => outcome.LevelOver || BusRoute.Game.Gameplay.Game_Controllerbus.isGameFail, 400f, 1f / 30f), "the level never ended");
            Assert.False(BusRoute.Game.Gameplay.Game_Controllerbus.isGameFail || outcome.GameFail is { ActiveSelf: true }, "the autopilot lost the level");
            coins = host.Prefs.GetInt(PrefKeys.Coins);
            Assert.True(coins > 4321, $"the win paid no coins ({coins})");
            Assert.False(host.Prefs.Flush(500));
            Assert.Equal(lastGood, File.ReadAllBytes(Path.Combine(data, PrefStore.FileName)));
            Assert.Equal(PrefStore.DiskFullNotice, host.Prefs.TakeNotice());
            Assert.Null(host.Prefs.TakeNotice());

            disk.Free();
            Assert.True(host.Prefs.Flush(5000));
        }
        finally
        {
            Log.CloseFile();
        }
        Assert.Equal(coins, new PrefStore(data).GetInt(PrefKeys.Coins));
    }

    [SkippableFact]
    public void A_parking_level_won_in_the_window_on_a_full_disk_tells_the_player_once_and_exits_0_with_the_save_intact()
    {
        Skip.If(!SmokeTest.HaveDisplay, "no display: DISPLAY is not set");
        using var disk = Mount(512);
        string data = Path.Combine(disk.Path, "busroute");
        SaveEarlierGame(data);
        // ads off, so no advert comes between the win card and the menu
        using (var earlier = new PrefStore(data)) earlier.SetInt(PrefKeys.AdsOff, 1);
        // a first run leaves the controls file, as any earlier start would have
        Assert.Equal(0, SmokeTest.Game.Run(TimeSpan.FromSeconds(90), null, "--data-dir", data, "--scene", SceneNames.MainMenu, "--frames", "2").ExitCode);
        byte[] lastGood = File.ReadAllBytes(Path.Combine(data, PrefStore.FileName));
        disk.Fill();
        // the recording sits off the full disk: its end line shows the store the game held in memory
        string recording = Path.Combine(Path.GetTempPath(), $"busroute-full-{Guid.NewGuid():N}.rec");
        try
        {
            // the autopilot parks the first parking level in about 37 s of game time; its win pays coins,
            // then the win card's HOME leads to the menu, where the notice shows and OK closes it
            var run = SmokeTest.Game.Run(TimeSpan.FromSeconds(120), null,
                "--data-dir", data, "--scene", SceneNames.GamePlay, "--mode", "1", "--level", "0", "--autopilot",
                "--record", recording, "--press", "HOME,NoticeOK", "--frames", "2700", "--verbose");

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr:\n{run.Stderr}");
            Assert.DoesNotContain("Unhandled", run.Stderr);
            Assert.Single(run.StderrLines, l => l.Contains("cannot write", StringComparison.Ordinal) && l.Contains(PrefStore.FileName, StringComparison.Ordinal));
            Assert.Single(run.StderrLines, l => l.Contains("told the player: " + PrefStore.DiskFullNotice, StringComparison.Ordinal));
            Assert.Contains(run.StderrLines, l => l.Contains("pressing 'NoticeOK'", StringComparison.Ordinal));
            string end = Assert.Single(run.StderrLines, l => l.Contains("run ended: ", StringComparison.Ordinal));
            Assert.Contains("scene=" + SceneNames.MainMenu, end);
            var heldValues = PrefsFile.Read(System.Text.Encoding.UTF8.GetBytes(end[(end.IndexOf("prefs=", StringComparison.Ordinal) + 6)..]));
            Assert.True(heldValues[PrefKeys.Coins].Int > 4321, $"the win paid no coins: {end}");
            Assert.Equal(1, heldValues["levels1"].Int); // the level was won

            // on disk: the last good save, nothing half written or kept aside
            Assert.Equal(lastGood, File.ReadAllBytes(Path.Combine(data, PrefStore.FileName)));
            Assert.Empty(Directory.GetFiles(data, "*.tmp"));
            Assert.Empty(Directory.GetFiles(data, "*corrupt*"));
            disk.Free();
            using var next = new PrefStore(data);
            Assert.Equal(4321, next.GetInt(PrefKeys.Coins));
            Assert.Equal("Ann", next.GetString(PrefKeys.PlayerName));
            Assert.Null(next.TakeNotice());
        }
        finally
        {
            File.Delete(recording);
        }
    }

    [SkippableFact]
    public void A_log_file_that_cannot_take_a_line_never_stops_the_game()
    {
        Skip.If(!SmokeTest.HaveDisplay, "no display: DISPLAY is not set");
        Skip.If(!File.Exists("/dev/full"), "no /dev/full here");
        string data = Directory.CreateTempSubdirectory("busroute-devfull-").FullName;
        try
        {
            // Every write to /dev/full fails for lack of space, while the rest of the folder works
            // normally. This makes the log alone fail, so the preferences file must still appear.
            File.CreateSymbolicLink(Path.Combine(data, "busroute.log"), "/dev/full");

            var run = SmokeTest.Game.Run(TimeSpan.FromSeconds(90), null, "--data-dir", data, "--scene", SceneNames.MainMenu, "--frames", "30");

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr:\n{run.Stderr}");
            Assert.DoesNotContain("Unhandled", run.Stderr);
            Assert.True(File.Exists(Path.Combine(data, PrefStore.FileName)));
        }
        finally
        {
            // Deleting the folder removes the link itself, not the device it points to.
            Directory.Delete(data, recursive: true);
        }
    }
}
