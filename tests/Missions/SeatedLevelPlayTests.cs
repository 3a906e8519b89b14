using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Missions;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Story;

namespace BusRoute.Tests.Missions;

/// <summary>Each seated-passenger level played in the driving scene from its start marker to the win.</summary>
public abstract class SeatedLevelPlayTests
{
    /// <summary>Passengers sitting in the bus once the stop of each trigger is done, by script.</summary>
    static int[] SeatedAfter(SeatedPassengerLevel l) => l switch
    {
        LevelNumber7 => new[] { 2, 3 },
        LevelNumber10 => new[] { 3, 2, 1 },
        LevelNumber15 => new[] { 3, 2 },
        _ => new[] { 3 },
    };

    static int Sitting(CareerRun run) => run.People.Count(p => p.GetComponent<AnimationPlayer>()!.IsPlaying("Sit"));

    [Theory]
#pragma warning disable xUnit1015 // each slice below gives its own Cases
    [MemberData("Cases")]
#pragma warning restore xUnit1015
    public void The_level_plays_from_its_start_marker_through_its_stops_to_the_win(int index)
    {
        // each level with another of the garage's buses: their doors, steps and seats differ
        using var run = new CareerRun(index, bus: index % BusModels.Count);
        var level = run.Level;
        Assert.IsType(SeatedLevels.ScriptOf(index), level);
        Assert.Same(run.Sim.buses[index % BusModels.Count], run.Bus);

        // the standard start: bus on the marker, driving view up, briefing typed into this level's slot
        Assert.True(Vector3.Distance(level.startPosition!.Position, run.Bus.Position) < 0.5f);
        Assert.True(run.Sim.busCamera!.ActiveInHierarchy);
        Assert.True(run.Sim.busCanvas!.ActiveInHierarchy);
        Assert.Equal(SeatedLevels.Briefing(index), Dialoges_Game.instance!.sentences1[index]);
        Assert.True(Dialoges_Game.instance.chatting!.ActiveInHierarchy);

        var triggers = SeatedLevels.Triggers(level);
        var cameras = SeatedLevels.Cameras(level);
        var seated = SeatedAfter(level);
        var leftBehind = new List<(SceneObject, Vector3)>();

        for (int k = 0; k < triggers.Count; k++)
        {
            var (name, trigger) = triggers[k];
            Assert.True(trigger!.ActiveInHierarchy, $"{name} is not open");
            Assert.Equal(new[] { name }, triggers.Where(t => t.Trigger!.ActiveInHierarchy).Select(t => t.Field));

            bool doors = run.ArriveAt(trigger);
            Assert.False(run.Failed, $"the level failed at {name}");
            if (!doors)
            {
                // only the patient's hospital ends the level at the stop itself
                Assert.IsType<LevelNumber4>(level);
                break;
            }
            Assert.True(cameras[k].Camera!.ActiveInHierarchy, $"{cameras[k].Field} does not show the stop");
            Assert.False(run.Sim.busCamera.ActiveInHierarchy);
            Assert.True(run.Body.IsKinematic);
            Assert.True(Vector3.Distance(trigger.Position, run.Bus.Position) < 0.01f, "the bus is not placed at the stop");
            run.PressDoors();
            if (k == triggers.Count - 1) break;

            var next = triggers[k + 1].Trigger!;
            Assert.True(run.RunUntil(() => next.ActiveInHierarchy || run.Failed, 40f), $"{triggers[k + 1].Field} never opened after {name}");
            Assert.False(run.Failed, $"the level failed after {name}");
            // the driving view is handed back and the bus is free
            run.Frame();
            Assert.True(run.Sim.busCamera.ActiveInHierarchy);
            Assert.True(run.Sim.busCanvas.ActiveInHierarchy);
            Assert.False(cameras[k].Camera!.ActiveInHierarchy);
            Assert.False(run.Body.IsKinematic);
            Assert.Equal(seated[k], Sitting(run));

            foreach (var (p, at) in leftBehind)
                Assert.True(Vector3.Distance(at, p.Position) < 0.01f, $"{p.Name} did not stay at its stop");
            if (level is LevelNumber10 or LevelNumber15 && k >= 1)
            {
                // the passenger who got off stays at its stop, under the level, while the bus drives on
                var off = run.People.ElementAt(k - 1);
                Assert.Same(level.Object, off.Parent);
                leftBehind.Add((off, off.Position));
            }
        }

        Assert.True(run.RunUntil(() => run.Won || run.Failed, 30f), "the level was not won");
        Assert.False(run.Failed);
        if (run.WinPanelObject is { } win) Assert.True(win.ActiveInHierarchy, "the win panel is not shown");

        if (level is LevelNumber4) Assert.Equal(3, Sitting(run)); // the patient's ride ends with everyone aboard
        else
        {
            Assert.Equal(0, Sitting(run));
            if (level is LevelNumber3 or LevelNumber7)
                foreach (var (p, path) in run.People.Zip(new[] { run.Parts.path1!, run.Parts.path2!, run.Parts.path3! }))
                    Assert.True(Vector3.Distance(path.First.Position, p.Position) < 0.05f, $"{p.Name} did not get off by the door");
        }
    }
}

// the levels in two slices that play side by side
public sealed class SeatedLevelPlayTests1 : SeatedLevelPlayTests { public static TheoryData<int> Cases => Slices.Of(SeatedLevels.Indices, 0, 2); }
public sealed class SeatedLevelPlayTests2 : SeatedLevelPlayTests { public static TheoryData<int> Cases => Slices.Of(SeatedLevels.Indices, 1, 2); }
