/*
 * Plays one level per case from launch choice to result, with an Autopilot component at the wheel,
 * and passes only if the win panel is showing. The abstract base holds the test, and each sealed
 * class below supplies its own Cases, which xUnit looks up by name on the class it runs.
 */
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Tests.Missions;
using Xunit.Abstractions;

namespace BusRoute.Tests.Driving;

/// <summary>The autopilot drives whole seated-passenger levels with the buses' handling, stops and doors included, and wins them.</summary>
public abstract class AutopilotCareerTests(ITestOutputHelper output)
{
    const float Step = 1f / 30f;
    /// <summary>
    /// In simulated seconds: at 30 steps a second, a level gets up to 12,600 steps.
    /// </summary>
    const float Limit = 420f;

    [Theory]
#pragma warning disable xUnit1015 // each slice below gives its own Cases
    [MemberData("Cases")]
#pragma warning restore xUnit1015
    public void The_autopilot_wins_the_seated_passenger_level(int index)
    {
        Log.ToStandardError = false;
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 3 });
        // The choice goes in before the scene loads, and null means it was accepted.
        Assert.Null(GameScenes.ApplyLaunchChoice(host, 0, index));
        host.LoadScene(SceneNames.GamePlay);
        host.CurrentScene!.CreateObject("Autopilot").AddComponent(new Game.Gameplay.Autopilot());
        var outcome = Game_Controllerbus.instance!;
        bool decided = host.RunUntil(() => outcome.LevelOver, Limit, Step);
        // LevelOver is also set by a loss, so the win is read from its panel.
        bool won = outcome.GameWin is { ActiveSelf: true };
        float took = host.Time.TimeSinceSceneLoad;
        output.WriteLine($"level {index + 1}: {(won ? "won" : decided ? "lost" : "undecided")} after {took:0} s");
        Assert.True(decided, $"level {index + 1}: undecided after {Limit} s");
        Assert.True(won, $"level {index + 1}: lost after {took:0} s");
    }
}

// the levels in three slices that drive side by side
public sealed class AutopilotCareerTests1(ITestOutputHelper output) : AutopilotCareerTests(output) { public static TheoryData<int> Cases => Slices.Of(SeatedLevels.Indices, 0, 3); }
/// <summary>
/// The second argument picks the slice and the third is their number; changing the number means
/// changing it in all three classes, or levels are skipped or repeated.
/// </summary>
public sealed class AutopilotCareerTests2(ITestOutputHelper output) : AutopilotCareerTests(output) { public static TheoryData<int> Cases => Slices.Of(SeatedLevels.Indices, 1, 3); }
public sealed class AutopilotCareerTests3(ITestOutputHelper output) : AutopilotCareerTests(output) { public static TheoryData<int> Cases => Slices.Of(SeatedLevels.Indices, 2, 3); }
