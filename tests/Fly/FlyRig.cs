using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Fly;

/// <summary>The driving scene in the fly mode, a level started and its engine on, ready for take-off.</summary>
sealed class FlyRig : IDisposable
{
    public const float Step = 1f / 50f;
    public GameHost Host { get; }
    public Gamebus_Simulator Sim => Gamebus_Simulator.ins!;
    public HelicopterController Heli => Sim.Heli!;
    public PhysicsBody Body => Sim.BusBody!;
    public SceneObject Bus => Sim.activeCar!;

    public FlyRig(int level = 2, bool startEngine = true, int seed = 5, Action<GameHost>? beforeLoad = null)
    {
        Log.ToStandardError = false;
        Host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = seed });
        Assert.Null(GameScenes.ApplyLaunchChoice(Host, 2, level));
        Host.Prefs.SetInt(PrefKeys.HeliTutorial, 1);
        beforeLoad?.Invoke(Host);
        Host.LoadScene(SceneNames.GamePlay);
        Host.RunFrames(3, Step);
        if (!startEngine) return;
        Sim.GetComponent<EngineSwitch>()!.Toggle();
        // the first physics step sets up the flight body
        Host.RunFrames(2, Step);
    }

    public void Hold(Key k, bool held = true) => Host.Input.SetHeld(k, held);

    /// <summary>Climbs with the lift key until the bus is off the ground and clear of it.</summary>
    public void TakeOff(float height = 8f)
    {
        Hold(Key.Space);
        Assert.True(Host.RunUntil(() => Bus.Position.Y > height, 20f, Step), $"the bus did not climb to {height} m (at {Bus.Position})");
        Hold(Key.Space, false);
    }

    public void Dispose() => Host.Dispose();
}
