using System.Numerics;

namespace BusRoute.Engine;

/// <summary>
/// One drive's input as the devices gave it, frame by frame, in arrays made when the drive begins: a frame
/// only writes into them, so a steady frame allocates nothing. Every <see cref="InputRecording.CheckEvery"/>
/// frames it keeps what the frame left (the bodies and where the bus stood), so a playback can tell it
/// stayed on the run. <see cref="ToRecording"/> makes a recording of it when the drive is kept.
/// </summary>
public sealed class InputTape
{
    struct Frame
    {
        public float Dt, Wheel, Tilt;
        public UInt128 Held, Pressed;
        public Vector2 Pointer, Window;
        public bool Down, Tap, Unfocused, Pad;
        public uint Keyed, PadHeld;
        public string Typed;
        public string? Pasted;
    }

    struct Check
    {
        public ulong Digest;
        public int Bodies;
        public Vector3 Bus;
        public bool HasBus;
    }

    static readonly int ControlCount = InputState.Controls.Length;
    static readonly int AxisCount = InputState.PadAxisCount;
    static readonly string[] KeyNames = Enum.GetNames<Key>();
    static readonly string[] ControlNames = Enum.GetNames<Control>();
    static readonly string[] PadNames = Enum.GetNames<PadButton>();

    /// <summary>Frames made room for at the start: ten minutes at 60 frames a second.</summary>
    public const int StartCapacity = 60 * 60 * 10;

    Frame[] _frames;
    float[] _controls;
    float[] _axes;
    Check[] _checks;

    public InputTape(int capacity = StartCapacity)
    {
        capacity = Math.Max(1, capacity);
        _frames = new Frame[capacity];
        _controls = new float[capacity * ControlCount];
        _axes = new float[capacity * AxisCount];
        _checks = new Check[capacity / InputRecording.CheckEvery + 1];
    }

    public int Count { get; private set; }

    // frames whose check was taken: the frame that keeps the run is still running
    int _ran;
    readonly List<SceneObject> _tagged = new();

    /// <summary>Call after the devices filled the input and before the frame runs.</summary>
    public void Add(InputState input, float dt)
    {
        // past the room made at the start (a very long drive) it grows, as a list would
        if (Count == _frames.Length) Grow();
        int i = Count++;
        ref var f = ref _frames[i];
        f.Dt = dt;
        f.Held = input.HeldBits();
        f.Pressed = input.PressedBits();
        f.Pointer = input.Pointer;
        f.Window = input.WindowSize;
        f.Down = input.PointerDown;
        f.Tap = input.PointerTapped;
        f.Wheel = input.Wheel;
        f.Tilt = input.Tilt;
        f.Unfocused = !input.WindowFocused;
        f.Typed = input.TypedText;
        f.Pasted = input.Pasted;
        f.Keyed = input.CopyControls(_controls.AsSpan(i * ControlCount, ControlCount));
        f.Pad = input.PadConnected;
        f.PadHeld = input.CopyPad(_axes.AsSpan(i * AxisCount, AxisCount));
    }

    /// <summary>Call once the frame ran: every so often, what it left behind.</summary>
    public void AfterFrame(GameHost host)
    {
        _ran = Count;
        if (Count == 0 || !InputRecording.CheckDue(Count - 1)) return;
        ref var c = ref _checks[(Count - 1) / InputRecording.CheckEvery];
        c.Digest = host.Physics.BodiesDigest();
        c.Bodies = host.Physics.BodyCount;
        var bus = BusOf(host, _tagged);
        c.HasBus = bus != null;
        c.Bus = bus?.Position ?? default;
    }

    /// <summary>The check a drive's frame leaves, in the form a tape writes it (no frame count: the drive may be played in another game).</summary>
    public static string DriveState(GameHost host)
    {
        var bus = BusOf(host, new List<SceneObject>());
        return DriveState(host.Physics.BodiesDigest(), host.Physics.BodyCount, bus?.Position);
    }

    static SceneObject? BusOf(GameHost host, List<SceneObject> scratch)
    {
        if (host.CurrentScene is not { } scene) return null;
        scene.FindAllWithTag("Player", scratch);
        return scratch.Count > 0 ? scratch[0] : null;
    }

    static string DriveState(ulong digest, int bodies, Vector3? bus)
    {
        return FormattableString.Invariant($"{digest:X16} bodies {bodies} bus {InputRecording.BusAt(bus)}");
    }

    /// <summary>The first <paramref name="frames"/> frames (all when null) as a recording that begins at <paramref name="start"/>.</summary>
    public InputRecording ToRecording(InputRecordingStart start, int? frames = null)
    {
        int n = Math.Clamp(frames ?? Count, 0, Count);
        var rec = new InputRecording { Start = start };
        for (int i = 0; i < n; i++) rec.Frames.Add(FrameAt(i));
        return rec;
    }

    InputFrame FrameAt(int i)
    {
        ref var f = ref _frames[i];
        var controls = new Dictionary<string, float>(StringComparer.Ordinal);
        for (int c = 0; c < ControlCount; c++)
            if (_controls[i * ControlCount + c] is var v && v != 0f) controls[ControlNames[c]] = v;
        string? state = null;
        if (i < _ran && InputRecording.CheckDue(i))
        {
            ref var k = ref _checks[i / InputRecording.CheckEvery];
            state = DriveState(k.Digest, k.Bodies, k.HasBus ? k.Bus : null);
        }
        return new InputFrame
        {
            Dt = f.Dt,
            Held = Names(KeyNames, f.Held),
            Pressed = Names(KeyNames, f.Pressed),
            X = f.Pointer.X, Y = f.Pointer.Y, Down = f.Down, Wheel = f.Wheel, Tilt = f.Tilt,
            W = f.Window.X, H = f.Window.Y,
            Controls = controls,
            Keyed = Names(ControlNames, f.Keyed),
            Typed = f.Typed, Pasted = f.Pasted,
            Unfocused = f.Unfocused,
            Tap = f.Tap,
            Pad = f.Pad ? Names(PadNames, f.PadHeld, sorted: false) : null,
            Axes = f.Pad ? _axes.AsSpan(i * AxisCount, AxisCount).ToArray() : null,
            State = state,
        };
    }

    // the recording's lists in the order a capture writes them: names sorted, pad buttons in their own order
    static string[] Names(string[] names, UInt128 bits, bool sorted = true)
    {
        var list = new List<string>();
        for (int i = 0; i < names.Length && i < 128; i++) if ((bits >> i & UInt128.One) != 0) list.Add(names[i]);
        if (sorted) list.Sort(StringComparer.Ordinal);
        return list.ToArray();
    }

    void Grow()
    {
        int n = _frames.Length * 2;
        Array.Resize(ref _frames, n);
        Array.Resize(ref _controls, n * ControlCount);
        Array.Resize(ref _axes, n * AxisCount);
        Array.Resize(ref _checks, n / InputRecording.CheckEvery + 1);
    }
}

/// <summary>Input that takes the devices' place for a while (a watched run): it may also hold the frame back.</summary>
public interface IInputFeed
{
    /// <summary>Before the frame, with the devices' input in place: put the frame's input in its place; false skips the frame.</summary>
    bool Before(GameHost host, ref float dt);
}
