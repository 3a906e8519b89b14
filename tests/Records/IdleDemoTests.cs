/*
 * Leaves the main menu alone until the autopilot demo starts, and checks what starts it, what ends
 * it and that it leaves no trace. Rig builds a game with a played-in save, a record and an ad
 * network on a hand-moved clock, and its Frame moves clock, network and game together. The first
 * test compares snapshots and files from before the demo with those after it, then shows that
 * saving and ads work again. The second keeps the demo away with input and with an open panel.
 */
using BusRoute.Engine;
using BusRoute.Engine.Ads;
using BusRoute.Game.Ads;
using BusRoute.Game.Frontend;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Tests.Ads;
using BusRoute.Tests.Persistence;

namespace BusRoute.Tests.Records;

/// <summary>The idle menu's demo: when it starts, what ends it, and that it leaves the save, the records and the ads alone.</summary>
public class IdleDemoTests
{
    const float Dt = 1f / 60f;

    sealed class Rig : IDisposable
    {
        public readonly PrefTestFolder Dir = new();
        public readonly ManualAdClock Clock = new();
        public readonly AdNetwork Network;
        public readonly GameHost Host;

        public Rig()
        {
            Log.ToStandardError = false;
            // The network is made before the catalog because the scenes' AdsManager is handed this
            // very instance, which lets the tests count its requests.
            Network = new AdNetwork(AdsRig.Settings(), Clock);
            var catalog = GameScenes.Create(() => new AdsManager { Network = Network, Device = new FixedDeviceStatus(), googleAdmob = AdsRig.Units() });
            Host = new GameHost(new HostOptions { Catalog = catalog, Seed = 11, DataDir = Dir.Path });
            // a player who has played a while: a profile, coins, three career levels open, a record
            Host.Prefs.SetInt(PrefKeys.FirstStart, 1);
            Host.Prefs.SetInt(PrefKeys.Profile, 1);
            Host.Prefs.SetString(PrefKeys.PlayerName, "Ann");
            Host.Prefs.SetInt(PrefKeys.ConsentAd, 1);
            Host.Prefs.SetInt(PrefKeys.Coins, 700);
            Host.Prefs.SetInt(PrefKeys.Levels, 2);
            Host.Prefs.SetInt(PrefKeys.LastRewarded, 0);
            LevelRecords.Submit(Host.Records, 0, 0, 300f, 4, 0);
            Host.LoadScene(SceneNames.MainMenu);
            Run(1f);
            // the daily reward may open at start: close it, as the player did before leaving the menu alone
            Host.CurrentScene!.Find("DailyRewardPanel")?.SetActive(false);
            // Both stores must be on disk before a test reads the files, or a late write of the
            // setup would look like a change made by the demo.
            Assert.True(Host.Prefs.Flush() && Host.Records.Flush());
        }

        public void Frame()
        {
            // The clock moves first and the network settles on the new time before the game's
            // frame, so ad work does not depend on thread timing.
            Clock.Advance(Dt);
            Assert.True(Network.WaitIdle());
            Host.Frame(Dt);
        }

        public void Run(float seconds)
        {
            // Rounded rather than cut, so that a float quotient just under a whole number does not
            // lose a frame: 1 s gives 60 frames.
            for (int i = 0, n = (int)Math.Round(seconds / Dt); i < n; i++) Frame();
        }

        public string Scene => Host.CurrentScene!.Name;

        /// <summary>
        /// Contents keyed by path relative to the folder. Logs are left out, as they may grow
        /// without the save changing.
        /// </summary>
        public Dictionary<string, byte[]> Files() => Directory.GetFiles(Dir.Path, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".log", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(Dir.Path, f), File.ReadAllBytes);

        public void Dispose()
        {
            // The game goes first because it uses the network and the folder, and the folder goes
            // last, when the stores in it are closed.
            Host.Dispose();
            Network.Dispose();
            Dir.Dispose();
        }
    }

    public static TheoryData<string> Wakers => new() { "key", "click", "pad button" };

    static void Wake(GameHost host, string how)
    {
        switch (how)
        {
            case "key": host.Input.Press(Key.Enter); break;
            case "click": host.Input.TapPointer(); break;
            default: host.Input.PressPad(PadButton.A); break;
        }
    }

