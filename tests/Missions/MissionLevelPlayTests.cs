/*
 * Plays career levels from start to outcome on a simulated clock. Each test opens its own
 * CareerRun for one level, moves the bus into the trigger that is open, presses the doors or the
 * action button, and steps frames until a condition holds or a time limit passes. ServeStop
 * handles an ordinary stop, and AssertWonAndPaid closes the winning runs, so coins must be read
 * before play starts. The level's own script decides which trigger opens next, which makes the
 * order of the calls part of what is tested. The second class does the same for the cutscenes that
 * interrupt a drive.
 */
using BusRoute.Game.Content.Levels;
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;
using BusRoute.Game.State;
using BusRoute.Game.Story;

namespace BusRoute.Tests.Missions;

/// <summary>
/// The fuel, workshop, car-wash, drop-only and hurdle levels played in the driving scene through their
/// triggers and the action button, as a player would, to the win (and the ways they are lost).
/// </summary>
public class MissionLevelPlayTests
{
    /// <summary>Serves the stop the level has open now: drives in, opens the doors and waits for the next trigger.</summary>
    static void ServeStop(CareerRun run, SceneObject stop, SceneObject? next)
    {
        // The stop must be showing before the bus is sent there, since a level opens its triggers
        // one after another.
        Assert.True(run.RunUntil(() => stop.ActiveInHierarchy, 40f), $"{stop.Name} never opened");
        Assert.True(run.ArriveAt(stop), $"no door button at {stop.Name}");
        run.PressDoors();
        // A lost level also ends the wait, so the failure is reported by the next check at once
        // and not after forty seconds as a trigger that never opened. With null for the next
        // trigger there is nothing to wait for, as the caller watches for the outcome itself.
        if (next != null) Assert.True(run.RunUntil(() => next.ActiveInHierarchy || run.Failed, 40f), $"{next.Name} never opened after {stop.Name}");
        Assert.False(run.Failed, $"the level failed after {stop.Name}");
    }

    /// <summary>The win as the outcome pays it: 200 coins and the level counters one further.</summary>
    static void AssertWonAndPaid(CareerRun run, int index, int coinsBefore)
    {
        // Either outcome stops the wait, and the line below then tells a loss from a win.
        Assert.True(run.RunUntil(() => run.Won || run.Failed, 40f), "the level was not won");
        Assert.False(run.Failed);
        // The panel and the saved values are looked at one frame after the win is noticed.
        run.Frame();
        Assert.True(run.WinPanelObject!.ActiveInHierarchy, "the win panel is not shown");
        var p = run.Host.Prefs;
        // A lower bound, so coins earned on top of the reward do not break the check.
        Assert.True(p.GetInt(PrefKeys.Coins) >= coinsBefore + 200, $"coins {p.GetInt(PrefKeys.Coins)} after {coinsBefore}");
        // Both counters must name the level after this one: a win at index 4 leaves 5 in each.
        Assert.Equal(index + 1, p.GetInt(PrefKeys.Clevels));
        Assert.Equal(index + 1, p.GetInt(PrefKeys.Levels));
    }

    /// <summary>
    /// Counts by the clip that is playing, so a passenger who has stood up no longer counts, even
    /// while still inside the bus.
    /// </summary>
    static int Sitting(CareerRun run) => run.People.Count(p => p.GetComponent<AnimationPlayer>()!.IsPlaying("Sit"));

    static bool Plays(SceneObject? o, string clip) => o!.GetComponent<AnimationPlayer>()!.IsPlaying(clip);

    /// <summary>Waits out the intro of levels 1 and 2: nothing to drive until twelve seconds after the scene loaded.</summary>
    static void WaitOutIntro(CareerRun run, SceneObject? cutsceneBus)
    {
        // Must be called straight after the run is created, because the time checked below is read
        // from the run's clock and not measured from this call.
        Assert.False(run.Bus.ActiveInHierarchy);
        Assert.False(run.Sim.busCanvas!.ActiveInHierarchy);
        Assert.True(cutsceneBus!.Child(0).ActiveSelf, "the intro does not show the chosen bus");
        Assert.True(run.RunUntil(() => run.Bus.ActiveInHierarchy, 13f));
        // The wait above allows thirteen seconds, so this narrower range catches a bus that is
        // handed over too early as well as one that comes late.
        Assert.InRange(run.Now, 11.9f, 12.2f);
        // The intro's bus may overlap with the real one for up to half a second.
        Assert.True(run.RunUntil(() => !cutsceneBus.ActiveInHierarchy, 0.5f), "the intro's bus stays");
    }

