using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Gameplay;

/// <summary>Weathers by index.</summary>
public static class Weathers
{
    public static readonly string[] Names = { "Sunny", "Rain", "Snow", "Night" };
    /// <summary>Index of a stored weather, or -1 for any other value (no weather applied).</summary>
    public static int IndexOf(string stored) => Array.IndexOf(Names, stored);
}

/// <summary>Sets the sky and shows the environment objects of the stored weather.</summary>
public sealed class Weather_Controller : Behaviour
{
    public List<SkyMaterial> skyBox = new();
    public List<SceneObject> envirenments = new();
    /// <summary>Where the scene's sky material lives.</summary>
    public SceneEnvironment? environment;

    protected override void OnCreate()
    {
        string stored = Prefs.GetString(PrefKeys.Weather);
        int i = Weathers.IndexOf(stored);
        if (i < 0)
        {
            if (stored.Length > 0) Log.Warn($"stored weather '{stored}' is not a weather; keeping the scene's sky");
            return;
        }
        if (environment != null && i < skyBox.Count) environment.Sky = skyBox[i];
        if (i < envirenments.Count) envirenments[i].SetActive(true);
    }
}

/// <summary>Switches on the rain or snow overlay of the camera it sits on.</summary>
public sealed class RainAndSnowManager : Behaviour
{
    protected override void OnCreate()
    {
        string w = Prefs.GetString(PrefKeys.Weather);
        foreach (var o in Object.Components)
            if (o is ScreenOverlay { Kind: OverlayKind.Rain } overlay && w == "Rain") overlay.Enabled = true;
        ApplyQuality();
    }

    /// <summary>Snow falls on the screen at medium and high quality only (set again when the quality changes).</summary>
    public void ApplyQuality()
    {
        bool snow = Prefs.GetString(PrefKeys.Weather) == "Snow" && Prefs.GetInt(PrefKeys.GameQuality) is 1 or 2;
        if (Snow is { } overlay) overlay.Enabled = snow;
    }

    public ScreenOverlay? Rain => Find(OverlayKind.Rain);
    public ScreenOverlay? Snow => Find(OverlayKind.Snow);
    ScreenOverlay? Find(OverlayKind k)
    {
        foreach (var c in Object.Components) if (c is ScreenOverlay o && o.Kind == k) return o;
        return null;
    }
}
