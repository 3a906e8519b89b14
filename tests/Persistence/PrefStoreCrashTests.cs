using System.Diagnostics;
using System.Text;
using BusRoute.Engine;

namespace BusRoute.Tests.Persistence;

/// <summary>
/// Kills a real process while it rewrites the store and checks that what is left on disk
/// always loads as a whole store: the old state or the new one, never a torn file.
/// </summary>
public class PrefStoreCrashTests
{
    const int Kills = 100;
    const int Seed = 20261223;

    [Fact]
    public void Killing_a_writer_at_random_moments_never_leaves_a_torn_file()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "PrefsCrashWriter", "BusRoute.PrefsCrashWriter.dll");
        Assert.True(File.Exists(writer), $"crash writer not built at {writer}");
        using var dir = new PrefTestFolder();
        var random = new Random(Seed);
        int lastCounter = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            int delayMs = random.Next(1, 61);
            string childErrors = RunAndKill(writer, dir.Path, delayMs);
            string context = $"kill {kill} after {delayMs} ms; writer said: {childErrors}";

            var store = new PrefStore(dir.Path);
            Assert.True(File.Exists(dir.PrefsFile), context);
            Assert.True(dir.CorruptFiles().Length == 0, context);
            Assert.True(dir.LogLines().Length == 0, context + "; store said: " + string.Join(" | ", dir.LogLines()));
            Assert.True(File.Exists(dir.BackupFile) == false || PrefsFile.Read(File.ReadAllBytes(dir.BackupFile)).Count > 0, context);

            int counter = store.GetInt(PrefsCrashPattern.CounterKey);
            Assert.True(counter >= lastCounter, $"{context}: counter went back from {lastCounter} to {counter}");
            lastCounter = counter;
            foreach (string key in store.Keys.Where(k => k.StartsWith("Text", StringComparison.Ordinal)))
            {
                int round = PrefsCrashPattern.RoundOf(store.GetString(key));
                Assert.True(round > 0 && round <= counter && key == "Text" + round % PrefsCrashPattern.Slots,
                    $"{context}: {key} holds a value the writer never made");
            }
        }

        // the writers made real progress (more than a round per kill even on a loaded machine), so the kills landed among writes
        Assert.True(lastCounter > Kills, $"only {lastCounter} rounds were written");
    }

    static string RunAndKill(string writerDll, string dataDir, int delayMs)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writerDll);
        start.ArgumentList.Add(dataDir);

        var errors = new StringBuilder();
        using var child = Process.Start(start)!;
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        child.BeginErrorReadLine();
        try
        {
            var started = child.StandardOutput.ReadLineAsync();
            Assert.True(started.Wait(TimeSpan.FromSeconds(20)), "the writer did not start writing in time");
            Assert.Equal(PrefsCrashPattern.StartedLine, started.Result);

            Thread.Sleep(delayMs); // bounded: lets the real process get into the middle of some write
            Assert.False(child.HasExited, $"the writer stopped by itself: {errors}");
        }
        finally
        {
            if (!child.HasExited) child.Kill();
            Assert.True(child.WaitForExit(10_000), "the writer did not die");
        }
        lock (errors) return errors.ToString();
    }
}
