/*
 * Runs the real driving scene without a player, once for each fly level, and requires a win that
 * left the ground and touched no scenery. The abstract class holds the single test, and the sealed
 * classes at the end only supply its level numbers. Each run chooses the level, loads the scene,
 * adds an autopilot and hit recorders, and then polls the game's static state until the level ends
 * or time runs out.
 */
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using Xunit.Abstractions;

namespace BusRoute.Tests.Fly;

/// <summary>The autopilot flies every career level of the fly mode to its win, in the real driving scene.</summary>
public abstract class FlyAutopilotTests(ITestOutputHelper output)
{
    const float Step = 1f / 30f;

    /// <summary>The bus's knocks against things that do not move (the ground and the kerbs it stands on aside).</summary>
    sealed class SceneryHits : Behaviour
    {
        /// <summary>
        /// Filled during the run and read only at the end, so a failure lists all the knocks with
        /// their place and time.
        /// </summary>
        public readonly List<string> Hits = new();

        protected internal override void OnCollisionBegin(Collision collision)
        {
            var other = collision.OtherObject;
            // Names are compared exactly, so renaming either scene object would make touching it
            // count as a hit. Anything that has a body of its own is left out too.
            if (other.Name is "Ground" or "Kerbs" || collision.OtherBody != null) return;
            var p = collision.Point;
            Hits.Add($"{other.Name} at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}) after {Time.TimeSinceSceneLoad:0.0} s");
        }
    }

    /// <summary>
    /// The member is given as a string because this base class has no Cases for nameof to find.
    /// </summary>
    [Theory]
#pragma warning disable xUnit1015 // each slice below gives its own Cases
    [MemberData("Cases")]
#pragma warning restore xUnit1015
    public void The_autopilot_flies_the_level_to_its_win(int level)
    {
        Log.ToStandardError = false;
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 7 });
        // The choice has to be made before the scene is loaded. Levels count from 0 here and from
        // 1 in the messages, so level 0 is reported as level 1.
        Assert.Null(GameScenes.ApplyLaunchChoice(host, 2, level));
        host.LoadScene(SceneNames.GamePlay);
        var pilot = host.CurrentScene!.CreateObject("Autopilot").AddComponent(new Game.Gameplay.Autopilot());
        host.Frame(Step);
        var sim = Gamebus_Simulator.ins!;
        var hits = new List<SceneryHits>();
        foreach (var b in sim.buses) hits.Add(b.AddComponent(new SceneryHits()));

        bool flew = false;
        // True means only that the level ended, whether failed or won, so the failure flag is
        // checked separately below. False means 600 s passed without an outcome.
        bool won = host.RunUntil(() =>
        {
            var bus = sim.activeCar!;
            Assert.True(float.IsFinite(bus.Position.X + bus.Position.Y + bus.Position.Z), $"level {level + 1}: the bus is at {bus.Position}");
            // Remembered across frames, because the bus may be back on the ground when the level
            // ends.
            if (bus.Position.Y > 10f) flew = true;
            return Game_Controllerbus.isGameFail || Game_Controllerbus.instance is { LevelOver: true };
        }, 600f, Step);

        float seconds = host.Time.TimeSinceSceneLoad;
        output.WriteLine($"fly level {level + 1}: {(won && !Game_Controllerbus.isGameFail ? "won" : "not won")} after {seconds:0.0} s of game time");
        Assert.True(won, $"level {level + 1}: no outcome in 600 s; the bus is at {sim.activeCar!.Position}, phase {pilot.Flight.Phase}, target {pilot.Flight.Target?.Name}");
        Assert.False(Game_Controllerbus.isGameFail, $"level {level + 1} failed after {seconds:0.0} s");
        Assert.True(Game_Controllerbus.instance!.GameWin is { ActiveSelf: true } || Game_Controllerbus.instance.LevelOver);
        Assert.True(flew, $"level {level + 1} was won without leaving the ground");
        Assert.Empty(hits.SelectMany(h => h.Hits));
    }
}

// the levels in three slices that fly side by side
public sealed class FlyAutopilotTests1(ITestOutputHelper output) : FlyAutopilotTests(output) { public static TheoryData<int> Cases => Slices.Of(Enumerable.Range(0, ModeLevels.CountOf(ModeLevels.Fly)), 0, 3); }
/// <summary>
/// The slice number differs in each class while the total of 3 is shared, so adding a class means
/// changing the total in all of them. By default xUnit runs classes in parallel but the cases
/// within one class in turn.
/// </summary>
public sealed class FlyAutopilotTests2(ITestOutputHelper output) : FlyAutopilotTests(output) { public static TheoryData<int> Cases => Slices.Of(Enumerable.Range(0, ModeLevels.CountOf(ModeLevels.Fly)), 1, 3); }
public sealed class FlyAutopilotTests3(ITestOutputHelper output) : FlyAutopilotTests(output) { public static TheoryData<int> Cases => Slices.Of(Enumerable.Range(0, ModeLevels.CountOf(ModeLevels.Fly)), 2, 3); }
