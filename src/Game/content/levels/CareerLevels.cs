using BusRoute.Engine;

namespace BusRoute.Game.Content.Levels;

/// <summary>What a career level asks of the player: the level script family it carries.</summary>
public enum Mission
{
    /// <summary>No mission script: start marker, one stop, one destination.</summary>
    FreeDrive,
    /// <summary>One stop, one destination.</summary>
    OneDrop,
    /// <summary>One stop, then a patient: the hospital ends the level with everyone aboard.</summary>
    Hospital,
    /// <summary>Two stops, one destination.</summary>
    TwoStops,
    /// <summary>One stop, three destinations.</summary>
    ThreeDrops,
    /// <summary>One stop, two destinations.</summary>
    TwoDrops,
    /// <summary>An intro, the stop, the fuel station, one destination.</summary>
    Fuel,
    /// <summary>The fuel station first, then the stop and one destination.</summary>
    FuelFirst,
    /// <summary>An intro, a stop where the bus needs maintenance, the workshop.</summary>
    Maintenance,
    /// <summary>The stop, the police checkpoint, the workshop with the passengers aboard.</summary>
    Checkpoint,
    /// <summary>Passengers aboard from the start, one destination.</summary>
    Aboard,
    /// <summary>Passengers aboard from the start, two destinations.</summary>
    AboardTwoDrops,
    /// <summary>The car wash only, one touch.</summary>
    Wash,
    /// <summary>The car wash held, then the stop and one destination.</summary>
    WashFirst,
    /// <summary>A hurdle course along the route's roads to a finish at its destination.</summary>
    Hurdles,
}

/// <summary>A scripted scene the bus meets between its first stop and its first destination.</summary>
public enum Cutscene { None, Crane, Ambulance, Boxes }

/// <summary>A level's route: its start marker, the stops where passengers wait and the destinations, in the order they are served.</summary>
public sealed record Route(string Start, IReadOnlyList<string> Picks, IReadOnlyList<string> Drops)
{
    public static Route Of(string start, string pick, params string[] drops) => new(start, new[] { pick }, drops);
}

/// <summary>
/// One career level: its mission, its route through the town, its countdown in seconds (0: none) and
/// the heading typed on the mission strip.
/// </summary>
/// <remarks>
/// The countdown starts when the briefing closes. A careful driver makes about 30 km/h through the
/// town and a stop takes about 35 s as it plays (the fade, the passengers walking, the doors); each
/// time is that driver's time on the level's roads and stops, plus a third, plus 20 s, rounded up to
/// 10 s. The first levels, the workshop, wash, fuel, hurdle and
/// multi-stop levels are untimed; the countdown comes in from level 9 and returns every few levels.
/// </remarks>
public sealed record CareerLevel(Mission Mission, Route Route, int Countdown, string Heading, Cutscene Cutscene = Cutscene.None);

/// <summary>
/// The career levels, one row each. The stop dispatch (each row's mission, read through the mission
/// table of the gameplay), the countdowns, the mission headings and the level count all come from here.
/// Routes grow longer through the career; no stop is used twice in one level, and the road works the
/// scatter puts midway stay clear of the stops.
/// </summary>
public static class CareerLevels
{
    /// <summary>The hospital's entrance canopy, the patient level's destination.</summary>
    public const string HospitalEntrance = "Hospital Entrance";

    const string OneDrop = "pick up three passengers and drive them to their stop";
    const string Patient = "a patient is waiting: drive to the hospital";
    const string TwoStops = "two stops to serve, then one destination";
    const string ThreeDrops = "three passengers, three destinations";
    const string TwoDrops = "three passengers for two destinations";
    const string Free = "drive to the stop, then on to the destination";

    static CareerLevel L(Mission m, Route r, string heading, int countdown = 0, Cutscene scene = Cutscene.None) => new(m, r, countdown, heading, scene);
    static Route R(string start, string? pick, params string[] drops) => new(start, pick == null ? Array.Empty<string>() : new[] { pick }, drops);

