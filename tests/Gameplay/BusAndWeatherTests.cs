/*
 * Tests the bus and the weather in small scenes built in code, without loading the full driving
 * scene. Each Make method registers a scene named "T", stores the preferences, loads the scene and
 * returns a holder with the objects to inspect. The preferences go in before the load because the
 * components pick them up when the scene starts. The bus tests then let simulated time pass, while
 * the weather test reads the result straight after loading.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.Content.Models;
using BusRoute.Game.State;

namespace BusRoute.Tests.Gameplay;

/// <summary>One real bus of the garage, rigged as the driving scene rigs it, on a flat floor.</summary>
internal sealed class BusRigScene
{
    public GameHost Host = null!;
    /// <summary>
    /// Filled by the scene builder, so it is null until LoadScene has run.
    /// </summary>
    public BusParts Parts = null!;
    public VehicleController Vehicle = null!;

    public static BusRigScene Make(int quality = 1, int bus = 0)
    {
        var r = new BusRigScene();
        // The builder only runs when "T" is loaded further down; adding it to the catalog creates
        // no objects yet.
        var cat = new SceneCatalog().Add("T", s =>
        {
            var floor = s.CreateObject("Floor");
            // The box is 1 high and centred at -0.5, which puts its top face at y = 0.
            floor.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400), Center = new Vector3(0, -0.5f, 0) });
            s.CreateObject("GameController").AddComponent(new Game_Controllerbus());
            r.Parts = BusModels.Build(s, bus);
            GamePlayScene.RigBus(s, r.Parts);
            // Placed a little above the floor so that the wheels do not start inside it; the bus
            // drops the rest of the way while settling.
            r.Parts.Root.Position = new Vector3(0, 0.3f, 0);
        });
        Log.ToStandardError = false;
        r.Host = new GameHost(new HostOptions { Catalog = cat });
        r.Host.Prefs.SetInt(PrefKeys.GameQuality, quality);
        r.Host.LoadScene("T");
        r.Vehicle = r.Parts.Root.GetComponent<VehicleController>()!;
        r.Host.RunSeconds(1f); // settle on the springs
        return r;
    }
}

public class BusTests
{
    [Fact]
    public void Burning_2000_rpm_at_rate_1_takes_0_2_per_second_and_an_empty_tank_fails_the_level()
    {
        var r = BusRigScene.Make();
        var v = r.Vehicle;
        v.UseFuel = true;
        v.FuelConsumptionRate = 1f;
        v.FuelLeft = 10f;
        // Holds the engine speed at a fixed value so that consumption can be calculated: 0.2 per
        // second for 5 seconds takes 1, leaving 9 of 10.
        v.RpmOverride = 2000f;
        r.Host.RunSeconds(5f);
        Assert.Equal(9f, v.FuelLeft, 1);
        Assert.False(Game_Controllerbus.isGameFail);
        // At 0.2 per second this lasts 0.25 s. Half a second would use 0.1, so the level must stop
        // at exactly 0 and not reach -0.05.
        v.FuelLeft = 0.05f;
        r.Host.RunSeconds(0.5f);
        Assert.Equal(0f, v.FuelLeft);
        Assert.True(Game_Controllerbus.isGameFail);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void Low_quality_hides_the_bus_details(int quality, bool shown)
    {
        var r = BusRigScene.Make(quality);
        // Assert.All passes on an empty list, so without this line a bus with no details would
        // pass for either quality.
        Assert.NotEmpty(r.Parts.Details);
        Assert.All(r.Parts.Details, d => Assert.Equal(shown, d.ActiveSelf));
    }

    [Fact]
    public void A_frozen_bus_stays_put_under_full_throttle_and_drives_off_when_released()
    {
        var r = BusRigScene.Make();
        var body = r.Parts.Root.GetComponent<PhysicsBody>()!;
        r.Vehicle.StartEngine();
        // A kinematic body is not moved by forces, which is why the position is compared exactly
        // after three seconds of throttle.
        body.IsKinematic = true;
        var where = r.Parts.Root.Position;
        r.Host.Input.SetControl(Control.Throttle, 1f);
        r.Host.RunSeconds(3f);
        Assert.Equal(where, r.Parts.Root.Position);
        // The throttle is still held and the engine still running, so releasing the body is all it
        // takes to drive off.
        body.IsKinematic = false;
        r.Host.RunSeconds(3f);
        Assert.True(Vector3.Distance(where, r.Parts.Root.Position) > 3f);
        Assert.True(r.Vehicle.Speed > 10f);
    }

    [Fact]
    public void The_door_opens_and_closes_with_the_controller_flag()
    {
        var r = BusRigScene.Make();
        var ctl = r.Parts.Door.GetComponent<AnimationController>()!;
        var leaf = r.Parts.DoorLeaves[0];
        ctl.SetBool("isDoorOpen", true);
        // The leaf moves over time, so the end position is only compared after 1.2 s, within a
        // tolerance of 0.001.
        r.Host.RunSeconds(1.2f);
        Assert.Equal(leaf.OpenPosition, leaf.Pivot.LocalPosition, new BusRoute.Tests.Engine.Vec3Comparer(1e-3f));
        ctl.SetBool("isDoorOpen", false);
        r.Host.RunSeconds(1.2f);
        Assert.Equal(leaf.ClosedPosition, leaf.Pivot.LocalPosition, new BusRoute.Tests.Engine.Vec3Comparer(1e-3f));
    }
}

public class WeatherTests
{
    sealed class Rig
    {
        public GameHost Host = null!;
        public SceneEnvironment Env = null!;
        public List<SceneObject> Sets = new();
        public ScreenOverlay Rain = null!, Snow = null!;
    }

    static Rig Make(string weather, int quality)
    {
        var r = new Rig();
        // The order must match the environment sets below: 0 Sunny, 1 Rain, 2 Snow, 3 Night.
        var skies = new List<SkyMaterial> { SkyMaterial.Sunny(), SkyMaterial.Rain(), SkyMaterial.Snow(), SkyMaterial.Night() };
        var cat = new SceneCatalog().Add("T", s =>
        {
            var envObj = s.CreateObject("Environment");
            // "Built" is a kind that none of the four skies has, so the test can tell an untouched
            // sky from a chosen one.
            r.Env = envObj.AddComponent(new SceneEnvironment { Sky = new SkyMaterial { Kind = "Built" } });
            for (int i = 0; i < 4; i++) { var o = s.CreateObject("Set" + i); o.SetActive(false); r.Sets.Add(o); }
            envObj.AddComponent(new Weather_Controller { environment = r.Env, skyBox = skies, envirenments = r.Sets });
            var cam = s.CreateObject("Camera");
            cam.AddComponent(new CameraView());
            // Both overlays start disabled, as the sets start hidden, so whatever is on after the
            // load was switched on by the weather code.
            r.Rain = cam.AddComponent(new ScreenOverlay { Kind = OverlayKind.Rain, Enabled = false });
            r.Snow = cam.AddComponent(new ScreenOverlay { Kind = OverlayKind.Snow, Enabled = false });
            cam.AddComponent(new RainAndSnowManager());
        });
        Log.ToStandardError = false;
        r.Host = new GameHost(new HostOptions { Catalog = cat });
        r.Host.Prefs.SetString(PrefKeys.Weather, weather);
        r.Host.Prefs.SetInt(PrefKeys.GameQuality, quality);
        r.Host.LoadScene("T");
        return r;
    }

    /// <summary>
    /// Low quality drops the snow overlay but keeps the rain one. Names are matched exactly: an
    /// empty text, "Fog" and lower-case "rain" leave the sky, the sets and the overlays as they
    /// were built.
    /// </summary>
    [Theory]
    // weather, quality, sky kind and shown set (-1: none), rain overlay, snow overlay
    [InlineData("Sunny", 1, "Sunny", 0, false, false)]
    [InlineData("Rain", 0, "Rain", 1, true, false)]
    [InlineData("Rain", 2, "Rain", 1, true, false)]
    [InlineData("Snow", 0, "Snow", 2, false, false)]
    [InlineData("Snow", 1, "Snow", 2, false, true)]
    [InlineData("Snow", 2, "Snow", 2, false, true)]
    [InlineData("Night", 1, "Night", 3, false, false)]
    [InlineData("", 1, "Built", -1, false, false)]
    [InlineData("Fog", 1, "Built", -1, false, false)]
    [InlineData("rain", 1, "Built", -1, false, false)]
    public void Stored_weather_sets_sky_environment_and_overlay(string weather, int quality, string sky, int set, bool rain, bool snow)
    {
        var r = Make(weather, quality);
        Assert.Equal(sky, r.Env.Sky.Kind);
        // With -1 the comparison is false for every index, so all four sets must be hidden.
        for (int i = 0; i < 4; i++) Assert.Equal(i == set, r.Sets[i].ActiveSelf);
        Assert.Equal(rain, r.Rain.Enabled);
        Assert.Equal(snow, r.Snow.Enabled);
    }
}
