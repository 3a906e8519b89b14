using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Fx;
using BusRoute.Game.Gameplay;
using BusRoute.Game.State;

namespace BusRoute.Tests.Fly;

/// <summary>
/// A small flying fixture: flat ground, the gameplay controller on its own, and a bus-sized box with
/// the fly controller, its control panel, four rotors and the wheels' ground contact. Frames last
/// exactly one physics step.
/// </summary>
sealed class FlyKit : IDisposable
{
    public const float Step = 0.02f;
    public static readonly Vector3 Hull = new(2.5f, 2.6f, 12f);

    public GameHost Host { get; }
    public SceneObject Bus { get; private set; } = null!;
    public PhysicsBody Body { get; private set; } = null!;
    public HelicopterController Heli { get; private set; } = null!;
    public ControlPanel Panel { get; private set; } = null!;
    public Gamebus_Simulator Sim { get; private set; } = null!;
    public SceneObject? Wall { get; private set; }

    /// <param name="at">where the bus starts (its feet at y = 0 stand on the ground)</param>
    /// <param name="gravity">false: the body floats, so forces can be read from its velocity alone</param>
    /// <param name="wallAt">a 1 m thick static wall across the way ahead, this far in front</param>
    /// <param name="active">the bus is the gameplay controller's active bus: the climb and sink controls then hold its height</param>
    public FlyKit(Vector3? at = null, bool gravity = true, float? wallAt = null, bool active = false)
    {
        Log.ToStandardError = false;
        var start = at ?? Vector3.Zero;
        Host = new GameHost(new HostOptions
        {
            Catalog = new SceneCatalog().Add("Fly", s =>
            {
                var g = s.CreateObject("Ground");
                g.Position = new Vector3(0, -2f, 0);
                g.AddComponent(new BoxCollider { Size = new Vector3(400, 4, 400) });
                if (wallAt is float w)
                {
                    Wall = s.CreateObject("Wall");
                    Wall.Position = new Vector3(0, 30, start.Z + w);
                    Wall.AddComponent(new BoxCollider { Size = new Vector3(60, 60, 1) });
                }
                Sim = GameplayController.AddTo(s.CreateObject("GamePlayController"), new Gamebus_Simulator());
                Panel = s.CreateObject("FlyControls").AddComponent(new ControlPanel());
                Bus = s.CreateObject("Bus");
                Bus.Tag = "Player";
                Bus.Position = start;
                Body = Bus.AddComponent(new PhysicsBody { Mass = 9000, UseGravity = gravity, NeverSleep = true });
                Bus.AddComponent(new BoxCollider { Center = new Vector3(0, 0.1f + Hull.Y / 2, 0), Size = Hull });
                var rotors = new HeliRotorController[4];
                for (int i = 0; i < 4; i++)
                    rotors[i] = s.CreateObject($"Rotor{i}", Bus).AddComponent(new HeliRotorController());
                Heli = Bus.AddComponent(new HelicopterController
                {
                    HelicopterSound = Bus.AddComponent(new AudioSource { Clip = SoundBank.Rotor, Loop = true }),
                    ControlPanel = Panel,
                    HelicopterModel = Body,
                    MainRotorController = rotors[0], MainRotorController1 = rotors[1],
                    MainRotorController2 = rotors[2], MainRotorController3 = rotors[3],
                    YawInertiaPerMass = (Hull.X * Hull.X + Hull.Z * Hull.Z) / 12f,
                });
                if (active) Sim.activeCar = Bus;
                var contact = Bus.AddComponent(new FlyWheelContact { Heli = Heli, Body = Body });
                foreach (var x in new[] { -1f, 1f })
                    foreach (var z in new[] { -4f, 4f })
                        contact.Wheels.Add((new Vector3(x, 0.5f, z), 0.5f));
            }),
        });
        Host.Prefs.SetInt(PrefKeys.Mode, 2);
        Host.Prefs.SetInt(PrefKeys.HeliTutorial, 1);
        Host.LoadScene("Fly");
        // the start step follows the first physics step; the next one sets up the flight body
        Host.RunFrames(2, Step);
    }

    public void Steps(int n) => Host.RunFrames(n, Step);
    public void Hold(Key k, bool held = true) => Host.Input.SetHeld(k, held);
    public float Yaw => MathUtil.ToEuler(Bus.Rotation).Y;

    public void Dispose() => Host.Dispose();
}
