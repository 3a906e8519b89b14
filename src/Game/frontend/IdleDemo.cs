using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Game.Frontend;

/// <summary>
/// The demo of the idle menu: the autopilot drives a level the player has unlocked, with "DEMO" on screen.
/// The save and the records stay in memory only meanwhile, and go back to what they were when it ends;
/// no ad is loaded or shown.
/// </summary>
public static class IdleDemo
{
    /// <summary>Seconds without input on the bare main menu before the demo starts.</summary>
    public const float IdleSeconds = 60f;
    public const string Caption = "DEMO";
    /// <summary>The demo goes back to the menu this long after its level is won or lost.</summary>
    public const float AfterLevelSeconds = 6f;

    static readonly HostLocal<bool> s_running = new(false);

    public static bool Running => s_running.Value;

    /// <summary>Drives a career level up to the player's furthest unlocked one.</summary>
    public static void Start(GameHost host)
    {
        if (s_running.Value) return;
        s_running.Value = true;
        host.Prefs.EnterSandbox();
        host.Records.EnterSandbox();
        int unlocked = Math.Clamp(host.Prefs.GetInt(PrefKeys.Levels), 0, ModeLevelsLast());
        int level = host.Random.Range(0, unlocked + 1);
        host.Prefs.SetInt(PrefKeys.Mode, 0);
        host.Prefs.SetInt(PrefKeys.Clevels, level);
        Log.Info($"demo: the autopilot drives career level {level + 1}");
        host.SceneLoaded += Dress;
        host.LoadScene(SceneNames.GamePlay);
    }

    /// <summary>Back to the main menu, with the save and the records as they were before the demo.</summary>
    public static void End(GameHost host)
    {
        if (!s_running.Value) return;
        host.SceneLoaded -= Dress;
        host.Prefs.LeaveSandbox();
        host.Records.LeaveSandbox();
        s_running.Value = false;
        Log.Info("demo: back to the menu");
        host.LoadScene(SceneNames.MainMenu);
    }

    static int ModeLevelsLast() => Content.Levels.ModeLevels.CountOf(0) - 1;

    static void Dress(Scene scene)
    {
        if (scene.Name != SceneNames.GamePlay) return;
        var o = scene.CreateObject("Demo");
        o.AddComponent(new Autopilot());
        o.AddComponent(new DemoExit());
        var canvas = UiKit.Canvas(scene, "DemoCanvas", 900);
        UiKit.Title(canvas.Object, "DemoCaption", Caption, Spot.Bottom(0, 16, 300, 76), 64);
    }
}

/// <summary>On the main menu: counts the real time the player has left it alone, while no panel is up over it.</summary>
public sealed class MenuIdleWatch : Behaviour
{
    /// <summary>The bare menu first, then every panel that may come over it.</summary>
    public SceneObject?[] Panels = [];
    float _idle;
    System.Numerics.Vector2 _pointer;

    public float IdleSeconds => _idle;

    protected override void OnFrame()
    {
        var input = Host.Input;
        bool moved = input.Pointer != _pointer;
        _pointer = input.Pointer;
        if (input.PlayerActed() || moved || Panels.Length == 0 || Host.Ui.Topmost(Panels) != Panels[0])
        {
            _idle = 0f;
            return;
        }
        _idle += Time.RealDeltaTime;
        if (_idle >= IdleDemo.IdleSeconds) IdleDemo.Start(Host);
    }
}

/// <summary>In the demo's drive: any key, click or pad button, or the level's end a little later, goes back to the menu.</summary>
public sealed class DemoExit : Behaviour
{
    float _over;

    protected override void OnFrame()
    {
        if (Host.Input.PlayerActed()) { IdleDemo.End(Host); return; }
        if (Game_Controllerbus.instance is { LevelOver: true }) _over += Time.RealDeltaTime;
        if (_over >= IdleDemo.AfterLevelSeconds) IdleDemo.End(Host);
    }
}
