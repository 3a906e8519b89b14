using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Game.Story;

namespace BusRoute.Tests.Driving;

/// <summary>
/// One career level played in a game of its own, by the human-limited driver or by the autopilot: from
/// the briefing's close (when the countdown starts) to the win, the loss or the end of the time allowed.
/// </summary>
public static class HumanRun
{
    public const float Step = 1f / 30f;
    /// <summary>Game time allowed on a level without a countdown.</summary>
    public const float UntimedLimit = 600f;

    /// <summary>How a run went; times in game seconds from the briefing's close (NaN: never). The first stop is the finish on a level without stops.</summary>
    public readonly record struct Result(bool Won, bool Failed, float Took, float FirstStop, int Stuck, int Reroutes, int OwnReroutes, int Respawns, string? Loss = null, IReadOnlyList<string>? StuckOn = null)
    {
        public int StrayReroutes => Reroutes - OwnReroutes;
    }

    /// <summary>The level's countdown in seconds, or the untimed limit.</summary>
    public static float Limit(int index) => OutcomePanels.CareerTimes[index] is > 0 and var c ? c : UntimedLimit;

    public static Result Human(int index, int seed, float? stopAfterFirstStop = null) => Play(index, seed, autopilot: false, stopAfterFirstStop).Result;

    /// <summary>The human-limited driver on a level for a stretch of game time; the driver, with what it did.</summary>
    public static HumanDriver DriveFor(int index, int seed, float seconds) => Play(index, seed, autopilot: false, null, seconds).Driver!;

    public static Result Autopilot(int index) => Play(index, 11 + index, autopilot: true, null).Result;

    /// <summary>Remembers what the bus last touched, by tag and name, to say what lost a level.</summary>
    sealed class LastTouch : Behaviour
    {
        public string? What;
        public float When = float.NegativeInfinity;
        void Touch(SceneObject other)
        {
            if (other.Name == "Ground" || other.Tag == "Player") return;
            What = other.Tag is { Length: > 0 } tag && tag != "Untagged" ? $"{tag} {other.Name}" : other.Name;
            When = Time.TimeSinceSceneLoad;
        }
        protected internal override void OnCollisionBegin(Collision collision) => Touch(collision.OtherObject);
        protected internal override void OnEnterTrigger(Collider other) { if (other.Object.Tag == "Enemy") Touch(other.Object); }
    }

    /// <summary>What the bus is pressed against now, by name, and where it stands (the roundabout, a pavement, the road).</summary>
    sealed class Touching : Behaviour
    {
        readonly List<SceneObject> _now = new();
        protected internal override void OnCollisionBegin(Collision collision)
        {
            var o = collision.OtherObject;
            if (o.Name != "Ground" && o.Tag != "Player" && !_now.Contains(o)) _now.Add(o);
        }
        protected internal override void OnCollisionEnd(Collision collision) => _now.Remove(collision.OtherObject);

        // the roundabout: the island and its ring about the town's middle
        public string Say()
        {
            var p = Object.Position;
            float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            string where = r < 20f ? "roundabout" : p.Y > 0.1f ? "raised" : "road";
            var names = _now.Where(o => o.ActiveInHierarchy && !o.IsDestroyed).Select(o => o.Name.Split(' ')[0]).Distinct().OrderBy(n => n);
            string what = string.Join("+", names);
            return $"{(what.Length > 0 ? what : "nothing")} ({where})";
        }
    }

    /// <summary>What lost the level: the clock, an empty tank, or the thing touched in the seconds before.</summary>
    static string LossOf(int index, Gamebus_Simulator sim, Scene scene, IEnumerable<LastTouch> touches, float now)
    {
        if (OutcomePanels.CareerTimes[index] > 0 && scene.FindComponent<Time_Controller>() is { SecondsLeft: <= 0 }) return "time";
        if (sim.Vehicle is { UseFuel: true, FuelLeft: <= 0f }) return "fuel";
        var last = touches.MaxBy(t => t.When);
        return last != null && now - last.When < 6f ? last.What ?? "?" : "other";
    }

    static (Result Result, HumanDriver? Driver) Play(int index, int seed, bool autopilot, float? stopAfterFirstStop, float seconds = float.PositiveInfinity)
    {
        Log.ToStandardError = false;
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = seed });
        GameScenes.ApplyLaunchChoice(host, 0, index);
        host.Prefs.SetInt(PrefKeys.Levels, index);
        host.LoadScene(SceneNames.GamePlay);
        if (autopilot) host.CurrentScene!.CreateObject("Autopilot").AddComponent(new Game.Gameplay.Autopilot());
        host.Frame(Step);
        var driver = autopilot ? null : new HumanDriver(host, seed);
        var sim = Gamebus_Simulator.ins!;
        var outcome = Game_Controllerbus.instance!;
        var touches = sim.buses.Select(b => b.AddComponent(new LastTouch())).ToList();
        var touching = sim.buses.Select(b => b.AddComponent(new Touching())).ToList();
        var stuckOn = new List<string>();
        if (driver != null) driver.OnStuck = () => stuckOn.Add(touching.FirstOrDefault(t => t.Object == sim.activeCar)?.Say() ?? "?");
        float limit = Limit(index), start = float.NaN, first = float.NaN;
        while (true)
        {
            driver?.Frame(Step);
            host.Frame(Step);
            float now = host.Time.TimeSinceSceneLoad;
            if (now > seconds) break;
            // the countdown runs from the briefing's close: the first moment the player may drive
            if (float.IsNaN(start) && Dialoges_Game.instance?.chatting is not { ActiveInHierarchy: true }) start = now;
            if (float.IsNaN(start)) { if (now > 60f) break; continue; }
            if (float.IsNaN(first) && sim.isReached) first = now - start;
            if (Game_Controllerbus.isGameFail || outcome.LevelOver) break;
            if (now - start > limit + 5f) break;
            if (stopAfterFirstStop is { } wait && !float.IsNaN(first) && now - start > first + wait) break;
        }
        bool failed = Game_Controllerbus.isGameFail || outcome.GameFail is { ActiveSelf: true };
        float took = host.Time.TimeSinceSceneLoad - (float.IsNaN(start) ? 0 : start);
        bool won = outcome.LevelOver && !failed && took <= limit;
        // a level without stops (a wash, a hurdle course): its first goal is the finish
        if (float.IsNaN(first) && won) first = took;
        string? loss = failed ? LossOf(index, sim, host.CurrentScene!, touches, host.Time.TimeSinceSceneLoad) : null;
        return (new Result(won, failed, took, first, driver?.Stuck ?? 0, driver?.Reroutes ?? 0, driver?.OwnReroutes ?? 0, driver?.Respawns ?? 0, loss, stuckOn), driver);
    }
}
