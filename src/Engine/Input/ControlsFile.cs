using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace BusRoute.Engine;

/// <summary>
/// The player's bindings in controls.json in the data folder (beside the preference store, never in
/// it). A missing file is written with the defaults. A file with anything wrong in it (not JSON, not
/// UTF-8, unknown keys or controls, one key on two actions) is kept aside as controls.json.bad-STAMP,
/// one log line says what was wrong, and the game goes on with what could be kept: the controls it
/// named well, defaults for the rest. Every change is written at once and atomically.
/// </summary>
public sealed class ControlsFile
{
    public const string FileName = "controls.json";
    /// <summary>Larger files are not controls files.</summary>
    public const int MaxBytes = 1 << 20;
    const int MaxDepth = 8;

    readonly string? _path;
    readonly Func<DateTime> _clock;
    bool _leaveAlone;   // the file could not be read nor moved: never overwrite it

    /// <summary>The bindings in use; the desktop reads them every frame, so a change applies at once.</summary>
    public ControlBindings Bindings { get; private set; }
    /// <summary>Where the unreadable file was kept, when one was.</summary>
    public string? KeptAs { get; private set; }
    /// <summary>Set once the player has been told that the file was kept aside (told once a run).</summary>
    public bool PlayerTold { get; set; }
    /// <summary>What was wrong with the file at the start (empty when nothing).</summary>
    public IReadOnlyList<string> Problems { get; private set; } = Array.Empty<string>();

    /// <summary>Bindings in memory only (no data folder).</summary>
    public static ControlsFile InMemory() => new(null, () => DateTime.Now);

    public ControlsFile(string? dataDir, Func<DateTime>? clock = null)
    {
        _clock = clock ?? (() => DateTime.Now);
        _path = dataDir == null ? null : Path.Combine(Path.GetFullPath(dataDir), FileName);
        Bindings = ControlBindings.Defaults();
        if (_path != null) Load();
    }

    public string? FilePath => _path;

