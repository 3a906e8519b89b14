/*
 * Checks how ad network settings are read from JSON, and when the simulated network hands over its
 * notifications. The reading tests pass good, broken and randomly damaged text to Load or Parse,
 * then look at the resulting values and at the captured log, where a bad file may cost one line at
 * most. The timing tests move a manual clock by hand and use WaitIdle or Pump to let notifications
 * through before looking at the ads.
 */
using BusRoute.Engine;
using BusRoute.Engine.Ads;

namespace BusRoute.Tests.Ads;

public sealed class AdNetworkSettingsTests
{
    [Fact]
    public void The_shipped_file_reads_without_a_complaint()
    {
        // Climbs four folders from the test's output folder to reach assets/data, so the path
        // depends on how deep that output folder lies.
        var path = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "assets", "data", AdNetworkSettings.FileName);
        using var log = Log.Capture();
        var s = AdNetworkSettings.Load(path);
        Assert.DoesNotContain(log.Lines, l => l.Contains("ad network settings", StringComparison.Ordinal));
        // Assert.All passes on an empty collection, so the list of test units must be shown to
        // hold something first.
        Assert.NotEmpty(s.TestUnits);
        Assert.All(s.TestUnits, u => Assert.Equal(1.0, s.For(u).FillRate));
    }

    // file text, the default fill rate and latency it leaves, the log lines it costs
    [Theory]
    [InlineData("{ not json", 1.0, 0.5, 1)]
    [InlineData("[1, 2]", 1.0, 0.5, 1)]
    [InlineData("{\"default\": {\"fillRate\": 1.5, \"latency\": -2}}", 1.0, 0.5, 1)]
    [InlineData("{\"default\": {\"fillRate\": 0.25, \"latency\": \"soon\"}}", 0.25, 0.5, 1)]
    [InlineData("{\"default\": {\"fillRate\": 0, \"latency\": 5}}", 0.0, 5.0, 0)]
    public void Odd_or_unreadable_values_fall_back_to_the_defaults_with_one_line(string text, double fill, double latency, int lines)
    {
        // The rows show that several bad values still cost a single line: a fill rate of 1.5 and a
        // latency of -2 are both replaced for one. A good neighbour survives, as 0.25 does beside
        // "soon", and a fill rate of 0 is a legal value that is kept silently.
        using var log = Log.Capture();
        var s = AdNetworkSettings.Parse(text, "test.json");
        Assert.Equal(fill, s.Default.FillRate);
        Assert.Equal(latency, s.Default.LatencySeconds);
        Assert.Equal(lines, log.Lines.Count(l => l.Contains("test.json", StringComparison.Ordinal)));
    }

    // hostile fields: each one keeps its default, the others are read, and one line tells it
    [Theory]
    [InlineData("{\"seed\": \"x\", \"default\": {\"fillRate\": 0.25}}", 7, 3, "No fill.")]
    [InlineData("{\"seed\": 11, \"default\": {\"failureCode\": \"x\", \"fillRate\": 0.25}}", 11, 3, "No fill.")]
    [InlineData("{\"default\": {\"failureMessage\": \"\\udc00\", \"fillRate\": 0.25, \"failureCode\": 9}}", 7, 9, "No fill.")]
    [InlineData("{\"testUnits\": [\"\\ud800\"], \"units\": {\"\\udc00\": {}}, \"adapters\": {\"\\udc00\": true}, \"default\": {\"fillRate\": 0.25}}", 7, 3, "No fill.")]
    [InlineData("{\"seed\": 1e400, \"adSeconds\": 1e400, \"default\": {\"fillRate\": 0.25, \"latency\": 1e400, \"failureCode\": 3.5}}", 7, 3, "No fill.")]
    public void A_hostile_field_keeps_its_default_and_costs_one_line(string text, int seed, int failureCode, string message)
    {
        // The rows use values JSON's grammar allows but the field cannot hold: text for a number,
        // lone surrogate halves, 1e400 beyond the range of a double, 3.5 for a whole number. A
        // fill rate of 0.25 stands in each row to prove that reading goes on around the bad field.
        // The last row has four bad fields and still costs one line.
        using var log = Log.Capture();
        var s = AdNetworkSettings.Parse(text, "test.json");
        Assert.Equal(0.25, s.Default.FillRate);
        Assert.Equal(seed, s.Seed);
        Assert.Equal(failureCode, s.Default.FailureCode);
        Assert.Equal(message, s.Default.FailureMessage);
        Assert.Equal(5.0, s.AdSeconds);
        Assert.Single(log.Lines, l => l.Contains("test.json", StringComparison.Ordinal));
    }

    [Fact]
    public void Ten_thousand_mutations_of_the_shipped_file_all_read_within_range()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "assets", "data", AdNetworkSettings.FileName);
        byte[] good = File.ReadAllBytes(path);
        // The fixed seed repeats the same mutations on each run, so a failing number can be
        // reproduced.
        var random = new Random(5150);
        int told = 0;
        for (int i = 0; i < 10_000; i++)
        {
            byte[] bad = Persistence.PrefStoreCorpusTests.Mutate(random, good);
            // Decoding replaces invalid byte sequences with U+FFFD instead of throwing, so Parse
            // gets a string however badly the bytes were damaged.
            string text = System.Text.Encoding.UTF8.GetString(bad);
            AdNetworkSettings s;
            using var log = Log.Capture();
            // Any exception is a failure, reported with the damaged bytes in Base64 so that the
            // input can be replayed alone.
            try { s = AdNetworkSettings.Parse(text, "fuzz.json"); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"mutation {i} threw {e.GetType().Name}: {Convert.ToBase64String(bad)}"); }
            foreach (var b in s.Units.Values.Append(s.Default))
            {
                Assert.InRange(b.FillRate, 0, 1);
                Assert.InRange(b.LatencySeconds, 0, 30);
                Assert.NotNull(b.FailureMessage);
            }
            // The lower bound is above zero, so an ad length of 0 would fail here.
            Assert.InRange(s.AdSeconds, 0.001, 60);
            Assert.NotEmpty(s.Adapters);
            int lines = log.Lines.Count(l => l.Contains("fuzz.json", StringComparison.Ordinal));
            Assert.True(lines <= 1, $"mutation {i} cost {lines} lines");
            told += lines;
        }
        // most mutations break the file, and a few leave one that still reads without a word
        Assert.InRange(told, 5_000, 9_999);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_and_one_line()
    {
        // A path that does not exist must not throw: Load returns the defaults, and its log line
        // has to name the path for the search below to find it.
        using var log = Log.Capture();
        var s = AdNetworkSettings.Load(Path.Combine(Path.GetTempPath(), "no-such-folder-h10", "adnetwork.json"));
        Assert.Equal(new AdUnitBehaviour(), s.Default);
        Assert.Single(log.Lines, l => l.Contains("no-such-folder-h10", StringComparison.Ordinal));
    }

    [Fact]
    public void Notifications_come_on_the_network_thread_after_the_latency_of_its_clock()
    {
        var clock = new ManualAdClock();
        using var net = new AdNetwork(new AdNetworkSettings { Default = new AdUnitBehaviour { LatencySeconds = 5 } }, clock);
        var ad = new InterstitialAd(net, "u");
        int thread = -1;
        ad.Loaded += () => thread = Environment.CurrentManagedThreadId;
        ad.Load(new AdRequest());
        // With a latency of 5 s the ad is not yet due at 4.9 s and is due at 5.1 s. WaitIdle comes
        // before each check so that the network thread has finished, and a slow thread cannot pass
        // for an ad that is not due.
        clock.Advance(4.9);
        Assert.True(net.WaitIdle());
        Assert.False(ad.IsLoaded());
        clock.Advance(0.2);
        Assert.True(net.WaitIdle());
        Assert.True(ad.IsLoaded());
        Assert.Equal(net.NotificationThreadId, thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void A_stepwise_network_delivers_only_while_pumped_in_the_order_things_fell_due()
    {
        var clock = new ManualAdClock();
        using var net = new AdNetwork(new AdNetworkSettings { Default = new AdUnitBehaviour { LatencySeconds = 1 } }, clock, stepwise: true);
        var first = new InterstitialAd(net, "a");
        var second = new InterstitialAd(net, "b");
        var order = new List<string>();
        int thread = -1;
        first.Loaded += () => { order.Add("a"); thread = Environment.CurrentManagedThreadId; };
        second.Loaded += () => order.Add("b");
        // Ad b is asked for at 0 s and falls due at 1 s; ad a is asked for at 0.5 s and falls due
        // at 1.5 s. At 2.5 s both are due, and b must come first although a was created first.
        second.Load(new AdRequest());
        clock.Advance(0.5);
        first.Load(new AdRequest());
        clock.Advance(2);

        // due, but not handed over: the wait for it runs out
        Assert.False(net.WaitIdle(timeoutMs: 100));
        Assert.False(first.IsLoaded() || second.IsLoaded());

        // Pump hands over everything that is due, so both ads are loaded when it returns.
        net.Pump();

        Assert.Equal(new[] { "b", "a" }, order);
        Assert.Equal(net.NotificationThreadId, thread);
        Assert.True(first.IsLoaded() && second.IsLoaded());
    }
}
