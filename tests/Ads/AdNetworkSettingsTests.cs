using BusRoute.Engine;
using BusRoute.Engine.Ads;

namespace BusRoute.Tests.Ads;

public sealed class AdNetworkSettingsTests
{
    [Fact]
    public void The_shipped_file_reads_without_a_complaint()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "assets", "data", AdNetworkSettings.FileName);
        using var log = Log.Capture();
        var s = AdNetworkSettings.Load(path);
        Assert.DoesNotContain(log.Lines, l => l.Contains("ad network settings", StringComparison.Ordinal));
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
        using var log = Log.Capture();
        var s = AdNetworkSettings.Parse(text, "test.json");
        Assert.Equal(fill, s.Default.FillRate);
        Assert.Equal(latency, s.Default.LatencySeconds);
        Assert.Equal(lines, log.Lines.Count(l => l.Contains("test.json", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_and_one_line()
    {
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
        second.Load(new AdRequest());
        clock.Advance(0.5);
        first.Load(new AdRequest());
        clock.Advance(2);

        // due, but not handed over: the wait for it runs out
        Assert.False(net.WaitIdle(timeoutMs: 100));
        Assert.False(first.IsLoaded() || second.IsLoaded());

        net.Pump();

        Assert.Equal(new[] { "b", "a" }, order);
        Assert.Equal(net.NotificationThreadId, thread);
        Assert.True(first.IsLoaded() && second.IsLoaded());
    }
}