    [Theory]
    [MemberData(nameof(Wakers))]
    public void A_minute_alone_starts_the_demo_and_any_input_ends_it_leaving_every_file_and_ad_alone(string how)
    {
        using var rig = new Rig();
        var before = rig.Files();
        byte[] prefs = rig.Host.Prefs.Snapshot(), records = rig.Host.Records.Snapshot();
        Assert.NotEmpty(rig.Network.Requests);   // the menu itself asks for ads: the network is live

        // The rig has already spent 1 s on the menu. Counted from the menu's load this stops 1 s
        // short of IdleSeconds, and counted from here 2 s short; the 3 s that follow pass the
        // limit either way.
        rig.Run(IdleDemo.IdleSeconds - 2f);
        Assert.Equal(SceneNames.MainMenu, rig.Scene);
        rig.Run(3f);
        Assert.Equal(SceneNames.GamePlay, rig.Scene);
        Assert.True(IdleDemoRunning(rig.Host));
        Assert.Equal(IdleDemo.Caption, rig.Host.CurrentScene!.Find("DemoCaption")!.GetComponent<UiText>()!.Text);
        Assert.InRange(rig.Host.Prefs.GetInt(PrefKeys.Clevels), 0, 2);
        // Counted once the demo runs, so the menu's own requests are included and the 40 s of
        // driving must add none.
        int asked = rig.Network.Requests.Count;

        // the autopilot drives: the bus leaves its start
        var bus = Gamebus_Simulator.ins!.activeCar!;
        var start = bus.Position;
        rig.Run(40f);
        Assert.Equal(SceneNames.GamePlay, rig.Scene);
        Assert.True(System.Numerics.Vector3.Distance(start, bus.Position) > 20f, "the autopilot did not drive the demo");
        Assert.Equal(asked, rig.Network.Requests.Count);

        Wake(rig.Host, how);
        // One frame takes the input in, and the second after it gives the menu time to return.
        rig.Frame();
        rig.Run(1f);
        Assert.Equal(SceneNames.MainMenu, rig.Scene);
        Assert.False(IdleDemoRunning(rig.Host));
        // The stores are compared in memory before the flush and as files after it, so a change
        // still waiting to be written is caught too.
        Assert.Equal(prefs, rig.Host.Prefs.Snapshot());
        Assert.Equal(records, rig.Host.Records.Snapshot());
        Assert.True(rig.Host.Prefs.Flush() && rig.Host.Records.Flush());
        var after = rig.Files();
        // Comparing the names finds a file added or removed, which the loop over the old files
        // alone would not fully show.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " changed");

        // back on the menu the game saves and asks for ads as before
        Assert.True(rig.Network.Requests.Count > asked);
        // One coin more than the rig's 700 must reach the disk, which proves that saving is not
        // still held back after the demo.
        rig.Host.Prefs.SetInt(PrefKeys.Coins, 701);
        Assert.True(rig.Host.Prefs.Flush());
        Assert.NotEqual(before[PrefStore.FileName], File.ReadAllBytes(rig.Dir.PrefsFile));
    }

    static bool IdleDemoRunning(GameHost host)
    {
        // IdleDemo.Running takes no host, so the host asked about is made current first.
        host.MakeCurrent();
        return IdleDemo.Running;
    }

    [Fact]
    public void Input_or_a_panel_over_the_menu_keeps_the_demo_away()
    {
        using var rig = new Rig();
        // Each of the three stretches is 5 s short of the limit, but together they last three
        // times IdleSeconds less 15 s. The demo stays away only if the key press and the pointer
        // move each start the wait again.
        rig.Run(IdleDemo.IdleSeconds - 5f);
        rig.Host.Input.Press(Key.Down);
        rig.Run(IdleDemo.IdleSeconds - 5f);
        // A move of 3 without a click has to count as input.
        rig.Host.Input.Pointer += new System.Numerics.Vector2(3, 0);
        rig.Run(IdleDemo.IdleSeconds - 5f);
        Assert.Equal(SceneNames.MainMenu, rig.Scene);

        rig.Host.PressButton("Settings");
        // No input comes during this wait, which is longer than the limit, so only the open panel
        // can hold the demo back.
        rig.Run(IdleDemo.IdleSeconds + 5f);
        Assert.Equal(SceneNames.MainMenu, rig.Scene);
    }
}
