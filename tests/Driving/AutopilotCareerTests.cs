/*
 * Plays each seated-passenger level from loading to its outcome with the autopilot at the wheel,
 * and requires a win. The scene is loaded first, then the autopilot is added and the controller's
 * LevelOver is polled while simulated time advances.
 */
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Tests.Missions;
using Xunit.Abstractions;

namespace BusRoute.Tests.Driving;

/// <summary>The autopilot drives whole seated-passenger levels with the buses' handling, stops and doors included, and wins them.</summary>
public class AutopilotCareerTests(ITestOutputHelper output)
{
    const float Step = 1f / 30f;
    /// <summary>
    /// Simulated seconds, not wall-clock time.
    /// </summary>
    const float Limit = 420f;

    [Theory]
    [MemberData(nameof(SeatedLevels.All), MemberType = typeof(SeatedLevels))]
    public void The_autopilot_wins_the_seated_passenger_level(int index)
    {
        Log.ToStandardError = false;
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 3 });
        Assert.Null(GameScenes.ApplyLaunchChoice(host, 0, index));
        host.LoadScene(SceneNames.GamePlay);
        host.CurrentScene!.CreateObject("Autopilot").AddComponent(new Game.Gameplay.Autopilot());
        var outcome = Game_Controllerbus.instance!;
        bool decided = host.RunUntil(() => outcome.LevelOver, Limit, Step);
        // LevelOver alone does not tell a win from a loss; an active GameWin object does.
        bool won = outcome.GameWin is { ActiveSelf: true };
        float took = host.Time.TimeSinceSceneLoad;
        output.WriteLine($"level {index + 1}: {(won ? "won" : decided ? "lost" : "undecided")} after {took:0} s");
        // Checked before the win, so that running out of time is reported as undecided and not as
        // a loss.
        Assert.True(decided, $"level {index + 1}: undecided after {Limit} s");
        Assert.True(won, $"level {index + 1}: lost after {took:0} s");
    }
}
