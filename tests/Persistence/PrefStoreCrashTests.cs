using System.Diagnostics;
using System.Globalization;
using System.Text;
using BusRoute.Engine;
using Xunit.Abstractions;

namespace BusRoute.Tests.Persistence;

/// <summary>
/// Kills a real process while it rewrites the store, and while it recovers a store from its backup,
/// and checks what the next start finds: the whole store as it stood after one round of changes, never
/// a torn file, never older than the last write the writer saw land, and the recovered values never
/// lost. The kills run in several folders at once.
/// </summary>
public sealed class PrefStoreCrashTests(ITestOutputHelper output) : PrefStoreCrashKit
{
    [Fact]
    public void Killing_a_writer_at_random_moments_never_leaves_a_torn_file_and_loses_only_what_no_write_held()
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
                var run = RunAndKill(dir.Path, afterLine: PrefsCrashPattern.StartedLine, delayMs);
                string context = $"folder {f}, kill {kill} after {delayMs} ms; writer said: {run.Errors}";

                using var store = new PrefStore(dir.Path);
                // a kill before the first write leaves no file (the defaults); once there, it stays
                Assert.True(!hadFile || File.Exists(dir.PrefsFile), context);
                Assert.True(dir.CorruptFiles().Length == 0, context);
                Assert.True(File.Exists(dir.BackupFile) == false || PrefsFile.Read(File.ReadAllBytes(dir.BackupFile)).Count > 0, context);

                int counter = store.GetInt(PrefsCrashPattern.CounterKey);
                Assert.True(counter >= lastCounter, $"{context}: counter went back from {lastCounter} to {counter}");
                lastCounter = counter;
                AssertLostOnlyAfterTheLastLandedWrite(store, run, from: 0, counter, context);
            }
            totals[f] = lastCounter;
        });
        // the writers made real progress, so the kills landed among writes
        Assert.All(totals, t => Assert.True(t > KillsPerFolder, $"only {t} rounds were written (all folders: {string.Join(", ", totals)})"));
        ReportWaits(output);
    }
}

/// <summary>Kills while the store is recovered from its backup (a class of its own, so both kinds of kill run side by side).</summary>
public sealed class PrefStoreRecoveryCrashTests(ITestOutputHelper output) : PrefStoreCrashKit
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
                var run = RunAndKill(dir.Path, afterLine: PrefsCrashPattern.OpeningLine, delayMs);
                string context = $"folder {f}, kill {kill} after {delayMs} ms; writer said: {run.Errors}";

                using var store = new PrefStore(dir.Path);
                Assert.True(store.GetInt("Coins") == 123456, context + "; coins " + store.GetInt("Coins"));
                Assert.True(store.GetString("PlayerName") == "Recovered Ann", context);
                Assert.True(store.GetInt("levels") == 17, context);
                int counter = store.GetInt(PrefsCrashPattern.CounterKey);
                Assert.True(counter >= 5000, $"{context}: counter {counter}");
                AssertLostOnlyAfterTheLastLandedWrite(store, run, from: 4999, counter, context); // the writer finishes round 5000 first
                if (counter == 5000) Interlocked.Increment(ref landedEarly);
            }
        });
        // some kills came before the writer's first round reached the disk
        Assert.True(landedEarly > 0, "no kill landed during the recovery");
        ReportWaits(output);
    }
}

/// <summary>The writer process, its kills and the checks of what a start finds.</summary>
public abstract class PrefStoreCrashKit
{
    protected const int Folders = 6;
    protected const int KillsPerFolder = 84; // 6 x 84 x 2 kinds: a little over 1,000 kills
    protected const int Seed = 20261223;

    protected static string Writer => Path.Combine(AppContext.BaseDirectory, "PrefsCrashWriter", "BusRoute.PrefsCrashWriter.dll");

    /// <summary>What the writer said before it died: its errors, and the round and wait of each write it saw land.</summary>
    protected sealed record WriterRun(string Errors, List<(int Round, double WaitedMs)> Landed);

    /// <summary>Each write's wait from its oldest change to the disk, on the writer's clock, over every kill of the class.</summary>
    protected readonly System.Collections.Concurrent.ConcurrentBag<double> Waits = new();

    /// <summary>
    /// The store is the whole game as it stood at one moment of one round, and that round is no older than the
    /// last write the writer saw land: a kill loses only changes that no finished write held.
    /// </summary>
    protected void AssertLostOnlyAfterTheLastLandedWrite(PrefStore store, WriterRun run, int from, int counter, string context)
    {
        string? differs = PrefsCrashPattern.DiffersFromRound(store, from, counter);
        Assert.True(differs == null, $"{context}: the store is not the game at one moment of round {counter}: {differs}");
        if (run.Landed.Count == 0) return;
        int lastLanded = run.Landed[^1].Round;
        Assert.True(counter >= lastLanded, $"{context}: round {lastLanded} was on disk, yet the next start found round {counter}");
        foreach (var (_, waited) in run.Landed) if (waited >= 0) Waits.Add(waited);
    }

    /// <summary>The writes' waits in the test log: a figure of the machine, not a pass mark.</summary>
    protected void ReportWaits(ITestOutputHelper output)
    {
        var w = Waits.Order().ToArray();
        Assert.NotEmpty(w);
        output.WriteLine(FormattableString.Invariant(
            $"{w.Length} writes landed; from the oldest change to the disk: median {w[w.Length / 2]:0.0} ms, 95th percentile {w[w.Length * 95 / 100]:0.0} ms, worst {w[^1]:0.0} ms"));
    }

    protected static WriterRun RunAndKill(string dataDir, string afterLine, int delayMs)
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
        var lines = new List<string>();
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
                lines.Add(line);
            } while (line != afterLine);

            Thread.Sleep(delayMs); // bounded: lets the real process get into the middle of some write
        }
        finally
        {
            if (!child.HasExited) child.Kill();
            Assert.True(child.WaitForExit(10_000), "the writer did not die");
        }
        // what it said up to its death is in the pipe; a line the kill cut short is left out
        string rest = child.StandardOutput.ReadToEnd();
        lines.AddRange(rest[..(rest.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var landed = new List<(int, double)>();
        foreach (string l in lines)
        {
            string[] parts = l.Split(' ');
            if (parts.Length == 3 && parts[0] == PrefsCrashPattern.LandedLine)
                landed.Add((int.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture)));
        }
        lock (errors) return new WriterRun(errors.ToString(), landed);
    }
}