    /// <summary>
    /// The cases are chosen by mission kind, so no level indices are repeated here.
    /// </summary>
    public static IEnumerable<object[]> FuelLevels => CareerTable.Of(Mission.Fuel, Mission.FuelFirst);
    public static IEnumerable<object[]> WorkshopLevels => CareerTable.Of(Mission.Maintenance, Mission.Checkpoint);
    public static IEnumerable<object[]> HurdleLevels => CareerTable.Of(Mission.Hurdles);

    /// <summary>The car-wash levels, each in another weather in turn.</summary>
    public static IEnumerable<object[]> WashLevels => CareerTable.InTurn(new[] { Mission.Wash, Mission.WashFirst }, "Sunny", "Night", "Snow");

    /// <summary>The drop-only levels, each with another bus in turn: a plug door, a folding door, the articulated bus's doors.</summary>
    public static IEnumerable<object[]> DropOnlyLevels => CareerTable.InTurn(new[] { Mission.Aboard, Mission.AboardTwoDrops }, 0, 5, 3);

    /// <summary>
    /// Goes through the stages in the order a player meets them: the tank is cut and the alert
    /// shows, the bus is staged at the station, one touch fills the bar, control returns, and the
    /// remaining stops lead to the win.
    /// </summary>
    [Theory]
    [MemberData(nameof(FuelLevels))]
    public void A_fuel_level_cuts_the_tank_then_one_touch_refuels_it_at_the_station_with_the_worker(int index)
    {
        using var run = new CareerRun(index);
        var level = (FuelRefillLevel)run.Script;
        int coins = run.Host.Prefs.GetInt(PrefKeys.Coins);
        if (index == 0) WaitOutIntro(run, ((LevelNumber1)level).cutsceneBus);
        Assert.True(Vector3.Distance(level.startPosition!.Position, run.Bus.Position) < 0.5f);
        var v = run.Sim.Vehicle!;

        // level 17 goes to the station first, the others after the stop
        if (CareerLevels.All[index].Mission != Mission.FuelFirst) ServeStop(run, level.pickCollider!, level.fuelRefillCollider);
        Assert.True(level.fuelRefillCollider!.ActiveInHierarchy);
        Assert.True(run.RunUntil(() => level.fuelRefillAlertMessage!.ActiveInHierarchy, 10f), "no low-fuel alert");
        // the station first: 40% of a tank leaves a newcomer room for a wrong turn
        float left = CareerLevels.All[index].Mission == Mission.FuelFirst ? 40f : FuelRefillLevel.LowFuel;
        // The last argument is a tolerance, so the reading may lie up to one unit from the
        // expected level.
        Assert.Equal(left, v.FuelLeft, 1f);
        // The sound must have started exactly once, which would catch an alert that is raised
        // again on each frame.
        Assert.Equal(1, run.PlaysOf(level.lowFuelAudio));
        Assert.True(run.RunUntil(() => !level.fuelRefillAlertMessage!.ActiveInHierarchy, 4f));

        // At the station the view passes from the bus camera to the station camera, and the body
        // turns kinematic so that physics cannot move the bus off the bay.
        run.ArriveAtStation(level.fuelRefillCollider);
        Assert.True(level.fuelRefillCamera!.ActiveInHierarchy);
        Assert.True(level.fuelRefillBar!.ActiveInHierarchy);
        Assert.False(run.Sim.busCamera!.ActiveInHierarchy);
        Assert.True(run.Body.IsKinematic);
        // One centimetre is closer than driving would bring it, so this shows that the station
        // itself places the bus.
        Assert.True(Vector3.Distance(level.fuelRefillCollider.Position, run.Bus.Position) < 0.01f);
        // the bar waits for the touch
        run.Host.RunSeconds(2f, CareerRun.Dt);
        // Two seconds without a touch leave the bar empty, so arriving alone does not start the
        // refuelling.
        Assert.Equal(0f, level.fuelRefillSlider!.Value);
        Assert.True(Plays(level.worker, "Idle"));

        run.TouchAction();
        Assert.True(level.Refuelling);
        Assert.True(Plays(level.worker, "Fuel Refill"));
        // a hundred frames after the touch, without another
        var next = index == 16 ? level.pickCollider! : level.dropCollider!;
        // The cap of 200 ends the loop if the bar sticks, and the range check then fails with that
        // count. Counting frames rather than seconds ties the test to the filling step made on
        // each frame.
        int frames = 0;
        while (!next.ActiveInHierarchy && frames < 200) { run.Frame(); frames++; }
        Assert.InRange(frames, 95, 101);
        Assert.Equal(v.FuelTank, v.FuelLeft, 0.5f);
        Assert.True(Plays(level.worker, "Idle"));
        Assert.False(level.fuelRefillBar.ActiveInHierarchy);
        Assert.False(run.DoorButtonShown);
        // What the station took on arrival must be returned: the camera here and the free body
        // below.
        Assert.True(run.Sim.busCamera.ActiveInHierarchy);
        Assert.False(run.Body.IsKinematic);
        // touching the hidden button after the bar is full changes nothing
        Assert.Throws<InvalidOperationException>(() => run.TouchAction());
        // The bar has gone back to zero, and the refused touch has not moved it.
        Assert.Equal(0f, level.fuelRefillSlider.Value);

        // Level 17 refuels first and still has its passengers to collect. The other fuel levels
        // served that stop before the station.
        if (index == 16) ServeStop(run, level.pickCollider!, level.dropCollider);
        Assert.True(run.ArriveAt(level.dropCollider!));
        run.PressDoors();
        AssertWonAndPaid(run, index, coins);
    }

