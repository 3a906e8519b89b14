using System.Diagnostics;
using System.Text;
using BusRoute.Engine;

namespace BusRoute.Tests.Persistence;

/// <summary>
/// Kills a real process while it rewrites the store, and while it recovers a store from its backup,
/// and checks what the next start finds: a whole store with the old or the new value of every key,
/// never a torn file, and the recovered values never lost. The kills run in several folders at once.
/// </summary>
public sealed class PrefStoreCrashTests : PrefStoreCrashKit
{

    [Fact]
    public void Killing_a_writer_at_random_moments_never_leaves_a_torn_file()
    {
        Assert.True(File.Exists(Writer), $"crash writer not built at {Writer}");
        var totals = new int[Folders];
        Parallel.For(0, Folders, new ParallelOptions { MaxDegreeOfParallelism = Folders }, f =>
        {
            using var dir = new PrefTestFolder();
            var random = new Random(Seed + f);
            int lastCounter = 0;
            for (int kill = 0; kill < KillsPerFolder; kill++)
            {
                int delayMs = random.Next(1, 150); // past the writer's gathering wait, so many kills land among writes
                bool hadFile = File.Exists(dir.PrefsFile);
                string childErrors = RunAndKill(dir.Path, afterLine: PrefsCrashPattern.StartedLine, delayMs);
                string context = $"folder {f}, kill {kill} after {delayMs} ms; writer said: {childErrors}";

                using var store = new PrefStore(dir.Path);
                // a kill before the first write leaves no file (the defaults); once there, it stays
                Assert.True(!hadFile || File.Exists(dir.PrefsFile), context);
                Assert.True(dir.CorruptFiles().Length == 0, context);
                Assert.True(File.Exists(dir.BackupFile) == false || PrefsFile.Read(File.ReadAllBytes(dir.BackupFile)).Count > 0, context);

                int counter = store.GetInt(PrefsCrashPattern.CounterKey);
                Assert.True(counter >= lastCounter, $"{context}: counter went back from {lastCounter} to {counter}");
                lastCounter = counter;
                AssertOnlyWrittenValues(store, counter, context);
            }
            totals[f] = lastCounter;
        });
        // the writers made real progress, so the kills landed among writes
        Assert.All(totals, t => Assert.True(t > KillsPerFolder, $"only {t} rounds were written (all folders: {string.Join(", ", totals)})"));
    }
}

/// <summary>Kills while the store is recovered from its backup (a class of its own, so both kinds of kill run side by side).</summary>
public sealed class PrefStoreRecoveryCrashTests : PrefStoreCrashKit
{
    /// <summary>What a store recovers from its backup, with a counter the writer goes on from.</summary>
    static readonly string Recovered = "{\"Counter\": {\"int\": 5000}, \"Coins\": {\"int\": 123456}, "
        + "\"PlayerName\": {\"string\": \"Recovered Ann\"}, \"levels\": {\"int\": 17}}";

    [Fact]
    public void Killing_a_writer_while_it_recovers_from_the_backup_never_loses_the_recovered_values()
    {
        Assert.True(File.Exists(Writer), $"crash writer not built at {Writer}");
        int landedEarly = 0;
        Parallel.For(0, Folders, new ParallelOptions { MaxDegreeOfParallelism = Folders }, f =>
        {
            using var dir = new PrefTestFolder();
            var random = new Random(Seed * 7 + f);
            for (int kill = 0; kill < KillsPerFolder; kill++)
            {
                // a main file that is broken or missing, and the good backup of an earlier start
                foreach (string old in Directory.GetFiles(dir.Path)) File.Delete(old);
                if (kill % 2 == 0) File.WriteAllBytes(dir.PrefsFile, Encoding.UTF8.GetBytes("{\"Coins\": {\"string\": \"\\ud800\"}}"));
                File.WriteAllText(dir.BackupFile, Recovered);

                // from "opening", so some kills land before or during the first write back
                int delayMs = random.Next(0, 120);
                string childErrors = RunAndKill(dir.Path, afterLine: PrefsCrashPattern.OpeningLine, delayMs);
                string context = $"folder {f}, kill {kill} after {delayMs} ms; writer said: {childErrors}";

                using var store = new PrefStore(dir.Path);
                Assert.True(store.GetInt("Coins") == 123456, context + "; coins " + store.GetInt("Coins"));
                Assert.True(store.GetString("PlayerName") == "Recovered Ann", context);
                Assert.True(store.GetInt("levels") == 17, context);
                int counter = store.GetInt(PrefsCrashPattern.CounterKey);
                Assert.True(counter >= 5000, $"{context}: counter {counter}");
                AssertOnlyWrittenValues(store, counter, context);
                if (counter == 5000) Interlocked.Increment(ref landedEarly);
            }
        });
        // some kills came before the writer's first round reached the disk
        Assert.True(landedEarly > 0, "no kill landed during the recovery");
    }
}

/// <summary>The writer process, its kills and the checks of what a start finds.</summary>
public abstract class PrefStoreCrashKit
{
    protected const int Folders = 6;
    protected const int KillsPerFolder = 84; // 6 x 84 x 2 kinds: a little over 1,000 kills
    protected const int Seed = 20261223;

    protected static string Writer => Path.Combine(AppContext.BaseDirectory, "PrefsCrashWriter", "BusRoute.PrefsCrashWriter.dll");

    protected static void AssertOnlyWrittenValues(PrefStore store, int counter, string context)
    {
        foreach (string key in store.Keys.Where(k => k.StartsWith("Text", StringComparison.Ordinal)))
        {
            int round = PrefsCrashPattern.RoundOf(store.GetString(key));
            Assert.True(round > 0 && round <= counter && key == "Text" + round % PrefsCrashPattern.Slots,
                $"{context}: {key} holds a value the writer never made");
        }
    }

    protected static string RunAndKill(string dataDir, string afterLine, int delayMs)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Writer);
        start.ArgumentList.Add(dataDir);

        var errors = new StringBuilder();
        using var child = Process.Start(start)!;
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        child.BeginErrorReadLine();
        try
        {
            string? line;
            do
            {
                var next = child.StandardOutput.ReadLineAsync();
                Assert.True(next.Wait(TimeSpan.FromSeconds(90)), $"the writer did not say '{afterLine}' in time");
                line = next.Result;
                // the error text grows on the reader's thread: it is read under its lock, and only when it is needed
                if (line == null) lock (errors) Assert.Fail($"the writer stopped by itself: {errors}");
            } while (line != afterLine);

            Thread.Sleep(delayMs); // bounded: lets the real process get into the middle of some write
        }
        finally
        {
            if (!child.HasExited) child.Kill();
            Assert.True(child.WaitForExit(10_000), "the writer did not die");
        }
        lock (errors) return errors.ToString();
    }
}
