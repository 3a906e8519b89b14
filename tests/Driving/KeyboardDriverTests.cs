/*
 * Plays whole levels with KeyboardDriver at the controls and checks that the bus arrives in time,
 * with few knocks against the scenery. The test loads a level, hangs a contact recorder on the
 * bus, then alternates driver and host frames until the stop is reached, the game fails or time
 * runs out. The driver is created after the scene has loaded, because its constructor looks up the
 * HUD and the cars there. Three sealed subclasses supply the level indices through their Cases
 * members.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Tests.Missions;
using Xunit.Abstractions;

namespace BusRoute.Tests.Driving;

/// <summary>The keyboard player drives each seated-passenger level from its start to the first stop.</summary>
public abstract class KeyboardDriverTests
{
    const float Step = 1f / 30f;
    /// <summary>
    /// Seconds allowed where CareerTimes holds zero or less for the level.
    /// </summary>
    const float UntimedLimit = 180f;
    const int MostContacts = 3;

    readonly ITestOutputHelper _out;
    public KeyboardDriverTests(ITestOutputHelper output) { _out = output; }

    /// <summary>Contacts of the bus with things that do not move (the ground aside); a scrape along one thing counts once.</summary>
    internal sealed class SceneryContacts : Behaviour
    {
        public readonly List<string> Hits = new();
        readonly Dictionary<SceneObject, float> _last = new();

        protected internal override void OnCollisionBegin(Collision collision)
        {
            var other = collision.OtherObject;
            // Things with a body of their own, such as ones that can be pushed, are left out.
            if (other.Name == "Ground" || collision.OtherBody != null) return;
            float now = Time.TimeSinceSceneLoad;
            // Touches at 5.0, 5.8 and 6.6 s count once: a repeat renews the stamp too, so each is
            // measured from the one before and not from the first.
            bool again = _last.TryGetValue(other, out var at) && now - at < 1f;
            _last[other] = now;
            if (again) return;
            var p = collision.Point;
            Hits.Add($"{other.Name} at ({p.X:0.0}, {p.Z:0.0}) after {now:0.0} s");
        }

        /// <summary>
        /// Stamping the end as well means a scrape from 5 s to 9 s followed by a new touch at 9.5 s
        /// is still one contact.
        /// </summary>
        protected internal override void OnCollisionEnd(Collision collision) => _last[collision.OtherObject] = Time.TimeSinceSceneLoad;
    }

    [Theory]
#pragma warning disable xUnit1015 // each slice below gives its own Cases
    [MemberData("Cases")]
#pragma warning restore xUnit1015
    public void The_keyboard_player_reaches_the_first_stop_in_time_without_hitting_the_scenery(int index)
    {
        Log.ToStandardError = false;
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 11 });
        Assert.Null(GameScenes.ApplyLaunchChoice(host, 0, index));
        // each level with another bus of the garage: they drive their own ways
        host.Prefs.SetInt(PrefKeys.Bike, index % BusModels.Count);
        host.LoadScene(SceneNames.GamePlay);
        host.Frame(Step);
        var sim = Gamebus_Simulator.ins!;
        var contacts = sim.activeCar!.AddComponent(new SceneryContacts());
        var driver = new KeyboardDriver(host);
        int countdown = OutcomePanels.CareerTimes[index];
        float limit = countdown > 0 ? countdown : UntimedLimit;
        var stop = sim.Level!.pickCollider!;
        var start = sim.activeCar.Position;

        float t0 = host.Time.TimeSinceSceneLoad, driving = float.NaN;
        bool reached = false;
        // The loop's clock starts at t0, before the briefing closes, so ten spare seconds cover
        // the reading; the strict limit on the driving time is asserted afterwards.
        while (host.Time.TimeSinceSceneLoad - t0 < limit + 10f)
        {
            // Keys are set before the host's frame so that the same step plays them.
            driver.Frame(Step);
            host.Frame(Step);
            // the countdown runs from the briefing's close: the first moment the player may drive
            if (float.IsNaN(driving) && Game.Story.Dialoges_Game.instance?.chatting is { ActiveInHierarchy: false }) driving = host.Time.TimeSinceSceneLoad;
            if (sim.isReached) { reached = true; break; }
            if (Game_Controllerbus.isGameFail) break;
        }
        // If the briefing was not seen to close, the time counts from t0 instead.
        float took = host.Time.TimeSinceSceneLoad - (float.IsNaN(driving) ? t0 : driving);
        var route = driver.Guide;
        // Written before the asserts, so a failing level still leaves its figures and contacts in
        // the output.
        _out.WriteLine($"level {index + 1}: {(reached ? "stop reached" : "no stop")} after {took:0.0} s of {limit:0} s, " +
                       $"{contacts.Hits.Count} scenery contacts, {driver.Reversals} reversals, {route.Plans} routes planned, " +
                       $"engine key pressed {driver.EnginePresses} times; bus at {sim.activeCar.Position}, stop at {stop.Position}");
        foreach (var h in contacts.Hits) _out.WriteLine("  contact: " + h);

        Assert.True(reached, $"level {index + 1}: the stop was not reached within {limit:0} s ({Vector3.Distance(sim.activeCar.Position, stop.Position):0} m left)");
        Assert.True(took <= limit, $"level {index + 1}: the stop took {took:0.0} s, the countdown is {limit:0} s");
        Assert.True(contacts.Hits.Count <= MostContacts, $"level {index + 1}: {contacts.Hits.Count} contacts with the scenery: {string.Join("; ", contacts.Hits)}");
        Assert.True(driver.EnginePresses >= 1, "the engine was started by its key, after the hint");
        // Rules out a pass in which the stop counts as reached though the bus has hardly left its
        // start.
        Assert.True(Vector3.Distance(start, sim.activeCar.Position) > 10f);
    }
}

// the levels in three slices that drive side by side
public sealed class KeyboardDriverTests1(ITestOutputHelper output) : KeyboardDriverTests(output) { public static TheoryData<int> Cases => Slices.Of(SeatedLevels.Indices, 0, 3); }
public sealed class KeyboardDriverTests2(ITestOutputHelper output) : KeyboardDriverTests(output) { public static TheoryData<int> Cases => Slices.Of(SeatedLevels.Indices, 1, 3); }
public sealed class KeyboardDriverTests3(ITestOutputHelper output) : KeyboardDriverTests(output) { public static TheoryData<int> Cases => Slices.Of(SeatedLevels.Indices, 2, 3); }
