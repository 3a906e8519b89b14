using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BusRoute.Engine;

/// <summary>The input of one frame as the devices gave it, and the frame's time.</summary>
public sealed class InputFrame
{
    public float Dt { get; init; }
    public string[] Held { get; init; } = [];
    public string[] Pressed { get; init; } = [];
    public float X { get; init; }
    public float Y { get; init; }
    public bool Down { get; init; }
    public float Wheel { get; init; }
    public float Tilt { get; init; }
    public float W { get; init; }
    public float H { get; init; }
    public Dictionary<string, float> Controls { get; init; } = new();
    /// <summary>The controls whose value came from a key (the bus shapes those); absent in older recordings.</summary>
    public string[] Keyed { get; init; } = [];
    public string Typed { get; init; } = "";
    public string? Pasted { get; init; }
    /// <summary>The window had lost the focus (absent in older recordings).</summary>
    public bool Unfocused { get; init; }
    /// <summary>A click let go between two frames.</summary>
    public bool Tap { get; init; }
    /// <summary>The gamepad's held buttons, null with no gamepad connected.</summary>
    public string[]? Pad { get; init; }
    /// <summary>The gamepad's axes in <see cref="PadAxis"/> order, null with no gamepad connected.</summary>
    public float[]? Axes { get; init; }
    /// <summary>
    /// What the frame left behind (every <see cref="InputRecording.CheckEvery"/> frames): the moving bodies' digest
    /// and where the bus stood, so a replay tells the first frame at which it left the recorded run.
    /// </summary>
    public string? State { get; set; }
}

/// <summary>How a recorded run began: the seed, the first scene and the store as it was.</summary>
public sealed class InputRecordingStart
{
    public const string Format = "busroute-input-1";
    [JsonPropertyName("format")] public string Kind { get; init; } = Format;
    public int Seed { get; init; }
    /// <summary>The game's random state at the start, for a run that begins mid-game (a kept drive); absent otherwise.</summary>
    public string? Random { get; init; }
    public string Scene { get; init; } = "";
    /// <summary>The store's file text at the start, so a replay starts where the drive did (and never touches a save).</summary>
    public string Prefs { get; init; } = "{}";
    /// <summary>Loading frames of the first scene (0 in older recordings: <see cref="InputRecording.FirstLoadFrames"/>).</summary>
    public int LoadFrames { get; init; }

    /// <summary>How many frames the first scene's loading screen shows in this run.</summary>
    public int FirstLoadFrames => LoadFrames > 0 ? LoadFrames : InputRecording.FirstLoadFrames;

    /// <summary>The local clock at the start (ticks; 0 in older recordings): a replay's clock runs on from it with the game's time.</summary>
    public long Clock { get; init; }

    /// <summary>The local clock of a run from this start: the recorded moment moved on by the host's real time.</summary>
    public Func<DateTime> ClockOf(Func<GameHost?> host)
    {
        var start = Clock > 0 ? new DateTime(Clock) : DateTime.Now;
        return () => start.AddSeconds(host()?.Time.RealTime ?? 0);
    }
}

/// <summary>
/// A recorded run: one JSON line saying how it began, then one line per frame. The replay puts each
/// frame's input in place of the devices', so the same game reaches the same end.
/// </summary>
public sealed class InputRecording
{
    static readonly JsonSerializerOptions Json = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>Frames between two state checks in a recording (half a second at 60 frames a second).</summary>
    public const int CheckEvery = 30;

    /// <summary>
    /// Loading frames of a recorded run's first scene, in the window and headless alike (the window's worker
    /// has built it by the second), so a run recorded in one replays in the other.
    /// </summary>
    public const int FirstLoadFrames = 2;

    public required InputRecordingStart Start { get; init; }
    public List<InputFrame> Frames { get; } = new();

    /// <summary>Starts a recording of a host about to load its first scene.</summary>
    public static InputRecording Begin(GameHost host, int seed, string scene) => new()
    {
        Start = new InputRecordingStart
        {
            Seed = seed, Scene = scene, LoadFrames = FirstLoadFrames, Prefs = Encoding.UTF8.GetString(host.Prefs.Snapshot()), Clock = host.Platform.LocalNow.Ticks,
        },
    };