    /// <summary>
    /// Puts the bus beside the bay by a given sideways distance and watches whether the station
    /// takes it. The two cases lie on either side of the arrival limit.
    /// </summary>
    [Theory]
    // on the forecourt, swung off the service lane toward the pumps, not yet on the bay's own square
    [InlineData(4.5f, true)]
    // still on the service lane
    [InlineData(8.5f, false)]
    public void The_fuel_station_takes_the_bus_on_its_forecourt_and_sets_it_on_the_bay(float offBay, bool arrives)
    {
        using var run = new CareerRun(16); // level 17: fill up first
        var level = (FuelRefillLevel)run.Script;
        var bay = level.fuelRefillCollider!;
        var guide = run.Host.CurrentScene!.Find("RouteGuide")!.GetComponent<RouteGuide>()!;
        // Gives the guide time to lay its route, which is read next.
        run.Host.RunSeconds(1f, CareerRun.Dt);
        // the way in comes from the service lane's side of the bay
        var (before, _) = guide.Route!.At(guide.Route.Length - 14f);
        // The dot product tells on which side of the bay the route arrives. If the point 14 m
        // before the end lies 6 m to the right, the sign is 1 and the bus is put to the right as
        // well. Zero counts as right.
        float sign = Vector3.Dot(before - bay.Position, bay.Right) >= 0f ? 1f : -1f;
        run.Bus.SetPositionAndRotation(bay.Position + bay.Right * (sign * offBay), bay.Rotation);
        // Clears the motion from before the jump, so the bus does not slide away from the chosen
        // spot.
        run.Body.ResetMotion();
        // The refused case has to wait out all eight seconds, since only the time limit can show
        // that nothing happened.
        bool staged = run.RunUntil(() => level.fuelRefillCamera!.ActiveInHierarchy, 8f);
        Assert.Equal(arrives, staged);
        if (arrives) Assert.True(Vector3.Distance(bay.Position, run.Bus.Position) < 0.01f, "the bus was not set on the bay");
    }

    [Fact]
    public void Running_dry_before_the_station_loses_the_level()
    {
        // Index 10 is level 11, which serves its stop before the station, so the tank runs dry on
        // the way between them.
        using var run = new CareerRun(10);
        var level = (FuelRefillLevel)run.Script;
        ServeStop(run, level.pickCollider!, level.fuelRefillCollider);
        Assert.True(run.RunUntil(() => level.fuelRefillAlertMessage!.ActiveInHierarchy, 10f));
        // the driver dawdles with the engine running until the tank is dry
        run.Sim.StartBusEngine();
        // Leaves a last drop and lets the running engine burn it, so the loss comes through the
        // normal consumption. It is set after the alert, because the level's own cut of the tank
        // would otherwise overwrite it.
        run.Sim.Vehicle!.FuelLeft = 0.05f;
        Assert.True(run.RunUntil(() => run.Failed, 10f), "an empty tank did not lose the level");
        Assert.False(run.Won);
    }

