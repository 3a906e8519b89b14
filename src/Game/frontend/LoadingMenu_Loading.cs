using System.Collections;
using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Frontend;

/// <summary>
/// Changes the scene in the background behind a loading panel: the progress bar follows the load and
/// the new scene takes over once it is ready. The way on to the next level also picks its weather.
/// </summary>
public sealed class LoadingMenu_Loading : Behaviour
{
    public SceneObject? load;
    public UiSlider? slider;
    SceneLoad? asyn;

    /// <summary>The weathers of the driving scene.</summary>
    public static readonly IReadOnlyList<string> Weathers = new[] { "Sunny", "Rain", "Snow", "Night" };

    /// <summary>The load in progress, or null.</summary>
    public SceneLoad? Loading => asyn;

    /// <summary>Loads the named scene behind the loading panel.</summary>
    public void load_screen(string Sean)
    {
        // one load at a time: a second press while loading changes nothing
        if (asyn != null) return;
        StartSequence(LoadSequence(Sean));
    }

    /// <summary>On to the next level: a random weather, then the driving scene again.</summary>
    public void load_screen_For_Next()
    {
        if (asyn != null) return;
        Prefs.SetString(PrefKeys.Weather, RandomWeather(Random));
        load_screen(SceneNames.GamePlay);
    }

    /// <summary>A draw from 0 to 39: 11 in 40 sunny, 10 rain, 10 snow, 9 night.</summary>
    public static string RandomWeather(GameRandom random) => WeatherFor(random.Range(0, 40));

    public static string WeatherFor(int r) => r <= 10 ? "Sunny" : r <= 20 ? "Rain" : r <= 30 ? "Snow" : "Night";

    IEnumerator LoadSequence(string sceneName)
    {
        // a load started from the paused game runs at normal speed
        Time.TimeScale = 1;
        load?.SetActive(true);
        var op = Host.LoadSceneInBackground(sceneName);
        if (op == null)
        {
            // no such scene (the host has logged it): the player keeps the panel they came from
            load?.SetActive(false);
            yield break;
        }
        op.AllowActivation = false;
        asyn = op;
        while (!op.IsDone)
        {
            if (slider != null) slider.Value = op.Progress;
            if (op.Progress == 0.9f)
            {
                if (slider != null) slider.Value = 1f;
                op.AllowActivation = true;
            }
            yield return Wait.Frame;
        }
    }
}