    /// <summary>A host set up as the recorded run was: its seed, a store in memory with the recorded values.</summary>
    public GameHost NewHost(SceneCatalog catalog, IPlatform? platform = null) =>
        new(new HostOptions { Catalog = catalog, Seed = Start.Seed, Platform = platform, Scripted = true, Prefs = StartStore() });

    /// <summary>The store as it was when the recording started, in memory.</summary>
    public PrefStore StartStore()
    {
        var prefs = PrefStore.InMemory();
        prefs.Restore(Encoding.UTF8.GetBytes(Start.Prefs));
        return prefs;
    }

    /// <summary>Does the frame of this index (from 0) carry a state check?</summary>
    public static bool CheckDue(int frameIndex) => (frameIndex + 1) % CheckEvery == 0;

    /// <summary>A state check of the host after a frame: the bodies' digest, the scene's frame, how many bodies move and where the bus is.</summary>
    public static string State(GameHost host)
    {
        var bus = host.CurrentScene?.FindWithTag("Player")?.Position;
        return $"{host.Physics.StateDigest():X16} frame {host.Time.FrameCount} bodies {host.Physics.BodyCount} bus {BusAt(bus)}";
    }

    /// <summary>Where the bus stood, as a state check writes it.</summary>
    public static string BusAt(System.Numerics.Vector3? bus) =>
        bus is { } p ? FormattableString.Invariant($"{p.X:0.000},{p.Y:0.000},{p.Z:0.000}") : "none";

    /// <summary>Null while the replay meets the recorded frame's check; else what differs, for the report.</summary>
    public static string? Mismatch(InputFrame recorded, GameHost host)
    {
        if (recorded.State is not { } want) return null;
        string got = State(host);
        return got == want ? null : $"the replay left the recorded run: recorded {want}, replayed {got}";
    }

    public static string StartLine(InputRecordingStart start) => JsonSerializer.Serialize(start, Json);
    public static string FrameLine(InputFrame frame) => JsonSerializer.Serialize(frame, Json);

    /// <summary>The recording as its file holds it.</summary>
    public byte[] ToBytes()
    {
        var text = new StringBuilder();
        text.Append(StartLine(Start)).Append('\n');
        foreach (var f in Frames) text.Append(FrameLine(f)).Append('\n');
        return new UTF8Encoding(false).GetBytes(text.ToString());
    }

    public void Save(string path)
    {
        using var w = new StreamWriter(PrivateFiles.Open(path, FileMode.Create, FileAccess.Write), new UTF8Encoding(false));
        w.WriteLine(StartLine(Start));
        foreach (var f in Frames) w.WriteLine(FrameLine(f));
    }

    /// <summary>Reads a recording; throws FormatException naming the line that is wrong.</summary>
    public static InputRecording Load(string path)
    {
        using var reader = new StreamReader(path, new UTF8Encoding(false, throwOnInvalidBytes: true));
        InputRecording? rec = null;
        int number = 0;
        try
        {
            for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
            {
                number++;
                if (line.Length == 0) continue;
                if (rec == null)
                {
                    rec = new InputRecording { Start = ReadStart(line) };
                    continue;
                }
                InputFrame frame;
                try { frame = JsonSerializer.Deserialize<InputFrame>(line, Json) ?? throw new FormatException($"line {number} is empty"); }
                catch (JsonException) { throw new FormatException($"line {number} is not a frame of input"); }
                Check(frame, number);
                rec.Frames.Add(frame);
            }
        }
        catch (JsonException) { throw new FormatException($"line {number} is not a frame of input"); }
        catch (DecoderFallbackException) { throw new FormatException($"line {number + 1} is not UTF-8 text"); }
        return rec ?? throw new FormatException("the file is empty");
    }

