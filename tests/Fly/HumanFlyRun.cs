using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Game.Story;

namespace BusRoute.Tests.Fly;

/// <summary>
/// One fly level played in a game of its own, by the human-limited flyer or by the autopilot: from the
/// briefing's close to the win, the loss or the end of the time allowed.
/// </summary>
public static class HumanFlyRun
{
    public const float Step = 1f / 30f;
    public const float TimeAllowed = 900f;

    /// <summary>How a run went; times in game seconds from the briefing's close (NaN: never).</summary>
    public readonly record struct Result(bool Won, bool Failed, float Took, float FirstStop, int Stops);

    public static Result Human(int level, int seed) => Play(level, seed, autopilot: false).Result;
    public static Result Autopilot(int level) => Play(level, 11 + level, autopilot: true).Result;

    /// <summary>The human-limited flyer on a level for a stretch of game time; the flyer, with what it did.</summary>
    public static HumanFlyer FlyFor(int level, int seed, float seconds) => Play(level, seed, autopilot: false, seconds).Flyer!;

    static (Result Result, HumanFlyer? Flyer) Play(int level, int seed, bool autopilot, float seconds = float.PositiveInfinity)
    {
        Log.ToStandardError = false;
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = seed });
        GameScenes.ApplyLaunchChoice(host, ModeLevels.Fly, level);
        // the fly mode's help has been read once already
        host.Prefs.SetInt(PrefKeys.HeliTutorial, 1);
        host.LoadScene(SceneNames.GamePlay);
        if (autopilot) host.CurrentScene!.CreateObject("Autopilot").AddComponent(new Game.Gameplay.Autopilot());
        host.Frame(Step);
        var flyer = autopilot ? null : new HumanFlyer(host, seed);
        var sim = Gamebus_Simulator.ins!;
        var outcome = Game_Controllerbus.instance!;
        float start = float.NaN, first = float.NaN;
        int stops = 0;
        bool wasReached = false;
        while (true)
        {
            flyer?.Frame();
            host.Frame(Step);
            float now = host.Time.TimeSinceSceneLoad;
            if (now > seconds) break;
            if (float.IsNaN(start) && Dialoges_Game.instance?.chatting is not { ActiveInHierarchy: true }) start = now;
            if (float.IsNaN(start)) { if (now > 60f) break; continue; }
            if (sim.isReached && !wasReached)
            {
                stops++;
                if (float.IsNaN(first)) first = now - start;
            }
            wasReached = sim.isReached;
            if (Game_Controllerbus.isGameFail || outcome.LevelOver) break;
            if (now - start > TimeAllowed) break;
        }
        bool failed = Game_Controllerbus.isGameFail || outcome.GameFail is { ActiveSelf: true };
        float took = host.Time.TimeSinceSceneLoad - (float.IsNaN(start) ? 0 : start);
        bool won = outcome.LevelOver && !failed;
        return (new Result(won, failed, took, first, stops), flyer);
    }
}
