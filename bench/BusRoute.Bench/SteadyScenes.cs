using BusRoute.Engine;
using BusRoute.Engine.Ads;
using BusRoute.Game.Ads;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Bench;

/// <summary>
/// Every kind of screen and level, each brought to a steady state headless: the ad manager beside it
/// (its banners shown, as in the window), the autopilot at the wheel of a level. The benchmark prints
/// the bytes of their steady frames; the allocation tests fail when one of them allocates.
/// </summary>
public static class SteadyScenes
{
    public const float Dt = 1f / 60f;

    /// <summary>One screen or level: its name and how it is reached from a fresh game.</summary>
    public sealed record Case(string Name, Action<SteadyRun> Reach)
    {
        public override string ToString() => Name;
    }

    static Case Level(string name, int mode, int level) => new(name, r => r.Drive(mode, level));

    static Case Menu(string name, string scene, string? button = null) => new(name, r =>
    {
        r.Host.LoadScene(scene);
        r.Settle(3f);
        if (button != null) { r.Host.PressButton(button, Dt); r.Settle(2f); }
    });

    public static readonly IReadOnlyList<Case> All = new[]
    {
        Level("career, fuel station and intro", 0, 0),
        Level("career, workshop", 0, 1),
        Level("career, crane cutscene", 0, 2),
        Level("career, passengers aboard", 0, 4),
        Level("career, car wash", 0, 5),
        Level("career, hurdles", 0, 7),
        Level("career, countdown", 0, 8),
        Level("career, police checkpoint", 0, 11),
        Level("parking", 1, 0),
        Level("fly", 2, 2),
        Menu("main menu", SceneNames.MainMenu),
        Menu("daily reward", SceneNames.MainMenu, "DAILY"),
        Menu("settings", SceneNames.MainMenu, "Settings"),
        Menu("garage", SceneNames.Garage),
        Menu("level screen", SceneNames.LevelSelection),
        new("pause panel", r => { r.Drive(0, 2); r.Host.PressButton("PAUSE", Dt); r.Settle(2f); }),
    };

    public static Case Named(string name) => All.First(c => c.Name == name);
}

/// <summary>
/// A fresh game with the ad network's test units filled at once on a clock moved only while the run
/// settles, so no ad event lands in a measured frame.
/// </summary>
public sealed class SteadyRun : IDisposable
{
    readonly ManualAdClock _clock = new();
    readonly AdNetwork _network;

    public SteadyRun(int seed = 5)
    {
        Log.ToStandardError = false;
        _network = new AdNetwork(new AdNetworkSettings { Default = new AdUnitBehaviour { FillRate = 1, LatencySeconds = 0.1 } }, _clock);
        var device = new FixedDeviceStatus();
        Host = new GameHost(new HostOptions { Catalog = GameScenes.Create(() => AdsSetup.Manager(_network, device)), Seed = seed });
        Host.Prefs.SetInt(PrefKeys.FirstStart, 1);
        Host.Prefs.SetInt(PrefKeys.GameQuality, 1);
        Host.Prefs.SetString(PrefKeys.PlayerName, "Rosa");
        Host.Prefs.SetInt(PrefKeys.Profile, 1);
        // today's reward was claimed a moment ago: its panel counts down to the next one
        Host.Prefs.SetInt(PrefKeys.FirstDay, 1);
        Host.Prefs.SetInt(PrefKeys.Day, 1);
        Host.Prefs.SetString(PrefKeys.LastRewarded, Host.Platform.LocalNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public GameHost Host { get; }

    /// <summary>Runs that many seconds, the ad network's clock moving with the game and its notifications delivered.</summary>
    public void Settle(float seconds)
    {
        int n = (int)Math.Ceiling(seconds / SteadyScenes.Dt);
        for (int i = 0; i < n; i++)
        {
            _clock.Advance(SteadyScenes.Dt);
            _network.WaitIdle();
            Host.Frame(SteadyScenes.Dt);
        }
        // whatever the network still had to say has arrived and been run
        _network.WaitIdle();
        Host.Frame(SteadyScenes.Dt);
    }

    /// <summary>A level of a mode with the autopilot at the wheel, past its briefing and intro and up to speed.</summary>
    public void Drive(int mode, int level, int extraCars = 0)
    {
        GameScenes.ApplyLaunchChoice(Host, mode, level);
        Host.LoadScene(SceneNames.GamePlay);
        if (extraCars > 0)
            GamePlayScene.AddTraffic(Host.CurrentScene!, (Game.Content.City.CityLayout)Host.CurrentScene!.Data[Game.Content.City.CityLayout.DataKey], extraCars);
        GameScenes.AddAutopilot(Host.CurrentScene!);
        Settle(14f); // an intro cutscene hands over after 12 s
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames; each steady frame that allocated comes back with its bytes
    /// and where they came from. A frame with an event is not steady: a contact began or ended, something
    /// entered or left a trigger, or a shown text changed (which makes that text). The bytes counted are the
    /// ones booked to a part of the frame: every line of the frame is in one, so what falls between is the
    /// ledger's own bookkeeping and the runtime's work on the thread (it is kept apart as unbooked).
    /// </summary>
    public Steadiness Measure(int frames)
    {
        var ledger = new FrameLedger();
        Host.Ledger = ledger;
        // a few frames with the ledger on first, so its own first bookings are made before the count
        for (int i = 0; i < 10; i++) Host.Frame(SteadyScenes.Dt);
        var found = new List<(int Frame, long Bytes, string Where)>();
        int steady = 0, texts = 0;
        long bytes = 0, unbooked = 0;
        for (int i = 0; i < frames; i++)
        {
            long contacts = Host.Physics.ContactChanges, changes = UiText.Changes;
            ledger.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Host.Frame(SteadyScenes.Dt);
            long b = ledger.Total;
            unbooked += GC.GetAllocatedBytesForCurrentThread() - before - b;
            if (Host.Physics.ContactChanges != contacts) continue;
            if (UiText.Changes != changes) { texts++; continue; }
            steady++;
            bytes += b;
            if (b > 0) found.Add((i, b, ledger.Report()));
        }
        Host.Ledger = null;
        return new Steadiness(frames, steady, texts, bytes, found, unbooked);
    }

    public void Dispose()
    {
        Host.Dispose();
        _network.Dispose();
    }
}

/// <summary>What <see cref="SteadyRun.Measure"/> saw: steady frames, their bytes, and the ones that allocated.</summary>
public sealed record Steadiness(int Frames, int Steady, int TextChanges, long Bytes, IReadOnlyList<(int Frame, long Bytes, string Where)> Allocating, long Unbooked = 0)
{
    public double BytesPerFrame => Steady == 0 ? 0 : Bytes / (double)Steady;

    public override string ToString() =>
        $"{BytesPerFrame:0.0} bytes a frame over {Steady} steady frames (of {Frames}; {TextChanges} changed a text; {Unbooked} B unbooked); {Allocating.Count} allocated" +
        (Allocating.Count == 0 ? "" : ", the first: " + string.Join("; ", Allocating.Take(3).Select(a => $"frame {a.Frame} {a.Bytes} B ({a.Where})")));
}
