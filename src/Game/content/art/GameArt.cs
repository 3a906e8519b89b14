using BusRoute.Engine;

namespace BusRoute.Game.Content.Art;

/// <summary>
/// Every picture the game draws for itself, made on first use and kept. Pictures hold no text.
/// Icons are 128x128, white on transparent unless coloured by nature (power buttons, coin, gift, pedals).
/// </summary>
public static class GameArt
{
    public const int IconSize = 128;
    public const int PortraitSize = 256;
    public const int WheelSize = 256;

    /// <summary>Corner radius of <see cref="PanelBackground"/>, in its pixels; slice 9-way at this border.</summary>
    public const int PanelCornerRadius = UiArt.PanelRadius;

    /// <summary>Corner radius of both button backgrounds; slice 9-way at this border.</summary>
    public const int ButtonCornerRadius = UiArt.ButtonRadius;

    static readonly Dictionary<string, Func<Picture>> Makers = new(StringComparer.Ordinal)
    {
        ["Driver0"] = () => Portrait(0),
        ["Driver1"] = () => Portrait(1),
        ["Driver2"] = () => Portrait(2),
        ["Driver3"] = () => Portrait(3),
        [nameof(EngineOn)] = () => IconArt.Power(nameof(EngineOn), Palette.Green, Palette.GreenDark),
        [nameof(EngineOff)] = () => IconArt.Power(nameof(EngineOff), Palette.Red, Palette.RedDark),
        [nameof(Door)] = IconArt.Door,
        [nameof(Pause)] = IconArt.Pause,
        [nameof(Play)] = IconArt.Play,
        [nameof(Music)] = IconArt.Music,
        [nameof(Respawn)] = IconArt.Respawn,
        [nameof(Fuel)] = IconArt.Fuel,
        [nameof(Wrench)] = IconArt.Wrench,
        [nameof(Wash)] = IconArt.Wash,
        [nameof(Coin)] = IconArt.Coin,
        [nameof(Gift)] = IconArt.Gift,
        [nameof(Check)] = IconArt.Check,
        [nameof(Male)] = IconArt.Male,
        [nameof(Female)] = IconArt.Female,
        [nameof(Settings)] = IconArt.Settings,
        [nameof(Home)] = IconArt.Home,
        [nameof(Restart)] = IconArt.Restart,
        [nameof(Next)] = IconArt.Next,
        [nameof(Star)] = IconArt.Star,
        [nameof(SteeringWheel)] = IconArt.SteeringWheel,
        [nameof(Pedal)] = IconArt.Pedal,
        [nameof(BrakePedal)] = IconArt.BrakePedal,
        [nameof(ArrowLeft)] = () => IconArt.Chevron(nameof(ArrowLeft), left: true),
        [nameof(ArrowRight)] = () => IconArt.Chevron(nameof(ArrowRight), left: false),
        [nameof(ArrowUp)] = () => IconArt.ChevronVertical(nameof(ArrowUp), up: true),
        [nameof(ArrowDown)] = () => IconArt.ChevronVertical(nameof(ArrowDown), up: false),
        [nameof(TurnLeft)] = () => IconArt.Turn(nameof(TurnLeft), left: true),
        [nameof(TurnRight)] = () => IconArt.Turn(nameof(TurnRight), left: false),
        [nameof(Lock)] = IconArt.Lock,
        [nameof(Sunny)] = SelectionArt.Sun,
        [nameof(Rain)] = SelectionArt.Rain,
        [nameof(Snow)] = SelectionArt.Snow,
        [nameof(Night)] = SelectionArt.Night,
        [nameof(CareerMode)] = SelectionArt.Career,
        [nameof(ParkingMode)] = SelectionArt.Parking,
        [nameof(FlyMode)] = SelectionArt.Fly,
        [nameof(Trophy)] = SelectionArt.Trophy,
        [nameof(Crown)] = SelectionArt.Crown,
        [nameof(PanelBackground)] = UiArt.Panel,
        [nameof(ButtonBackground)] = () => UiArt.Button(nameof(ButtonBackground), dark: false),
        [nameof(ButtonBackgroundDark)] = () => UiArt.Button(nameof(ButtonBackgroundDark), dark: true),
        [nameof(MenuBackdrop)] = UiArt.MenuBackdrop,
        [nameof(GaugeRing)] = UiArt.GaugeRing,
        [nameof(Vignette)] = UiArt.Vignette,
    };

    // a portrait is drawn when first shown (or made ahead), so a screen holding all four waits for none
    static Picture Portrait(int driver)
    {
        string name = DriverNames[driver];
        return new Picture(name, PortraitSize, PortraitSize, () => DriverArt.Make(driver, name));
    }

    static readonly Dictionary<string, Lazy<Picture>> Cache =
        Makers.ToDictionary(kv => kv.Key, kv => new Lazy<Picture>(kv.Value, LazyThreadSafetyMode.ExecutionAndPublication), StringComparer.Ordinal);

    /// <summary>All picture names, in a fixed order.</summary>
    public static IReadOnlyList<string> Names { get; } = Makers.Keys.ToArray();

