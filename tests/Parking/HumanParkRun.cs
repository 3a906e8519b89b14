using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Game.Story;

namespace BusRoute.Tests.Parking;

/// <summary>
/// One parking level played in a game of its own, by the human-limited parker or by the autopilot:
/// from the briefing's close to the win, the loss or the end of the time allowed.
/// </summary>
public static class HumanParkRun
{
    public const float Step = 1f / 30f;
    /// <summary>Game time allowed for one park.</summary>
    public const float Limit = 400f;

    /// <summary>How a run went; seconds of game time from the briefing's close.</summary>
    public readonly record struct Result(bool Won, bool Failed, float Took, int Hits, int Stuck);

    public static Result Human(int index, int seed) => Play(index, seed, autopilot: false).Result;

    public static Result Autopilot(int index) => Play(index, 11 + index, autopilot: true).Result;

    /// <summary>The parker on a level for a stretch of game time, with what it did.</summary>
    public static HumanParker ParkFor(int index, int seed, float seconds) => Play(index, seed, autopilot: false, seconds).Parker!;

    static (Result Result, HumanParker? Parker) Play(int index, int seed, bool autopilot, float seconds = float.PositiveInfinity)
    {
        Log.ToStandardError = false;
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = seed });
        GameScenes.ApplyLaunchChoice(host, 1, index);
        host.Prefs.SetInt(PrefKeys.Levels1, index);
        host.LoadScene(SceneNames.GamePlay);
        if (autopilot) host.CurrentScene!.CreateObject("Autopilot").AddComponent(new Game.Gameplay.Autopilot());
        host.Frame(Step);
        var parker = autopilot ? null : new HumanParker(host, seed);
        var outcome = Game_Controllerbus.instance!;
        var level = (Parking_BusGame)Gamebus_Simulator.ins!.Level!;
        float start = float.NaN;
        while (true)
        {
            parker?.Frame();
            host.Frame(Step);
            float now = host.Time.TimeSinceSceneLoad;
            if (now > seconds) break;
            if (float.IsNaN(start) && Dialoges_Game.instance?.chatting is not { ActiveInHierarchy: true }) start = now;
            if (float.IsNaN(start)) { if (now > 60f) break; continue; }
            if (Game_Controllerbus.isGameFail || outcome.LevelOver || now - start > Limit) break;
        }
        bool failed = Game_Controllerbus.isGameFail || outcome.GameFail is { ActiveSelf: true };
        float took = host.Time.TimeSinceSceneLoad - (float.IsNaN(start) ? 0 : start);
        bool won = outcome.LevelOver && !failed;
        return (new Result(won, failed, took, level.Hits, parker?.Stuck ?? 0), parker);
    }
}