    void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(_path))
            {
                if (Directory.Exists(_path)) { Unreadable("it is a folder"); return; }
                Save();
                return;
            }
            using var stream = File.OpenRead(_path!);
            if (stream.Length > MaxBytes) { Bad(new List<string> { $"the file is larger than {MaxBytes / 1024} KB" }, ControlBindings.Defaults()); return; }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (AtomicFile.IsFileError(e))
        {
            Unreadable(OneLine(e.Message));
            return;
        }

        var (bindings, problems) = Read(bytes);
        if (problems.Count == 0) { Bindings = bindings; return; }
        Bad(problems, bindings);
    }

    void Unreadable(string why)
    {
        Log.Warn($"{FileName} cannot be read ({why}); it is left as it is and the default controls are used for this run");
        _leaveAlone = true;
    }

    void Bad(List<string> problems, ControlBindings repaired)
    {
        Problems = problems;
        Bindings = repaired;
        string what = string.Join("; ", problems.Take(5)) + (problems.Count > 5 ? $"; and {problems.Count - 5} more" : "");
        KeptAs = AtomicFile.KeepAside(_path!, "bad", _clock());
        if (KeptAs == null)
        {
            Log.Warn($"{FileName}: {what}; the file could not be moved aside, so it is left as it is and these controls are used for this run only");
            _leaveAlone = true;
            return;
        }
        Log.Warn($"{FileName}: {what}; kept the file as {Path.GetFileName(KeptAs)} and replaced what was wrong with the defaults");
        Save();
    }

    /// <summary>Writes the bindings now (temporary file, flush, rename, folder sync). False when the disk refused.</summary>
    public bool Save()
    {
        if (_path == null || _leaveAlone) return _path == null;
        try
        {
            AtomicFile.Write(_path, ToJson(Bindings));
            return true;
        }
        catch (Exception e) when (AtomicFile.IsFileError(e))
        {
            Log.Warn($"{FileName} could not be written: {OneLine(e.Message)}");
            return false;
        }
    }

    /// <summary>Back to the default bindings, written at once.</summary>
    public bool ResetToDefaults()
    {
        Bindings = ControlBindings.Defaults();
        return Save();
    }

    static string OneLine(string s) => s.ReplaceLineEndings(" ");

    // ---- the format ----

    public static byte[] ToJson(ControlBindings b)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("_help", "Each control lists the keys and gamepad inputs that drive it; the controls screen in the settings changes them. " +
                "A leading - turns the direction (Steer: - left, + right; Lift: + up, - down; Yaw: - left, + right). " +
                "Keys: A-Z, Digit0-Digit9, Up, Down, Left, Right, Space, Enter, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, " +
                "Kp0-Kp9, F1-F12, Comma, Period, Minus, ... (Escape, F1, F3, F11 and F12 are the game's own). " +
                "Gamepad: A, X, Y, LB, RB, Back, Start, DPadUp, DPadDown, DPadLeft, DPadRight, LeftStick, RightStick (buttons; B is the back button), " +
                "LeftStickX, LeftStickY, RightStickX, RightStickY, LT, RT (axes). One key or button serves one action. deadZone applies to the sticks; invertFlight turns the stick's up and down in flight, invertCamera the camera's drag.");
            WriteSection(w, "keyboard", b.Keyboard, Device.Keyboard);
            WriteSection(w, "gamepad", b.Gamepad, Device.Gamepad);
            w.WriteNumber("deadZone", MathF.Round(b.DeadZone, 3));
            w.WriteBoolean("invertFlight", b.InvertFlight);
            w.WriteBoolean("invertCamera", b.InvertCamera);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    static void WriteSection(Utf8JsonWriter w, string name, Dictionary<Control, List<Binding>> map, Device device)
    {
        w.WriteStartObject(name);
        foreach (var c in InputState.Controls)
        {
            w.WriteStartArray(c.ToString());
            if (map.TryGetValue(c, out var list))
                foreach (var b in list)
                {
                    bool axis = device == Device.Gamepad && ControlBindings.TryAxis(b.Name, out _);
                    w.WriteStringValue(ControlBindings.TwoWay(c) && b.Sign > 0 && !axis ? "+" + b.Name : b.ToString());
                }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Reads a controls file: the bindings to use and what was wrong. Controls the file leaves out get
    /// their defaults (without keys the file gave to others); a control naming something unknown gets
    /// its defaults; when keys still serve two actions, that device's bindings are the defaults.
    /// Never throws on content.
    /// </summary>
    public static (ControlBindings Bindings, List<string> Problems) Read(byte[] bytes)
    {
        var problems = new List<string>();
        var defaults = ControlBindings.Defaults();
        var result = new ControlBindings();
        try
        {
            StrictUtf8.GetString(bytes);
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = MaxDepth, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
            bool keyboardSeen = false, gamepadSeen = false;
            foreach (var prop in root.EnumerateObject())
            {
                switch (prop.Name)
                {
                    case "keyboard": ReadSection(prop.Value, result.Keyboard, defaults.Keyboard, Device.Keyboard, problems); keyboardSeen = true; break;
                    case "gamepad": ReadSection(prop.Value, result.Gamepad, defaults.Gamepad, Device.Gamepad, problems); gamepadSeen = true; break;
                    case "deadZone":
                        if (prop.Value.ValueKind != JsonValueKind.Number || !prop.Value.TryGetSingle(out float dz) || !float.IsFinite(dz) || dz < 0 || dz > 0.9f)
                            problems.Add("deadZone must be a number from 0 to 0.9");
                        else result.DeadZone = dz;
                        break;
                    case "invertFlight" or "invertCamera":
                        if (prop.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) problems.Add($"{prop.Name} must be true or false");
                        else if (prop.Name == "invertFlight") result.InvertFlight = prop.Value.GetBoolean();
                        else result.InvertCamera = prop.Value.GetBoolean();
                        break;
                    default:
                        if (!prop.Name.StartsWith('_')) problems.Add($"unknown entry '{Shown(prop.Name)}'");
                        break;
                }
            }
            if (!keyboardSeen) foreach (var (c, l) in defaults.Keyboard) result.Keyboard[c] = l.ToList();
            if (!gamepadSeen) foreach (var (c, l) in defaults.Gamepad) result.Gamepad[c] = l.ToList();
        }
        catch (Exception e) when (e is JsonException or FormatException or DecoderFallbackException or InvalidOperationException or ArgumentException)
        {
            problems.Add($"it could not be read ({OneLine(e.Message)})");
            return (defaults, problems);
        }

        foreach (var device in new[] { Device.Keyboard, Device.Gamepad })
        {
            var doubled = result.Problems(device);
            if (doubled.Count == 0) continue;
            problems.AddRange(doubled);
            var map = device == Device.Keyboard ? result.Keyboard : result.Gamepad;
            map.Clear();
            foreach (var (c, l) in device == Device.Keyboard ? defaults.Keyboard : defaults.Gamepad) map[c] = l.ToList();
        }
        return (result, problems);
    }

    static void ReadSection(JsonElement section, Dictionary<Control, List<Binding>> into, Dictionary<Control, List<Binding>> defaults,
        Device device, List<string> problems)
    {
        string what = device == Device.Keyboard ? "keyboard" : "gamepad";
        if (section.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{what} must be an object of controls");
            foreach (var (c, l) in defaults) into[c] = l.ToList();
            return;
        }
        foreach (var prop in section.EnumerateObject())
        {
            if (!Enum.TryParse<Control>(prop.Name, ignoreCase: false, out var control) || !Enum.IsDefined(control) || !char.IsLetter(prop.Name[0]))
            {
                problems.Add($"unknown control '{Shown(prop.Name)}' in {what}");
                continue;
            }
            if (into.ContainsKey(control)) { problems.Add($"{what}: {control} is listed twice"); continue; }
            var list = new List<Binding>();
            bool sound = prop.Value.ValueKind == JsonValueKind.Array;
            if (!sound) problems.Add($"{what}: {control} must be a list of names");
            else
                foreach (var item in prop.Value.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String) { problems.Add($"{what}: {control} must list names"); sound = false; break; }
                    var b = Binding.Parse(item.GetString()!);
                    bool known = device == Device.Keyboard
                        ? ControlBindings.TryKey(b.Name, out var k) && !ControlBindings.ReservedKeys.ContainsKey(k)
                        : ControlBindings.TryAxis(b.Name, out _) || ControlBindings.TryButton(b.Name, out var p) && !ControlBindings.ReservedButtons.ContainsKey(p);
                    if (!known) { problems.Add($"unknown {(device == Device.Keyboard ? "key" : "gamepad input")} '{Shown(b.Name)}' for {control}"); sound = false; break; }
                    list.Add(b);
                }
            into[control] = sound ? list : defaults[control].ToList();
        }
        // controls the file leaves out (an older file): their defaults, less the keys the file gave to others
        foreach (var c in InputState.Controls)
        {
            if (into.ContainsKey(c)) continue;
            var taken = into.Values.SelectMany(l => l).Select(b => b.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
            into[c] = defaults[c].Where(b => !taken.Contains(b.Name)).ToList();
        }
    }

    /// <summary>A name from the file as the log shows it: short and on one line.</summary>
    static string Shown(string s)
    {
        s = OneLine(s);
        return s.Length > 40 ? s[..40] + "…" : s;
    }
}
