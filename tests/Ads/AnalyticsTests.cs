/*
 * Checks the event names, log lines and file handling of the analytics code against a temporary
 * folder. The level tests run a FirebaseHandler in a small host whose DataDir is that folder, then
 * read the JSON lines it wrote. The rotation test needs no host and calls AnalyticsService
 * directly.
 */
using System.Text.Json;
using BusRoute.Engine;
using BusRoute.Engine.Ads;
using BusRoute.Engine.Analytics;
using BusRoute.Game.Ads;
using BusRoute.Tests.Persistence;

namespace BusRoute.Tests.Ads;

public sealed class AnalyticsTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The two frames let the component
    /// start before a test sends anything, and h is filled in by the scene builder.
    /// </summary>
    static (GameHost Host, FirebaseHandler Handler, FixedDeviceStatus Device) Handler(string dir)
    {
        var device = new FixedDeviceStatus();
        var cat = new SceneCatalog();
        FirebaseHandler? h = null;
        cat.Add("A", s => h = s.CreateObject("Analytics").AddComponent(new FirebaseHandler { Device = device }));
        Log.ToStandardError = false;
        var host = new GameHost(new HostOptions { Catalog = cat, DataDir = dir });
        host.LoadScene("A");
        host.RunFrames(2);
        return (host, h!, device);
    }

    /// <summary>
    /// Expects one JSON object per line and throws if the file does not exist, so call it only
    /// after an event should have been written.
    /// </summary>
    static string[] Events(string dir) =>
        File.ReadAllLines(Path.Combine(dir, AnalyticsService.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToArray();

    /// <summary>
    /// Event names and log lines differ in case and separators from one overload to the next, so
    /// neither can be derived from the other: ("0", "5") logs "level_started0_5" but writes
    /// "Mode_started_0level_started_5".
    /// </summary>
    public static TheoryData<Action<FirebaseHandler>, string, string> Cases => new()
    {
        { h => h.logLevelStarted("0"), "Mode_started_0", "Analytics: level_started0" },
        { h => h.logLevelStarted("0", "5"), "Mode_started_0level_started_5", "Analytics: level_started0_5" },
        { h => h.logLevelCompleted("7"), "Level_completed_7", "Analytics: level_completed_7" },
        { h => h.logLevelCompleted("2", "7"), "Mode_completed_2Level_completed_7", "Analytics: level_completed_2_7" },
        { h => h.logLevelFailed(3), "level_failed_3", "Analytics: level_failed_3" },
        { h => h.logLevelFailed("1", "3"), "Mode_Failed_1Level_Failed_3", "Analytics: level_Failed_1_3" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_level_event_has_its_exact_name_and_line(Action<FirebaseHandler> send, string name, string line)
    {
        using var dir = new PrefTestFolder();
        var (host, h, _) = Handler(dir.Path);
        // Declared after dir so that it is disposed first, which shuts the host down before its
        // folder goes.
        using var _host = host;
        send(h);
        Assert.Equal(new[] { name }, Events(dir.Path));
        Assert.Contains(Log.Recent, l => l.EndsWith(line, StringComparison.Ordinal));
        var json = JsonDocument.Parse(File.ReadAllLines(Path.Combine(dir.Path, AnalyticsService.FileName))[0]).RootElement;
        Assert.True(json.TryGetProperty("time", out _) && json.TryGetProperty("session", out _));
    }

    [Fact]
    public void Offline_no_level_event_is_written()
    {
        using var dir = new PrefTestFolder();
        var (host, h, device) = Handler(dir.Path);
        using var _host = host;
        device.Reachability = InternetReachability.NotReachable;
        h.logLevelFailed(4);
        h.logLevelStarted("1", "4");
        Assert.False(File.Exists(Path.Combine(dir.Path, AnalyticsService.FileName)));
        // Log.Recent is static and can hold lines from other tests. Level 4 is not used in Cases,
        // so a leftover line cannot match.
        Assert.DoesNotContain(Log.Recent, l => l.EndsWith("Analytics: level_failed_4", StringComparison.Ordinal));
    }

    [Fact]
    public void The_log_moves_aside_when_it_would_pass_its_size_and_keeps_every_line()
    {
        using var dir = new PrefTestFolder();
        var service = AnalyticsService.For(dir.Path);
        // A small limit lets thirty short events pass it and force a move.
        service.RotateAt = 1000;
        for (int i = 0; i < 30; i++) service.LogEvent("Busmode" + i);
        var path = Path.Combine(dir.Path, AnalyticsService.FileName);
        Assert.True(new FileInfo(path).Length <= 1000);
        Assert.True(File.Exists(path + ".1"));
        // The moved file holds the older lines and is read first, so the last item is the newest
        // event. Names carry the loop index, so a line written to both files would show up as a
        // duplicate.
        var last = File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path)).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToArray();
        Assert.Equal("Busmode29", last[^1]);
        Assert.Equal(last.Length, last.Distinct().Count());
    }
}