    /// <summary>
    /// The first half differs by script: one level breaks down at its stop, the other at a
    /// checkpoint behind a barrier. Both then go through the same message, workshop and repair.
    /// </summary>
    [Theory]
    [MemberData(nameof(WorkshopLevels))]
    public void A_workshop_level_sends_the_bus_from_its_maintenance_scene_to_the_workshop_for_the_repair(int index)
    {
        using var run = new CareerRun(index);
        int coins = run.Host.Prefs.GetInt(PrefKeys.Coins);
        // The two scripts declare these fields separately, so they are copied into locals and the
        // second half can serve both.
        SceneObject workshop, repairBar, camera, worker1, worker2;
        UiImage fill;
        SceneObject? cutScene = run.Script.cutScene;
        if (run.Script is LevelNumber2 two)
        {
            WaitOutIntro(run, two.cutsceneBus);
            (workshop, repairBar, camera, worker1, worker2, fill) = (two.workshopCollider!, two.busRepairBar!, two.workshopCamera!, two.worker1!, two.worker2!, two.busRepairImage!);
            // the stop: no door button, the maintenance scene and its message instead
            Assert.True(run.RunUntil(() => two.pickCollider!.ActiveInHierarchy, 5f));
            run.Host.RunSeconds(CareerRun.DriveTime, CareerRun.Dt);
            // ArriveAt expects a door button and this stop shows none, so the bus is driven
            // straight into the trigger.
            run.DriveInto(two.pickCollider!);
            Assert.True(run.RunUntil(() => cutScene!.ActiveInHierarchy, 8f), "no maintenance scene at the stop");
        }
        else
        {
            var twelve = (LevelNumber12)run.Script;
            (workshop, repairBar, camera, worker1, worker2, fill) = (twelve.workshopCollider!, twelve.busRepairBar!, twelve.workshopCamera!, twelve.worker1!, twelve.worker2!, twelve.busRepairImage!);
            ServeStop(run, twelve.pickCollider!, twelve.checkPostCollider);
            Assert.Equal(3, Sitting(run));
            // the barrier stays down until the bus pulls up to it, then lifts
            var arm = run.Host.CurrentScene!.Find("Barrier Arm")!;
            // The resting rotation serves twice, to show that time alone does not lift the arm and
            // to measure the lift afterwards.
            var down = arm.LocalRotation;
            run.Host.RunSeconds(CareerRun.DriveTime, CareerRun.Dt);
            Assert.Equal(down, arm.LocalRotation);
            run.DriveInto(twelve.checkPostCollider!);
            Assert.True(run.RunUntil(() => cutScene!.ActiveInHierarchy, 2f), "no checkpoint scene");
            // The checkpoint closes as soon as it is used, so the bus cannot set it off again.
            Assert.False(twelve.checkPostCollider!.ActiveSelf);
            // Runs a little past the lifting time, so the arm is measured at rest.
            run.Host.RunSeconds(CareerLayouts.BarrierLiftSeconds + 0.2f, CareerRun.Dt);
            // The angle between two rotations is twice the arc cosine of their dot product. The
            // absolute value is needed because a quaternion and its negative are the same
            // rotation, and the clamp keeps a rounding error above 1 from giving NaN. A dot of
            // 0.766 gives about 40 degrees, doubled to 80.
            float lifted = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(down, arm.LocalRotation)), 0f, 1f)) * 180 / MathF.PI;
            Assert.InRange(lifted, 75f, 85f);
        }
        Assert.False(run.DoorButtonShown);
        Assert.True(run.Body.IsKinematic);
        var message = Dialoge_Bus.instance!;
        Assert.Equal(WorkshopRepair.MaintenanceMessage, message.Message);
        Assert.True(message.chatting!.ActiveInHierarchy);
        // The workshop stays closed until the player answers the message, so the order of scene,
        // button and workshop cannot be skipped.
        Assert.False(workshop.ActiveInHierarchy);
        // the message's own button leads on to the workshop, and says so
        Assert.True(run.RunUntil(() => run.Sim.fadingPanel?.ActiveInHierarchy != true, 5f));
        // Read only after the fade has gone. A scene without a fading panel counts as faded.
        Assert.Equal(WorkshopRepair.WorkshopButtonLabel, message.next!.Object.GetComponentInChildren<UiText>()!.Text);
        run.Host.PressButton(message.next.Object.Name, CareerRun.Dt);
        Assert.True(workshop.ActiveInHierarchy);
        Assert.False(cutScene!.ActiveInHierarchy);
        Assert.False(message.chatting.ActiveInHierarchy);
        Assert.False(run.Body.IsKinematic);
        Assert.True(run.Sim.busCamera!.ActiveInHierarchy);
        // The message box is one shared instance, so the workshop label must not stay on its
        // button for later messages.
        Assert.NotEqual(WorkshopRepair.WorkshopButtonLabel, message.next.Object.GetComponentInChildren<UiText>()!.Text);

        run.ArriveAtStation(workshop);
        Assert.True(camera.ActiveInHierarchy);
        Assert.True(repairBar.ActiveInHierarchy);
        run.Host.RunSeconds(2f, CareerRun.Dt);
        // As at the fuel station, nothing moves before the touch.
        Assert.Equal(0f, fill.FillAmount);
        Assert.True(Plays(worker1, "Idle") && Plays(worker2, "Idle"));
        run.TouchAction();
        Assert.True(Plays(worker1, "Repair Bus") && Plays(worker2, "Repair Bus"));
        Assert.True(run.RunUntil(() => fill.FillAmount >= 1f, 5f));
        // Marks the moment the bar is full. The win must follow about two seconds later, and the
        // workers must already be idle one frame after it.
        float full = run.Now;
        run.Frame();
        Assert.True(Plays(worker1, "Idle") && Plays(worker2, "Idle"));
        Assert.True(run.RunUntil(() => run.Won, 3f));
        Assert.InRange(run.Now - full, 1.9f, 2.2f);
        if (index == 11) Assert.Equal(3, Sitting(run)); // the passengers never leave the bus
        AssertWonAndPaid(run, index, coins);
    }

    /// <summary>
    /// Covers two ways of working: LevelNumber16 washes only while the button is held and then goes
    /// on to its stops, while the other kind runs through on one touch and wins at the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(WashLevels))]
    public void A_car_wash_turns_its_brushes_and_sprays_while_it_runs_and_its_end_goes_on(int index, string weather)
    {
        using var run = new CareerRun(index, weather: weather);
        var level = (CarWashLevel)run.Script;
        int coins = run.Host.Prefs.GetInt(PrefKeys.Coins);
        // The position in this array is the variant the level must pick, so "Snow" expects 2.
        // Reordering the variants in the scene would break this link.
        Assert.Equal(Array.IndexOf(new[] { "Sunny", "Rain", "Snow", "Night" }, weather), level.WashIndex);
        Assert.True(level.carWashAnimation[level.WashIndex].ActiveInHierarchy);
        // One variant must be showing and no more, otherwise two stations would stand in the same
        // place.
        Assert.Single(level.carWashAnimation, w => w.ActiveInHierarchy);
        var wash = level.Wash!;
        Assert.True(level.carwashCollider!.ActiveInHierarchy, "the car wash is not open from the start");

        run.ArriveAtStation(level.carwashCollider);
        Assert.True(level.busWashCamera!.ActiveInHierarchy);
        var brush = wash.brushes[0];
        // The resting rotation is the reference for both checks, still before the touch and turned
        // after it.
        var rest = brush.LocalRotation;
        run.Host.RunSeconds(1f, CareerRun.Dt);
        Assert.Equal(rest, brush.LocalRotation);
        Assert.Equal(0f, wash.Played);

        if (level is LevelNumber16)
        {
            // a touch and its release delivered in one frame neither starts nor finishes it
            var entries = run.Sim.actionButton!.GetComponent<PointerEvents>()!;
            // Calls the press handlers and then the release handlers with no frame between them.
            // The lists are copied first, so a handler that alters its own list cannot break the
            // loop.
            foreach (var a in entries.Down.Concat(entries.Up).ToList()) a();
            run.Frame();
            Assert.Equal(0f, wash.Played);
            // held, it plays; released, it stops; held again, it plays on to its end
            run.HoldAction(true);
            run.Host.RunSeconds(2f, CareerRun.Dt);
            Assert.NotEqual(rest, brush.LocalRotation);
            Assert.True(wash.water.All(w => w.IsPlaying));
            run.HoldAction(false);
            // The position at release must be met exactly after the pause, so a wash that creeps
            // on or starts over is caught.
            float played = wash.Played;
            run.Host.RunSeconds(1.5f, CareerRun.Dt);
            Assert.Equal(played, wash.Played);
            Assert.DoesNotContain(wash.water, w => w.IsPlaying);
            // A half-finished wash must not open the next stop.
            Assert.False(level.pickCollider!.ActiveInHierarchy);
            run.HoldAction(true);
            // Two seconds have already played, so the full length is more than the rest needs.
            Assert.True(run.RunUntil(() => level.pickCollider!.ActiveInHierarchy, wash.length));
            run.HoldAction(false);
            Assert.True(wash.Finished);
            Assert.False(level.busWashCamera.ActiveInHierarchy);
            Assert.False(run.DoorButtonShown);
            Assert.False(run.Body.IsKinematic);
            ServeStop(run, level.pickCollider!, level.dropCollider);
            Assert.True(run.ArriveAt(level.dropCollider!));
            run.PressDoors();
        }
        else
        {
            // one touch runs the whole wash
            run.TouchAction();
            run.Host.RunSeconds(1f, CareerRun.Dt);
            Assert.NotEqual(rest, brush.LocalRotation);
            Assert.True(wash.water.All(w => w.IsPlaying));
            Assert.False(run.Won);
            // One second has already run, which leaves about a second to spare within this limit.
            Assert.True(run.RunUntil(() => run.Won, wash.length));
            Assert.True(wash.Finished);
        }
        AssertWonAndPaid(run, index, coins);
    }

    /// <summary>
    /// These levels have no pick-up, so the passengers must be seated before the first frame of
    /// driving. The different buses test the seats and doors of several bodies.
    /// </summary>
    [Theory]
    [MemberData(nameof(DropOnlyLevels))]
    public void A_drop_only_level_starts_with_the_passengers_on_their_seats_and_ends_with_the_third_out(int index, int bus)
    {
        using var run = new CareerRun(index, bus: bus);
        var level = run.Level;
        int coins = run.Host.Prefs.GetInt(PrefKeys.Coins);
        Assert.Equal(3, Sitting(run));
        var parts = run.Parts;
        // Pairs each passenger with a path by position in the list. The last point of a path is
        // the seat, and the parent must be the bus's passenger holder so that they travel with it.
        foreach (var (p, path) in run.People.Zip(new[] { parts.path1!, parts.path2!, parts.path3! }))
        {
            Assert.Same(parts.passengerParent, p.Parent);
            Assert.True(Vector3.Distance(path.Last.Position, p.Position) < 0.05f, $"{p.Name} is not on its seat");
        }
        Assert.True(level.dropCollider!.ActiveInHierarchy);
        Assert.Null(level.pickCollider);

        // With two destinations, the first lets out one passenger, who is handed from the bus to
        // the level object, and then opens the second. The other two stay seated until then.
        if (level is LevelNumber13 thirteen)
        {
            Assert.True(run.ArriveAt(thirteen.dropCollider!));
            run.PressDoors();
            Assert.True(run.RunUntil(() => thirteen.dropCollider1!.ActiveInHierarchy, 30f));
            Assert.Equal(1, thirteen.dropCount);
            Assert.Same(level.Object, level.person1!.Parent);
            Assert.Equal(2, Sitting(run));
            Assert.True(run.ArriveAt(thirteen.dropCollider1!));
        }
        else Assert.True(run.ArriveAt(level.dropCollider));
        // Both branches end with the bus at its last stop and the doors still closed, so this
        // press serves either kind.
        run.PressDoors();
        AssertWonAndPaid(run, index, coins);
        Assert.Equal(0, Sitting(run));
    }

    /// <summary>Runs the bus into a hurdle and off it again: one contact.</summary>
    static void Hit(CareerRun run, SceneObject hurdle)
    {
        // Sets the bus 1.2 m behind the hurdle and a quarter turn from its heading, raised
        // slightly off the ground, so that they touch without any driving.
        run.Bus.SetPositionAndRotation(hurdle.Position - hurdle.Forward * 1.2f + Vector3.UnitY * 0.1f, hurdle.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        run.Body.ResetMotion();
        run.Host.RunFrames(6, CareerRun.Dt);
        // Twelve metres is well clear of this hurdle, and clearing the motion again keeps the bus
        // from sliding back into contact.
        run.Bus.SetPositionAndRotation(hurdle.Position - hurdle.Forward * 12f, run.Bus.Rotation);
        run.Body.ResetMotion();
        // a contact counts once it has stayed ended for a moment
        run.Host.RunSeconds(DamageManager_game.Rejoin + 0.75f, CareerRun.Dt);
    }

    /// <summary>
    /// Five hits must be counted one by one without losing, and the sixth must lose at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(HurdleLevels))]
    public void The_hurdle_course_counts_each_hit_on_its_panel_and_the_sixth_loses_the_level(int index)
    {
        using var run = new CareerRun(index);
        var level = (LevelNumber8)run.Script;
        Assert.True(level.collisionCheckImage!.ActiveInHierarchy);
        Assert.Equal("0 / 6", level.collisionCheckText!.Text);
        var hurdles = level.Object.Descendants().Where(o => o.GetComponent<DamageManager_game>() != null).ToList();
        Assert.True(hurdles.Count >= 6, $"{hurdles.Count} hurdles");
        // At least six hurdles are present, so i runs over hurdles 1 to 5 without wrapping, and
        // hurdle 0 is left for the last hit. No hurdle is struck twice.
        for (int i = 1; i <= 5; i++)
        {
            Hit(run, hurdles[i % hurdles.Count]);
            Assert.Equal($"{i} / 6", level.collisionCheckText.Text);
        }
        Assert.False(run.Failed);
        Hit(run, hurdles[0]);
        Assert.Equal("6 / 6", level.collisionCheckText.Text);
        Assert.True(run.Failed);
    }

    [Theory]
    [MemberData(nameof(HurdleLevels))]
    public void The_hurdle_course_is_won_at_its_finish(int index)
    {
        using var run = new CareerRun(index);
        var level = (LevelNumber8)run.Script;
        int coins = run.Host.Prefs.GetInt(PrefKeys.Coins);
        Assert.True(level.finish!.ActiveInHierarchy);
        Assert.Equal("Success", level.finish.Tag);
        run.Host.RunSeconds(CareerRun.DriveTime, CareerRun.Dt);
        run.DriveInto(level.finish);
        run.Frame();
        // The bus is held as soon as it crosses the finish, while the win itself comes later.
        // AssertWonAndPaid waits for it.
        Assert.True(run.Body.IsKinematic);
        Assert.False(run.Won);
        AssertWonAndPaid(run, index, coins);
        // A clean drive must leave the counter untouched, so the finish does not count as a hit.
        Assert.Equal("0 / 6", level.collisionCheckText!.Text);
    }
}