    public static readonly IReadOnlyList<CareerLevel> All = new[]
    {
        /*  1 */ L(Mission.Fuel, R("Depot", "Market Street", "Riverside"), "pick up the passengers, then fill up at the fuel station"),
        /*  2 */ L(Mission.Maintenance, R("Harbour", "Hospital"), "drive to the stop and see what the bus needs"),
        /*  3 */ L(Mission.OneDrop, R("Central", "Market Street", "Park Gate"), OneDrop, scene: Cutscene.Crane),
        /*  4 */ L(Mission.Hospital, R("School", "Central Square", HospitalEntrance), Patient, scene: Cutscene.Ambulance),
        /*  5 */ L(Mission.Aboard, R("West Ring", null, "Market Street"), "your passengers are aboard: drive them home"),
        /*  6 */ L(Mission.Wash, R("Central", null), "the bus needs a wash: drive to the car wash"),
        /*  7 */ L(Mission.TwoStops, new Route("Depot", new[] { "Park Gate", "Market Street" }, new[] { "Central Square" }), TwoStops),
        /*  8 */ L(Mission.Hurdles, R("Market", null, "Riverside"), "drive past the hurdles without touching them"),
        /*  9 */ L(Mission.OneDrop, R("Harbour", "Office Park", "School Lane"), OneDrop, 230),
        /* 10 */ L(Mission.ThreeDrops, R("Market", "Old Town", "Central Square", "Market Street", "Park Gate"), ThreeDrops),
        /* 11 */ L(Mission.Fuel, R("West Ring", "Old Town", "Central Square"), "pick up the passengers, then fill up at the fuel station"),
        /* 12 */ L(Mission.Checkpoint, R("Office", "School Lane"), "pick up the passengers, mind the police checkpoint"),
        /* 13 */ L(Mission.AboardTwoDrops, R("Market", null, "Riverside", "Hospital"), "your passengers are aboard: two destinations", 240),
        /* 14 */ L(Mission.OneDrop, R("East Ring", "Office Park", "North Gate"), OneDrop, 240),
        /* 15 */ L(Mission.TwoDrops, R("Office", "School Lane", "North Gate", "Hospital"), TwoDrops, scene: Cutscene.Boxes),
        /* 16 */ L(Mission.WashFirst, R("Harbour", "Riverside", "Market Street"), "wash the bus, then pick up the passengers"),
        /* 17 */ L(Mission.FuelFirst, R("Central South", "Park Gate", "Office Park"), "fill up first, then pick up the passengers"),
        /* 18 */ L(Mission.TwoDrops, R("Market", "Riverside", "Central Square", "Market Street"), TwoDrops, 330),
        /* 19 */ L(Mission.Hospital, R("Station", "School Lane", HospitalEntrance), Patient, 250),
        /* 20 */ L(Mission.Aboard, R("East Ring", null, "Old Town"), "your passengers are aboard: drive them home", 190),
        /* 21 */ L(Mission.Wash, R("School", null), "the bus needs a wash: drive to the car wash"),
        /* 22 */ L(Mission.TwoStops, new Route("Harbour", new[] { "Hospital", "Office Park" }, new[] { "North Gate" }), TwoStops),
        /* 23 */ L(Mission.Hurdles, R("West Ring", null, "Riverside"), "a long hurdle course through the town: reach the finish"),
        /* 24 */ L(Mission.OneDrop, R("Station", "Riverside", "Old Town"), OneDrop, 300),
        /* 25 */ L(Mission.ThreeDrops, R("Office", "North Gate", "School Lane", "Office Park", "Hospital"), ThreeDrops),
        /* 26 */ L(Mission.TwoDrops, R("Depot", "Central Square", "Riverside", "Old Town"), TwoDrops, 370),
        /* 27 */ L(Mission.OneDrop, R("East Ring", "North Gate", "Park Gate"), OneDrop, 280),
        /* 28 */ L(Mission.TwoDrops, R("West Ring", "Market Street", "North Gate", "Hospital"), TwoDrops, 320),
        /* 29 */ L(Mission.TwoDrops, R("Harbour", "Riverside", "Central Square", "School Lane"), TwoDrops, 370),
        /* 30 */ L(Mission.TwoDrops, R("School", "Office Park", "Riverside", "Old Town"), TwoDrops, 400),
    };

    /// <summary>The number of career levels.</summary>
    public static int Count => All.Count;

    /// <summary>The row of level index <paramref name="index"/> (from 0), or null outside the table.</summary>
    public static CareerLevel? At(int index) => index >= 0 && index < All.Count ? All[index] : null;

    /// <summary>The countdown of every level, by index (0: untimed).</summary>
    public static IReadOnlyList<int> Countdowns => All.Select(l => l.Countdown).ToArray();

    /// <summary>The mission strip's text of a level.</summary>
    public static string HeadingOf(int index) => $"LEVEL {index + 1}: " + (At(index)?.Heading ?? Free);
}

/// <summary>The mission panels of the driving scene the levels are given.</summary>
public sealed record MissionUi(
    SceneObject FuelRefillBar, UiSlider FuelRefillSlider, SceneObject FuelAlert,
    SceneObject BusRepairBar, UiImage BusRepairImage,
    SceneObject HurdleCounter, UiText HurdleCount,
    Func<string, SceneObject> NewCaption,
    CourseClockUi? CourseClock = null);

/// <summary>The clock of a checkpoint course: its display, its text, and the time-up panel with its extra-time button.</summary>
public sealed record CourseClockUi(SceneObject Display, UiText Text, SceneObject TimeUpPanel, UiButton ExtraTime);
