/*
 * Prints the course of an autopilot flight through one fly level to the console, for reading by
 * eye; it asserts nothing, so only an exception fails it. The scene is loaded in mode 2, one frame
 * runs, and the buses then get a Hits behaviour that reports their collisions between the regular
 * status lines.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
namespace BusRoute.Tests.Fly;
public class ScratchTests
{
    sealed class Hits : Behaviour
    {
        /// <summary>
        /// The landing gear's collider state is printed with the hit; it stays blank when the bus
        /// has no such object or collider.
        /// </summary>
        protected internal override void OnCollisionBegin(Collision c) => Console.WriteLine($"HIT {c.OtherObject.Name} {c.Point} t {Time.TimeSinceSceneLoad:0.00} gear {Object.Find("LandingGear")?.GetComponent<BoxCollider>()?.Enabled}");
    }
    [Theory]
    [InlineData(5)]
    public void Scratch(int level)
    {
        Log.ToStandardError = false;
        Game_Controllerbus.isGameOver = Game_Controllerbus.isGameFail = false;
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 7 });
        GameScenes.ApplyLaunchChoice(host, 2, level);
        host.LoadScene(SceneNames.GamePlay);
        var pilot = host.CurrentScene!.CreateObject("Autopilot").AddComponent(new Game.Gameplay.Autopilot());
        host.Frame(1f/30f);
        foreach (var b in Gamebus_Simulator.ins!.buses) b.AddComponent(new Hits());
        // Sixty rounds of 2 s give the flight at most 120 s of game time; a finished level ends it
        // sooner.
        for (int i = 0; i < 60; i++)
        {
            host.RunSeconds(2f, 1f / 30f);
            var sim = Gamebus_Simulator.ins!;
            var f = pilot.Flight; var h = sim.Heli!;
            Console.WriteLine($"L{level} t {host.Time.TimeSinceSceneLoad:0} {f.Phase} cruise {f.Cruise:0} tgt {f.Target?.Name} {f.Target?.Position} bus {sim.activeCar!.Position} kin {sim.BusBody!.IsKinematic} F {h.EngineForce:0.0} eng {sim.isEngineOn} en {h.Enabled} fly {h.Flying} gnd {h.IsOnGround} v {sim.BusBody.Velocity} lift {host.Input.Get(Control.Lift)} panel {h.ControlPanel?.IsLive} up {h.ControlPanel?.up}");
            if (Game_Controllerbus.instance!.LevelOver) break;
        }
    }
}