/// <summary>
/// Drives into the cutscene trigger of each level that has one and checks what the scene takes from
/// the player, how long it keeps it and what it gives back. The expected trigger type and length
/// come from the table in this class, so the game's timing is compared with a separate figure.
/// </summary>
public class CutsceneTriggerTests
{
    /// <summary>Every level with a cutscene, with the trigger it carries and how long the scene holds the bus.</summary>
    public static TheoryData<int, Type, float> Cutscenes
    {
        get
        {
            var data = new TheoryData<int, Type, float>();
            for (int i = 0; i < CareerLevels.Count; i++)
            {
                var scene = CareerLevels.All[i].Cutscene;
                if (scene == Cutscene.None) continue;
                // An unknown kind throws instead of being skipped, so a new cutscene cannot join
                // the career without a type and a length being given here.
                var (kind, length) = scene switch
                {
                    Cutscene.Crane => (typeof(Cutscen_Crane), 15f),
                    Cutscene.Ambulance => (typeof(Cutscene_ambulance), 6f),
                    Cutscene.Boxes => (typeof(Cutscenno5), 6f),
                    _ => throw new ArgumentOutOfRangeException(nameof(scene), scene, $"career level {i + 1}: a cutscene this test does not know"),
                };
                data.Add(i, kind, length);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Cutscenes))]
    public void The_scene_takes_the_view_and_the_bus_for_its_time_then_gives_them_back_once(int index, Type kind, float length)
    {
        using var run = new CareerRun(index);
        // Single fails on none and also on more than one, so a level may carry just one cutscene
        // trigger.
        var trigger = run.Script.Object.Descendants().Select(o => o.GetComponent<CutsceneTrigger>()).Single(t => t != null)!;
        Assert.IsType(kind, trigger);
        var camera = trigger.cameraon!;
        // The boxes scene is the one expected to leave crane unset. Another trigger type without a
        // crane would fail at the cast.
        var animated = trigger.crane ?? ((Cutscenno5)trigger).box!;
        SceneObject caption = (trigger switch { Cutscen_Crane c => c.panel, Cutscene_ambulance a => a.Panelchat, Cutscenno5 b => b.panelchat, _ => null })!;
        Assert.False(camera.ActiveInHierarchy);
        Assert.False(caption.ActiveInHierarchy);

        run.Host.RunSeconds(CareerRun.DriveTime, CareerRun.Dt);
        // Taken before the trigger is entered, since the ambulance is later measured against this
        // place.
        var before = animated.Position;
        run.DriveInto(trigger.Object);
        run.Frame();
        // The clock is read one frame after entry, and the tolerance of a tenth of a second below
        // absorbs that.
        float began = run.Now;
        Assert.True(trigger.Playing);
        Assert.True(camera.ActiveInHierarchy);
        Assert.True(caption.ActiveInHierarchy);
        Assert.False(run.Sim.busCamera!.ActiveInHierarchy);
        Assert.False(run.Sim.busCanvas!.ActiveInHierarchy);
        Assert.True(run.Body.IsKinematic);
        // held controls do not move the bus meanwhile
        var at = run.Bus.Position;
        // Full throttle is held for all but the last second of the scene, 14 of the crane's 15,
        // and the kinematic body must not move.
        run.Host.Input.SetVirtual(Control.Throttle, 1f);
        run.Host.RunSeconds(length - 1f, CareerRun.Dt);
        Assert.True(Vector3.Distance(at, run.Bus.Position) < 0.01f);
        if (trigger is Cutscenno5) Assert.True(animated.ActiveInHierarchy);
        else Assert.True(animated.GetComponent<AnimationPlayer>()!.IsBusy, "the scene's object does not play");
        // Released before the scene ends, or the bus would pull away the moment control comes
        // back.
        run.Host.Input.SetVirtual(Control.Throttle, 0f);

        Assert.True(run.RunUntil(() => !trigger.Playing, 2f));
        // Bounds the length on both sides: the crane scene must end between 14.9 and 15.1 seconds
        // after it began.
        Assert.InRange(run.Now - began, length - 0.1f, length + 0.1f);
        Assert.False(camera.ActiveInHierarchy);
        Assert.False(caption.ActiveInHierarchy);
        Assert.True(run.Sim.busCamera.ActiveInHierarchy);
        // The camera object being shown is not enough. Its follow component must run again too, or
        // the view would stay behind when the bus drives on.
        Assert.True(run.Sim.busCamera.GetComponent<FollowCamera>()!.Enabled);
        Assert.True(run.Sim.busCanvas.ActiveInHierarchy);
        Assert.False(run.Body.IsKinematic);
        // The used trigger is switched off, so driving over the same place cannot start the scene
        // a second time.
        Assert.False(trigger.Object.ActiveSelf);
        if (trigger is Cutscenno5) Assert.True(animated.ActiveInHierarchy, "the boxes went with the scene");
        // The two objects end differently: the boxes stay in the world, while the ambulance must
        // have moved more than 10 m and then vanished.
        if (trigger is Cutscene_ambulance) Assert.True(Vector3.Distance(before, animated.Position) > 10f && !animated.ActiveInHierarchy, "the ambulance did not drive off");
    }
}