    /// <summary>The picture of that name (case-sensitive), made on first use.</summary>
    /// <exception cref="KeyNotFoundException">no picture has that name</exception>
    public static Picture ByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Cache.TryGetValue(name, out var lazy))
            throw new KeyNotFoundException($"no game picture named '{name}'; known: {string.Join(", ", Names)}");
        return lazy.Value;
    }

    public static bool TryByName(string name, out Picture? picture)
    {
        picture = name != null && Cache.TryGetValue(name, out var lazy) ? lazy.Value : null;
        return picture != null;
    }

    /// <summary>The four driver portraits, entries 0 to 3 of "PlayerImage": two men, two women.</summary>
    public static IReadOnlyList<Picture> DriverPictures =>
        new[] { ByName(DriverNames[0]), ByName(DriverNames[1]), ByName(DriverNames[2]), ByName(DriverNames[3]) };

    /// <summary>The pictures that take longest to draw (a few times any icon): made ahead first, so they are not the last ones waited for.</summary>
    public static IReadOnlyList<string> SlowNames { get; } = Array.AsReadOnly(new[] { nameof(MenuBackdrop), nameof(SteeringWheel), nameof(Vignette) });

    /// <summary>The portraits' picture names, in "PlayerImage" order.</summary>
    public static IReadOnlyList<string> DriverNames { get; } = Array.AsReadOnly(new[] { "Driver0", "Driver1", "Driver2", "Driver3" });

    public static Picture EngineOn => ByName(nameof(EngineOn));
    public static Picture EngineOff => ByName(nameof(EngineOff));
    public static Picture Door => ByName(nameof(Door));
    public static Picture Pause => ByName(nameof(Pause));
    public static Picture Play => ByName(nameof(Play));
    public static Picture Music => ByName(nameof(Music));
    public static Picture Respawn => ByName(nameof(Respawn));
    public static Picture Fuel => ByName(nameof(Fuel));
    public static Picture Wrench => ByName(nameof(Wrench));
    public static Picture Wash => ByName(nameof(Wash));
    public static Picture Coin => ByName(nameof(Coin));
    public static Picture Gift => ByName(nameof(Gift));
    public static Picture Check => ByName(nameof(Check));
    public static Picture Male => ByName(nameof(Male));
    public static Picture Female => ByName(nameof(Female));
    public static Picture Settings => ByName(nameof(Settings));
    public static Picture Home => ByName(nameof(Home));
    public static Picture Restart => ByName(nameof(Restart));
    public static Picture Next => ByName(nameof(Next));
    public static Picture Star => ByName(nameof(Star));
    public static Picture SteeringWheel => ByName(nameof(SteeringWheel));
    public static Picture Pedal => ByName(nameof(Pedal));
    public static Picture BrakePedal => ByName(nameof(BrakePedal));
    public static Picture ArrowLeft => ByName(nameof(ArrowLeft));
    public static Picture ArrowUp => ByName(nameof(ArrowUp));
    public static Picture ArrowDown => ByName(nameof(ArrowDown));
    public static Picture TurnLeft => ByName(nameof(TurnLeft));
    public static Picture TurnRight => ByName(nameof(TurnRight));
    public static Picture ArrowRight => ByName(nameof(ArrowRight));
    public static Picture Lock => ByName(nameof(Lock));
    public static Picture Sunny => ByName(nameof(Sunny));
    public static Picture Rain => ByName(nameof(Rain));
    public static Picture Snow => ByName(nameof(Snow));
    public static Picture Night => ByName(nameof(Night));
    public static Picture CareerMode => ByName(nameof(CareerMode));
    public static Picture ParkingMode => ByName(nameof(ParkingMode));
    public static Picture FlyMode => ByName(nameof(FlyMode));
    public static Picture Trophy => ByName(nameof(Trophy));
    public static Picture Crown => ByName(nameof(Crown));

    /// <summary>256x256 rounded navy panel; 9-slice with border <see cref="PanelCornerRadius"/>.</summary>
    public static Picture PanelBackground => ByName(nameof(PanelBackground));

    /// <summary>320x96 yellow rounded button; 9-slice with border <see cref="ButtonCornerRadius"/>.</summary>
    public static Picture ButtonBackground => ByName(nameof(ButtonBackground));

    /// <summary>320x96 navy rounded button; 9-slice with border <see cref="ButtonCornerRadius"/>.</summary>
    public static Picture ButtonBackgroundDark => ByName(nameof(ButtonBackgroundDark));

    /// <summary>1280x720 main-menu backdrop: the city at dusk with a bus on the road.</summary>
    public static Picture MenuBackdrop => ByName(nameof(MenuBackdrop));

    /// <summary>256x256 ring for the stop gauge (fill it radially).</summary>
    public static Picture GaugeRing => ByName(nameof(GaugeRing));

    /// <summary>640x360 darkening towards the edges, to stretch over the screen.</summary>
    public static Picture Vignette => ByName(nameof(Vignette));
}
