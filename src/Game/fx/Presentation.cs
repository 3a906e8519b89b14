using System.Globalization;
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;

namespace BusRoute.Game.Fx;

/// <summary>Spins its object about its own axes (degrees per second), in physics steps.</summary>
public sealed class rotate : Behaviour
{
    public float speedX = 10f, speedY = 10f, speedZ = 10f;

    protected override void OnPhysicsStep() =>
        Object.RotateLocal(new Vector3(speedX, speedY, speedZ) * Time.FixedDeltaTime);
}

/// <summary>Circles its camera around the bus.</summary>
public sealed class rotatecam : Behaviour
{
    public SceneObject? Rikshaw;
    public float speed = 1f;

    protected override void OnStart() => Rikshaw = Gamebus_Simulator.ins?.activeCar;

    protected override void OnFrame()
    {
        if (Rikshaw == null) return;
        Object.RotateAround(Rikshaw.Position, Vector3.UnitY, speed * 20f * Time.DeltaTime);
    }
}

/// <summary>Keeps its camera on the bus with a steady 15-degree twist.</summary>
public sealed class LookAtAndRotateAround : Behaviour
{
    public SceneObject? target;

    protected override void OnStart() => target = Gamebus_Simulator.ins?.activeCar;

    protected override void OnAfterFrame()
    {
        if (target == null) return;
        Object.LookAt(target.Position);
        var axis = target.Position;
        if (axis.LengthSquared() < 1e-8f) return;
        var twist = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), 15f * MathUtil.Deg2Rad);
        Object.Rotation = twist * Object.Rotation;
    }
}

/// <summary>Switches between five particle effects with the number keys 1 to 5.</summary>
public sealed class ParticlesPlayback : Behaviour
{
    public ParticleEffect? particle1, particle2, particle3, particle4, particle5;
    ParticleEffect? currentGO;

    public ParticleEffect? Current => currentGO;

    protected override void OnStart() => currentGO = particle1;

    static readonly Key[] Keys = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5 };

    protected override void OnFrame()
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            if (!Input.WasPressed(Keys[i])) continue;
            currentGO?.Stop();
            currentGO = i switch { 0 => particle1, 1 => particle2, 2 => particle3, 3 => particle4, _ => particle5 };
            currentGO?.Play();
            return;
        }
    }
}

/// <summary>Frame time and frame rate in the top-left corner, measured in real time; F3 shows and hides it.</summary>
public sealed class ShowFps : Behaviour
{
    int frames;
    float timeNow;
    float updateInterval = 0.25f;
    float lastInterval;
    float fps;
    string fpsText = "";

    /// <summary>Shown on screen (F3 toggles).</summary>
    public bool Visible { get; set; }
    public string Text => fpsText;

    protected override void OnStart()
    {
        lastInterval = Time.RealTime;
        frames = 0;
    }

    protected override void OnFrame()
    {
        if (Input.WasPressed(Key.F3)) Visible = !Visible;
        frames++;
        timeNow = Time.RealTime;
        if (timeNow > lastInterval + updateInterval)
        {
            fps = frames / (timeNow - lastInterval);
            float ms = 1000f / MathF.Max(fps, 0.00001f);
            // the label is only written while it shows: a hidden one costs the frame nothing
            if (Visible) fpsText = ms.ToString("0.####", CultureInfo.InvariantCulture) + " ms\n" + fps.ToString("0.#", CultureInfo.InvariantCulture) + " fps";
            frames = 0;
            lastInterval = timeNow;
        }
    }

    protected override void OnDrawOverlay(IOverlayPainter painter)
    {
        if (Visible) painter.Label(10, 10, 400, 40, fpsText);
    }
}

/// <summary>Shows one of three variants of its object at random (odds 11, 10 and 9 in 30).</summary>
public sealed class Money_Geter : Behaviour
{
    protected override void OnCreate()
    {
        int r = MoneyDraws.Of(Host).Range(0, 30);
        int child = r <= 10 ? 0 : r <= 20 ? 1 : 2;
        if (child < Object.ChildCount) Object.Child(child).SetActive(true);
    }
}

/// <summary>
/// The money spots' draws: a stream of their own from the host's seed, so showing a spot leaves the
/// game's other random picks (traffic, sounds) as they were.
/// </summary>
internal static class MoneyDraws
{
    static readonly HostLocal<GameRandom?> s_draws = new();

    public static GameRandom Of(GameHost host) => s_draws.Value ??= new GameRandom(unchecked(host.Seed * 7919 + 17));
}
