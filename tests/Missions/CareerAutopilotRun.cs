using System.Diagnostics;
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using Xunit.Abstractions;

namespace BusRoute.Tests.Missions;

/// <summary>
/// One career level played start to finish by the autopilot in the real driving scene. Each run has a
/// game host of its own, so levels play side by side.
/// </summary>
public static class CareerAutopilotRun
{
    const float Step = 1f / 30f;

    /// <summary>Counts the bus's collisions with things that do not move (the ground and the hurdles aside).</summary>
    sealed class SceneryHits : Behaviour
    {
        public readonly List<string> Hits = new();
        public readonly List<string> Hurdles = new();

        protected internal override void OnCollisionBegin(Collision collision)
        {
            var other = collision.OtherObject;
            if (other.Name == "Ground" || collision.OtherBody != null) return;
            var p = collision.Point;
            (other.GetComponent<DamageManager_game>() != null ? Hurdles : Hits).Add($"{other.Name} at ({p.X:0.0}, {p.Z:0.0}) after {Time.TimeSinceSceneLoad:0.0} s");
        }
    }

    /// <summary>Level <paramref name="index"/> in a game of its own, its first frame run, the autopilot at the wheel.</summary>
    public static GameHost Start(int index)
    {
        Log.ToStandardError = false;
        var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 11 + index });
        GameScenes.ApplyLaunchChoice(host, 0, index);
        host.Prefs.SetInt(PrefKeys.Levels, index);
        host.LoadScene(SceneNames.GamePlay);
        host.CurrentScene!.CreateObject("Autopilot").AddComponent(new Game.Gameplay.Autopilot());
        host.Frame(Step);
        return host;
    }

    /// <summary>Plays level <paramref name="index"/>; the outcome as one line: "won|failed|unfinished seconds hurdle-hits | scenery hits".</summary>
    public static string Play(int index, float limitSeconds)
    {
        using var host = Start(index);
        var sim = Gamebus_Simulator.ins!;
        var hits = sim.activeCar!.AddComponent(new SceneryHits());
        var outcome = Game_Controllerbus.instance!;
        host.RunUntil(() => Game_Controllerbus.isGameFail || outcome.LevelOver, limitSeconds, Step);
        bool failed = Game_Controllerbus.isGameFail || outcome.GameFail is { ActiveSelf: true };
        string state = failed ? "failed" : outcome.LevelOver ? "won" : "unfinished";
        if (state != "won")
        {
            var at = sim.activeCar.Position;
            var goal = host.CurrentScene.FindComponent<Game.Gameplay.Autopilot>()!.Goal;
            hits.Hits.Add($"left at ({at.X:0}, {at.Z:0}) heading for {(goal is { } g ? $"({g.X:0}, {g.Z:0})" : "nothing")}");
        }
        int hurdleHits = (sim.Level as Game.Missions.LevelNumber8)?.Hits ?? 0;
        return $"{state} {host.Time.TimeSinceSceneLoad:0} {hurdleHits} | {string.Join("; ", hits.Hits)} | {string.Join("; ", hits.Hurdles)}";
    }
}

public class CareerAutopilotTests
{
    readonly ITestOutputHelper _out;
    public CareerAutopilotTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void The_autopilot_wins_every_career_level_without_touching_the_scenery()
    {
        int levels = CareerLevels.Count;
        var results = new string[levels];
        var clock = Stopwatch.StartNew();
        Parallel.For(0, levels, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
            i => results[i] = CareerAutopilotRun.Play(i, 420f));
        var problems = new List<string>();
        for (int i = 0; i < levels; i++)
        {
            _out.WriteLine($"level {i + 1,2}: {results[i]}");
            var parts = results[i].Split(" | ");
            var head = parts[0].Split(' ');
            if (head[0] != "won") problems.Add($"level {i + 1}: {head[0]} after {head[1]} s");
            if (parts[1].Length > 0) problems.Add($"level {i + 1} touched the scenery: {parts[1]}");
        }
        _out.WriteLine($"all {levels} in {clock.Elapsed.TotalSeconds:0} s of wall time");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
