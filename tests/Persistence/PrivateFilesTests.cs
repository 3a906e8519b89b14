/*
 * Runs the game's file writers in temporary folders and checks the modes, names and sizes of what
 * they leave on disk. One test changes the umask, the other the log's size limit and its standard
 * error switch, and both use the one log file of the process. Each therefore saves the old
 * settings first and restores them in a finally block. Sharing a collection keeps these tests from
 * running at the same time as others in it.
 */
using System.Runtime.InteropServices;
using BusRoute.Engine;
using BusRoute.Engine.Analytics;

namespace BusRoute.Tests.Persistence;

/// <summary>The player's files stay theirs under any umask, and the diagnostic log stays bounded.</summary>
// sets the process's umask and points the process's log file at a folder
[Collection(ProcessWide.Name)]
public class PrivateFilesTests
{
    /// <summary>
    /// umask returns the previous mask and has no error result, so the returned value is all that
    /// is needed to restore it.
    /// </summary>
    [DllImport("libc", EntryPoint = "umask")]
    static extern uint SetUmask(uint mask);

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Under_an_open_umask_every_file_the_game_writes_is_0600_in_a_0700_folder()
    {
        // This has to come before the first SetUmask call, because libc is only looked up when
        // that call is made.
        Skip.If(OperatingSystem.IsWindows(), "no file modes");
        string root = Directory.CreateTempSubdirectory("busroute-umask-").FullName;
        // The temporary root is already created as 0700, so the mode is checked on a folder the
        // game has to make itself.
        string data = Path.Combine(root, "fresh", "busroute");
        // With a mask of 0 nothing is stripped, so a file created with default modes would show up
        // as 0666.
        uint old = SetUmask(0);
        try
        {
            using (var store = new PrefStore(data))
            {
                store.SetInt("Coins", 1);
                Assert.True(store.Flush());
                store.SetInt("Coins", 2); // a second write makes the backup
                Assert.True(store.Flush());
            }
            Assert.True(new ControlsFile(data).Save());
            Log.OpenFile(data);
            Log.Info("umask test line");
            Log.CloseFile();
            AnalyticsService.For(data).LogEvent("umask_test");
            // The body is empty because opening and disposing the recorder is enough to leave a
            // file.
            using (var rec = new InputRecorder(Path.Combine(data, "drive.rec"), new InputRecordingStart { Scene = "x" })) { }
            new InputRecording { Start = new InputRecordingStart { Scene = "x" } }.Save(Path.Combine(data, "saved.rec"));

            Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(data));
            string[] files = Directory.GetFiles(data);
            // The list is exact, so a leftover temporary file fails the test, and a new kind of
            // file must be added here in ordinal order.
            Assert.Equal(
                new[] { "analytics.log", "busroute.log", "controls.json", "drive.rec", "prefs.json", "prefs.json.bak", "saved.rec" },
                files.Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.All(files, f => Assert.True(File.GetUnixFileMode(f) == PrivateFiles.FileMode, $"{f}: {File.GetUnixFileMode(f)}"));
        }
        finally
        {
            SetUmask(old);
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_log_moves_aside_at_its_size_and_keeps_one_older_file()
    {
        string data = Directory.CreateTempSubdirectory("busroute-logsize-").FullName;
        long limit = Log.RotateAt;
        bool quiet = Log.ToStandardError;
        Log.ToStandardError = false;
        try
        {
            string path = Path.Combine(data, Log.FileName);
            File.WriteAllBytes(path, new byte[5000]); // a big log from an earlier run
            // Set before OpenFile, so that the 5000 bytes already there are over the limit when
            // the log is opened.
            Log.RotateAt = 4096;
            Log.OpenFile(data);
            Assert.Equal(5000, new FileInfo(path + ".1").Length);
            // The messages alone come to 12,890 bytes, over three times the limit, so the log has
            // to move aside repeatedly.
            for (int i = 0; i < 500; i++) Log.Info($"line {i} of a long session");
            Log.CloseFile();

            Assert.InRange(new FileInfo(path).Length, 1, 4096);
            // The upper bound shows that the 5000-byte file has been replaced, the lower one that
            // the log was nearly full when it moved.
            Assert.InRange(new FileInfo(path + ".1").Length, 3000, 4096);
            Assert.Equal(new[] { Log.FileName, Log.FileName + ".1" }, Directory.GetFiles(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            // nothing lost at the seam: the last line is in the new file, the one before it in one of the two
            Assert.Contains("line 499 of", File.ReadAllText(path));
            Assert.Contains("line 498 of", File.ReadAllText(path) + File.ReadAllText(path + ".1"));
        }
        finally
        {
            // Needed when an assertion throws before the close above, since the log would
            // otherwise still be open while its folder is deleted.
            Log.CloseFile();
            Log.RotateAt = limit;
            Log.ToStandardError = quiet;
            Directory.Delete(data, recursive: true);
        }
    }
}