    // the file's own bytes are never quoted back: it may be anything at all
    static InputRecordingStart ReadStart(string line)
    {
        InputRecordingStart? start;
        try { start = JsonSerializer.Deserialize<InputRecordingStart>(line, Json); }
        catch (JsonException) { start = null; }
        if (start == null || start.Kind != InputRecordingStart.Format)
            throw new FormatException("not a recording of this game: line 1 does not start one");
        try { PrefsFile.Read(Encoding.UTF8.GetBytes(start.Prefs ?? "")); }
        catch (FormatException e) { throw new FormatException($"the store recorded at the start is damaged ({e.Message})"); }
        return start;
    }

    static readonly HashSet<string> KeyNames = new(Enum.GetNames<Key>(), StringComparer.Ordinal);
    static readonly HashSet<string> ControlNames = new(Enum.GetNames<Control>(), StringComparer.Ordinal);
    static readonly HashSet<string> PadNames = new(Enum.GetNames<PadButton>(), StringComparer.Ordinal);

    static void Check(InputFrame f, int line)
    {
        if (f.Held is null || f.Pressed is null || f.Controls is null || f.Keyed is null || f.Typed is null) throw new FormatException($"line {line}: a list is null");
        foreach (var k in f.Held.Concat(f.Pressed))
            if (k is null || !KeyNames.Contains(k)) throw new FormatException($"line {line}: no key named \"{k}\"");
        foreach (var c in f.Controls.Keys.Concat(f.Keyed))
            if (c is null || !ControlNames.Contains(c)) throw new FormatException($"line {line}: no control named \"{c}\"");
        foreach (var b in f.Pad ?? [])
            if (b is null || !PadNames.Contains(b)) throw new FormatException($"line {line}: no gamepad button named \"{b}\"");
        if (f.Axes != null && (f.Pad == null || f.Axes.Length != InputState.PadAxisCount)) throw new FormatException($"line {line}: the gamepad's axes are not {InputState.PadAxisCount} numbers");
        if (!(f.Dt > 0 && f.Dt <= 1)) throw new FormatException($"line {line}: frame time {f.Dt} is not between 0 and 1 s");
        if (!(f.W >= 1 && f.H >= 1 && f.W <= 16384 && f.H <= 16384)) throw new FormatException($"line {line}: window size {f.W}x{f.H} is not a window");
    }
}

/// <summary>Writes each frame as it happens, so a run that ends in a fault still leaves its input; write errors end the recording, not the game.</summary>
public sealed class InputRecorder : IDisposable
{
    StreamWriter? _out;
    readonly string _path;
    int _sinceFlush;
    InputFrame? _pending;

    public InputRecorder(string path, InputRecordingStart start)
    {
        _path = path;
        _out = new StreamWriter(PrivateFiles.Open(path, FileMode.Create, FileAccess.Write), new UTF8Encoding(false));
        Write(InputRecording.StartLine(start));
    }

    public int Frames { get; private set; }

    /// <summary>Call after the devices filled the input and before the host's frame.</summary>
    public void Add(InputState input, float dt)
    {
        if (_out == null) return;
        WritePending();
        _pending = input.Capture(dt);
    }

    /// <summary>Call once the host's frame ran: the frame is written, every so often with the state it left.</summary>
    public void AfterFrame(GameHost host)
    {
        if (_pending == null) return;
        if (InputRecording.CheckDue(Frames)) _pending.State = InputRecording.State(host);
        WritePending();
    }

    void WritePending()
    {
        if (_pending == null) return;
        Write(InputRecording.FrameLine(_pending));
        _pending = null;
        Frames++;
        if (++_sinceFlush >= 60) { _sinceFlush = 0; Flush(); }
    }

    void Write(string line)
    {
        try { _out?.WriteLine(line); }
        catch (IOException e) { Stop(e); }
    }

    void Flush()
    {
        try { _out?.Flush(); }
        catch (IOException e) { Stop(e); }
    }

    void Stop(IOException e)
    {
        Log.Warn($"recording to {_path} stopped: {e.Message}");
        try { _out?.Dispose(); } catch (IOException) { }
        _out = null;
    }

    public void Dispose()
    {
        WritePending();
        Flush();
        try { _out?.Dispose(); } catch (IOException) { }
        _out = null;
    }
}
