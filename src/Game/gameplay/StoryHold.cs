using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Whether an intro or a cutscene runs in the driving scene (no pick-up, hit or countdown counts
/// meanwhile), or the briefing still waits for its GO! (no pick-up counts: the level has not begun).
/// </summary>
public static class StoryHold
{
    static readonly HostLocal<bool> s_intro = new();
    static readonly HostLocal<int> s_cutscenes = new();

    /// <summary>The level opened with an intro and its gameplay has not started yet.</summary>
    public static bool IntroRunning { get => s_intro.Value; set => s_intro.Value = value; }

    /// <summary>Cutscenes playing now.</summary>
    public static int CutscenesPlaying { get => s_cutscenes.Value; set => s_cutscenes.Value = Math.Max(0, value); }

    /// <summary>An intro or a cutscene plays: no pick-up, hit or countdown counts.</summary>
    public static bool Running => IntroRunning || CutscenesPlaying > 0;

    /// <summary>The level has not begun (intro, cutscene, or the briefing before GO!): no pick-up counts.</summary>
    public static bool BeforeGo => Running || BriefingOpen;

    /// <summary>The level's briefing waits for its GO!: the level has not begun.</summary>
    public static bool BriefingOpen => Story.Dialoges_Game.instance is { } d && !d.Object.IsDestroyed && d.chatting is { ActiveInHierarchy: true };

    /// <summary>The levels whose start waits for the intro: the first one (its overview camera), and those that start by the controller's call.</summary>
    public static bool OpensWithIntro(Gamebus_Simulator sim) =>
        sim.Mode is 0 or 2 && (sim.currentLevelIndex == 0 && sim.Cutscene != null
                               || MissionTable.OfLevel(sim.currentLevelIndex).StartsByCall && sim.Level is IStartsByCall);
}
