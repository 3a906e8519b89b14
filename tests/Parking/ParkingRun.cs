/*
 * Starts a game host on a chosen parking level and hands tests typed views of the running scene.
 * The constructor does all the loading; tests then advance time through Frame or RunUntil and read
 * the outcome from Won and Failed. The scene accessors go through static instances rather than
 * Host.
 */
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Parking;

/// <summary>The real driving scene with one parking level loaded, optionally driven by the autopilot.</summary>
internal sealed class ParkingRun : IDisposable
{
    /// <summary>
    /// Thirty steps make one game second, so the constructor's two frames advance about 0.067 s.
    /// </summary>
    public const float Dt = 1f / 30f;
    public readonly GameHost Host;
    public readonly Game.Gameplay.Autopilot? Pilot;

    /// <summary>
    /// The level and bus prefs are written before LoadScene, while the autopilot is added after it
    /// because it needs CurrentScene to exist.
    /// </summary>
    public ParkingRun(int index, bool autopilot = false, int bus = 0)
    {
        Log.ToStandardError = false;
        Host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 11 });
        Assert.Null(GameScenes.ApplyLaunchChoice(Host, 1, index));
        Host.Prefs.SetInt(PrefKeys.Levels1, index);
        Host.Prefs.SetInt(PrefKeys.Bike, bus);
        Host.LoadScene(SceneNames.GamePlay);
        if (autopilot) Pilot = Host.CurrentScene!.CreateObject("Autopilot").AddComponent(new Game.Gameplay.Autopilot());
        Host.RunFrames(2, Dt);
    }

    public Gamebus_Simulator Sim => Gamebus_Simulator.ins!;
    public Parking_BusGame Level => (Parking_BusGame)Sim.Level!;
    public SceneObject Bus => Sim.activeCar!;
    public PhysicsBody Body => Sim.BusBody!;
    public SceneObject Bay => Level.dropCollider!;
    public ParkingBayOutline Outline => Sim.currentLevel!.GetComponentsInChildren<ParkingBayOutline>().First();
    public float Now => Host.Time.TimeSinceSceneLoad;

    public void Frame() => Host.Frame(Dt);
    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, maxSeconds, Dt);

    /// <summary>
    /// Looked up afresh on each read; a null panel counts as not shown.
    /// </summary>
    static Game_Controllerbus Outcome => Game_Controllerbus.instance!;
    public bool Failed => Game_Controllerbus.isGameFail || Outcome.GameFail?.ActiveInHierarchy == true;
    public bool Won => Outcome.GameWin?.ActiveInHierarchy == true;

    public void Dispose() => Host.Dispose();
}
