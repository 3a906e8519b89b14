namespace BusRoute.Game.State;

/// <summary>Every key of the preference store, once.</summary>
public static class PrefKeys
{
    /// <summary>A float key as stored, or its first-start value when the store lacks it (the volumes start full).</summary>
    public static float ReadFloat(BusRoute.Engine.PrefStore prefs, string key) =>
        prefs.GetFloat(key, key is MusicVolume or SoundVolume or MasterVolume ? 1f : 0f);

    // progress and choices
    public const string Mode = "Mode";
    public const string Clevels = "Clevels";
    public const string Clevels1 = "Clevels1";
    public const string Clevels2 = "Clevels2";
    public const string Levels = "levels";
    public const string Levels1 = "levels1";
    public const string Levels2 = "levels2";
    public const string Levels3 = "levels3";
    public const string Bike = "Bike";
    /// <summary>Owned flag of bus k is "Gun" + (k + 1).</summary>
    public static string Gun(int busIndex) => "Gun" + (busIndex + 1);
    public const string HeliTutorial = "HeliTutorial";

    // economy
    public const string Coins = "Coins";
    public const string Bus3Reward = "Bus3Reward";

    // driver profile
    public const string Profile = "Profile";
    public const string PlayerName = "PlayerName";
    public const string PlayerGender = "PlayerGender";
    public const string PlayerImage = "PlayerImage";

    // settings
    public const string FirstStart = "FirstStart";
    public const string MusicVolume = "MusicVolume";
    public const string SoundVolume = "SoundVolume";
    public const string GameQuality = "GameQuality";
    /// <summary>The 3D resolution, an index into <c>RenderScaleChoice.Choices</c> (absent: full).</summary>
    public const string RenderScale = "RenderScale";
    public const string RCCControl = "RCCControl";
    /// <summary>1 switches the route guide off (absent: on).</summary>
    public const string HideRouteGuide = "HideRouteGuide";
    /// <summary>1 hides the ghost of the level's best run (absent: shown).</summary>
    public const string HideGhost = "HideGhost";
    /// <summary>The follow camera's distance behind the bus, metres (absent: the default).</summary>
    public const string CameraDistance = "CameraDistance";
    /// <summary>The follow camera's vertical field of view, degrees (absent: the default).</summary>
    public const string CameraFov = "CameraFov";
    /// <summary>The driving view last chosen with the camera key (0 chase, 1 far chase, 2 cab, 3 top-down).</summary>
    public const string CameraView = "CameraView";
    /// <summary>Everything heard, 0 to 1 (absent: full).</summary>
    public const string MasterVolume = "MasterVolume";
    /// <summary>0 keeps driving behind another window (absent: the game pauses).</summary>
    public const string PauseOnFocusLoss = "PauseOnFocusLoss";
    /// <summary>0 a window, 1 borderless full screen (F11 switches it too).</summary>
    public const string WindowMode = "WindowMode";
    /// <summary>The window's size, an index into <c>DisplaySettings.WindowSizes</c> (absent: the command line's or the default).</summary>
    public const string WindowSize = "WindowSize";
    /// <summary>0 draws without waiting for the screen (absent: vsync on).</summary>
    public const string VSync = "VSync";
    /// <summary>The frame cap, an index into <c>DisplaySettings.FrameCaps</c> (absent: none).</summary>
    public const string FrameCap = "FrameCap";
    /// <summary>The text and UI size, an index into <c>PlayerSettings.UiScales</c> (absent: 100 %).</summary>
    public const string UiScale = "UiScale";

    // daily reward
    public const string FirstDay = "FirstDay";
    public const string LastRewarded = "LastRewarded";
    public const string Day = "Day";

    // environment and start-up
    public const string Weather = "Weather";
    public const string ConsentAd = "ConsentAd";
    /// <summary>1 when the consent box was ticked as the player pressed OK (absent: not ticked, ads not personalised).</summary>
    public const string ConsentTicked = "ConsentTicked";
    /// <summary>1 once the player turned ads off in the settings (absent: ads on).</summary>
    public const string AdsOff = "AdsOff";
    public const string GameId = "GameId";

    // read but written by nobody
    public const string CurrentLevel = "CurrentLevel";
    public const string SelectedModeIndex = "SelectedModeIndex";
    public const string SelectedLevelIndex = "SelectedLevelIndex";
    public const string SelectedLevelIndex1 = "SelectedLevelIndex1";
    public const string Volume = "Volume";

    /// <summary>Chosen-level key of a mode (0, 1, 2), or null for modes without levels.</summary>
    public static string? ChosenLevelKey(int mode) => mode switch { 0 => Clevels, 1 => Clevels1, 2 => Clevels2, _ => null };
    /// <summary>Unlocked-level key of a mode (0, 1, 2), or null for modes without levels.</summary>
    public static string? UnlockedLevelKey(int mode) => mode switch { 0 => Levels, 1 => Levels1, 2 => Levels2, _ => null };
}
