using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Hud;

/// <summary>A one-scene host: a gameplay controller and the driving HUD, nothing else.</summary>
internal sealed class HudRig : IDisposable
{
    public const string SceneName = "HudTest";

    public readonly GameHost Host;
    public Gamebus_Simulator Sim = null!;
    public GamePlayHudParts Hud = null!;

    public HudRig(MobileInput mode = MobileInput.Buttons, int coins = 0, Vector2? window = null, bool showCanvas = true)
    {
        Log.ToStandardError = false;
        var catalog = new SceneCatalog().Add(SceneName, scene =>
        {
            var o = scene.CreateObject("GameController");
            Sim = GameplayController.AddTo(o, new Gamebus_Simulator());
            Hud = GamePlayHud.Build(scene, Sim);
        });
        Host = new GameHost(new HostOptions { Catalog = catalog, Seed = 3 });
        if (window != null) Host.Input.WindowSize = window.Value;
        Host.Prefs.SetInt(PrefKeys.RCCControl, (int)mode);
        Host.Prefs.SetInt(PrefKeys.Coins, coins);
        Host.LoadScene(SceneName);
        Host.RunFrames(1);
        if (showCanvas)
        {
            Sim.busCanvas!.SetActive(true);
            Host.RunFrames(1);
        }
    }

    public InputState Input => Host.Input;
    public DrivingControls Controls => Hud.Controls;

    /// <summary>Puts the pointer down on the centre of a widget and holds it for some frames.</summary>
    public void Hold(UiElement e, int frames = 3)
    {
        Input.Pointer = Host.Ui.WindowCenter(e);
        Input.PointerDown = true;
        Host.RunFrames(frames);
    }

    public void Release(int frames = 1)
    {
        Input.PointerDown = false;
        Host.RunFrames(frames);
    }

    /// <summary>Window point on a circle around the widget's centre; 0° is right, 90° is down (clockwise).</summary>
    public Vector2 AroundCentre(UiElement e, float degrees, float radiusFraction = 0.8f)
    {
        var c = Host.Ui.WindowCenter(e);
        float r = e.Rect.W / 2 * e.Canvas!.Scale * radiusFraction;
        float a = degrees * MathUtil.Deg2Rad;
        return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    /// <summary>Grabs the wheel at one angle and drags it around to another, a frame per 10°.</summary>
    public void DragWheel(float fromDegrees, float toDegrees)
    {
        var wheel = Controls.wheel!;
        Input.Pointer = AroundCentre(wheel, fromDegrees);
        Input.PointerDown = true;
        Host.RunFrames(1);
        int steps = (int)MathF.Ceiling(MathF.Abs(toDegrees - fromDegrees) / 10f);
        for (int i = 1; i <= steps; i++)
        {
            Input.Pointer = AroundCentre(wheel, fromDegrees + (toDegrees - fromDegrees) * i / steps);
            Host.RunFrames(1);
        }
    }

    public void Dispose()
    {
        Input.PointerDown = false;
        Host.Dispose();
        SteeringMode.TrySet(0);
    }
}
