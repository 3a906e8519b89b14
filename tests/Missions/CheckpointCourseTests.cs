/*
 * Tests the checkpoint course inside the real driving scene. One theory lets the autopilot drive
 * each hurdle level frame by frame and watches gates, arrow and clock up to the win. The other two
 * tests use a CareerRun on the first hurdle level, one to measure the arrow and the gate sensor,
 * the other to let the clock run out and take extra time. Course parts are found under the level
 * being played, panels and the clock by their names in the scene.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Missions;

/// <summary>The checkpoint course of the hurdle levels: its gates, its arrow and its clock with the time-up panel.</summary>
public class CheckpointCourseTests
{
    public static IEnumerable<object[]> CourseLevels => CareerTable.Of(Mission.Hurdles);

    /// <summary>The course of the level being played (each hurdle level has its own).</summary>
    static T OfLevel<T>(GameHost host) where T : Component =>
        Gamebus_Simulator.ins!.Level!.Object.GetComponentsInChildren<T>().Single();

    /// <summary>
    /// Single throws unless the level holds exactly one controller, so a missing or doubled course
    /// fails at once.
    /// </summary>
    static CheckpointController Course(GameHost host) => OfLevel<CheckpointController>(host);

    [Theory]
    [MemberData(nameof(CourseLevels))]
    public void The_autopilot_drives_every_gate_in_order_to_the_finish_inside_the_course_clock(int index)
    {
        using var host = CareerAutopilotRun.Start(index);
        var course = Course(host);
        var gates = course.CheckpointsList;
        Assert.Equal(CheckpointCourse.Gates, gates.Count);
        var panel = host.CurrentScene!.Find("TimeUpPanel")!;
        var clock = host.CurrentScene.Find("CourseClock")!;
        Assert.True(clock.ActiveInHierarchy);

        // Holds the checkpoint id after each change, not the number of the gate driven through:
        // passing gate 0 records 1.
        var passed = new List<int>();
        var outcome = Game_Controllerbus.instance!;
        bool timeUp = false;
        // Ends on the win, or after 420 s of game time, about 12600 frames, so a stuck autopilot
        // fails the assertion below instead of looping on.
        for (float t = 0; t < 420f && !outcome.LevelOver; t += 1f / 30f)
        {
            int before = course.CheckpointId;
            host.Frame(1f / 30f);
            if (course.CheckpointId != before) passed.Add(course.CheckpointId);
            // only the open gate shows
            for (int i = 0; i < gates.Count; i++)
                Assert.Equal(i == course.CheckpointId, gates[i].Object.ActiveSelf);
            // Latched, so a panel that opened and closed again during the drive still counts.
            timeUp |= panel.ActiveSelf;
        }
        Assert.True(outcome.LevelOver && !Game_Controllerbus.isGameFail, "the course was not won");
        // After the last gate the id equals the gate count, which matches no gate, so all are
        // hidden. A gate skipped or taken twice breaks the sequence.
        Assert.Equal(Enumerable.Range(1, gates.Count), passed);
        Assert.False(course.Arrow!.Object.ActiveSelf);
        Assert.False(timeUp, "the course clock ran out on the autopilot");
        Assert.False(clock.ActiveInHierarchy && TimeController.isTimeOver);
    }

    [Fact]
    public void The_course_arrow_points_at_the_open_gate_and_cars_pass_under_the_gates()
    {
        // Each row is an object array holding one index, so this unwraps the first hurdle level.
        using var run = new CareerRun(CareerTable.Of(Mission.Hurdles).First().Cast<int>().First());
        var course = Course(run.Host);
        run.Host.RunSeconds(1f, CareerRun.Dt);
        var arrow = course.Arrow!.Object;
        var to = course.CurrentCheckpoint!.Object.Position - arrow.Position;
        var facing = Vector3.Transform(Vector3.UnitZ, arrow.Rotation);
        // For unit vectors the dot product is the cosine of the angle between them, so 0.99 allows
        // about 8 degrees. The height difference is included, so the arrow must tilt towards the
        // gate as well as turn.
        Assert.True(Vector3.Dot(Vector3.Normalize(to), facing) > 0.99f, $"the arrow faces {facing}, the gate lies {to}");
        Assert.True(arrow.Position.Y > run.Bus.Position.Y + 3.5f);
        // clear of the route guide's arrow, which keeps leading along the road
        var guideArrow = run.Host.CurrentScene!.Find("GuideArrow")!;
        Assert.True(guideArrow.ActiveSelf);
        Assert.True(Vector3.Distance(arrow.Position, guideArrow.Position) > 3f, "the course arrow sits on the guide's arrow");

        // the sensor hangs above every car's roof and below every bus's
        float bottom = CheckpointCourse.SensorBottom;
        foreach (var kind in CarModels.Kinds)
        {
            var car = CarModels.Build(run.Host.CurrentScene!, kind, null, 0);
            // The roof is the collider's centre plus half its height: a centre at 0.8 m and a
            // height of 1.4 m put it at 1.5 m.
            Assert.True(car.ColliderCenter.Y + car.ColliderSize.Y / 2 < bottom, $"a {kind} reaches the gate's sensor");
        }
        var hull = run.Bus.GetComponent<BoxCollider>()!;
        // The hull must reach over 0.3 m into the sensor, not merely graze it.
        Assert.True(hull.Center.Y + hull.Size.Y / 2 > bottom + 0.3f, "the bus passes under the gate's sensor");
    }

    [Fact]
    public void Time_up_shows_its_panel_and_holds_the_drive_until_ten_more_seconds_are_taken()
    {
        using var run = new CareerRun(CareerTable.Of(Mission.Hurdles).First().Cast<int>().First());
        var host = run.Host;
        var timer = OfLevel<TimeController>(host);
        var panel = host.CurrentScene!.Find("TimeUpPanel")!;
        float full = timer.SecondsLeft;
        // the briefing holds the clock
        host.RunSeconds(3f, CareerRun.Dt);
        // Exact equality is meant: not one frame may be taken off the clock while the briefing is
        // up.
        Assert.Equal(full, timer.SecondsLeft);
        Assert.True(host.RunUntil(() => host.Ui.FindButtons("BriefingNext").Any(), 20f));
        host.PressButton("BriefingNext");

        // The second on top of the full time leaves room for whole frames and the panel's opening.
        Assert.True(run.RunUntil(() => panel.ActiveSelf, full + 1f), "no time-up panel");
        Assert.Equal("00:00", host.CurrentScene.Find("CourseClock")!.GetComponentInChildren<UiText>()!.Text);
        // The hold is read one frame after the panel shows, which gives the drive a frame to
        // react.
        run.Frame();
        Assert.True(run.Sim.Vehicle!.InputHeld, "the drive is not held under the time-up panel");

        host.PressButton("EXTRATIME");
        Assert.False(panel.ActiveSelf);
        Assert.False(TimeController.isTimeOver);
        // The range leaves a tenth of a second for frames that pass during the button press.
        Assert.InRange(timer.SecondsLeft, 9.9f, 10f);
        // Still inside the ten seconds, so the panel must stay shut; the further second below
        // takes the clock past them.
        run.Host.RunSeconds(9.5f, CareerRun.Dt);
        Assert.False(panel.ActiveSelf);
        Assert.True(run.RunUntil(() => panel.ActiveSelf, 1f), "ten more seconds ran out without the panel");
    }
}
