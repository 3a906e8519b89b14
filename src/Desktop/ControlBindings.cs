/*
 * Holds which keys and gamepad inputs feed each control, and turns that map into JSON text and
 * back. LoadOrCreate is the way in: it reads the file through FromJson, which starts from Defaults
 * and lets ReadSection replace the lists the file names, and it falls back to Defaults when the
 * file is missing or cannot be read. TrySave goes the other way, through ToJson and WriteSection.
 * Bindings keep inputs as plain names with a sign; TryKey, TryButton and TryAxis turn a name into
 * a Raylib value and also decide which names a file may use.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>One input feeding a control: a key, gamepad button or gamepad axis, with its direction.</summary>
public readonly record struct Binding(string Name, float Sign)
{
    /// <summary>
    /// Drops the sign when it is positive, which Parse reads back as +1: ("A", -1) gives "-A" and
    /// ("W", 1) gives "W".
    /// </summary>
    public override string ToString() => Sign < 0 ? "-" + Name : Name;
}

/// <summary>
/// Which keys and gamepad inputs drive the bus, kept in controls.json in the data folder (beside the
/// preference store, never in it). A missing file is written with the defaults; a file that cannot
/// be read is kept as controls.json.bad and the defaults are used.
/// </summary>
public sealed class ControlBindings
{
    public const string FileName = "controls.json";
    public const float DefaultDeadZone = 0.15f;

    /// <summary>
    /// The order within a list matters to KeyName, which shows the first entry. A control with an
    /// empty list and one with no entry both count as unbound there.
    /// </summary>
    public Dictionary<Control, List<Binding>> Keyboard { get; } = new();
    public Dictionary<Control, List<Binding>> Gamepad { get; } = new();
    /// <summary>
    /// FromJson admits 0 to 0.9. ToJson rounds to three decimals, so 0.12345 is saved as 0.123.
    /// </summary>
    public float DeadZone { get; set; } = DefaultDeadZone;

    /// <summary>
    /// Names match in any case. They share no entry with Axes, so a gamepad name means either a
    /// button or an axis: "LeftStick" is the press, "LeftStickX" the movement.
    /// </summary>
    static readonly Dictionary<string, GamepadButton> Buttons = new(StringComparer.OrdinalIgnoreCase)
    {
        ["A"] = GamepadButton.RightFaceDown, ["B"] = GamepadButton.RightFaceRight,
        ["X"] = GamepadButton.RightFaceLeft, ["Y"] = GamepadButton.RightFaceUp,
        ["LB"] = GamepadButton.LeftTrigger1, ["RB"] = GamepadButton.RightTrigger1,
        ["Back"] = GamepadButton.MiddleLeft, ["Start"] = GamepadButton.MiddleRight,
        ["LeftStick"] = GamepadButton.LeftThumb, ["RightStick"] = GamepadButton.RightThumb,
        ["DPadUp"] = GamepadButton.LeftFaceUp, ["DPadDown"] = GamepadButton.LeftFaceDown,
        ["DPadLeft"] = GamepadButton.LeftFaceLeft, ["DPadRight"] = GamepadButton.LeftFaceRight,
    };

    static readonly Dictionary<string, GamepadAxis> Axes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["LeftStickX"] = GamepadAxis.LeftX, ["LeftStickY"] = GamepadAxis.LeftY,
        ["RightStickX"] = GamepadAxis.RightX, ["RightStickY"] = GamepadAxis.RightY,
        ["LT"] = GamepadAxis.LeftTrigger, ["RT"] = GamepadAxis.RightTrigger,
    };

    /// <summary>
    /// Builds new lists on each call, so FromJson can overwrite entries in the result without
    /// touching another caller's bindings.
    /// </summary>
    public static ControlBindings Defaults()
    {
        var b = new ControlBindings();
        void K(Control c, params string[] names) => b.Keyboard[c] = names.Select(Parse).ToList();
        void G(Control c, params string[] names) => b.Gamepad[c] = names.Select(Parse).ToList();
        K(Control.Throttle, "W", "Up");
        K(Control.Brake, "S", "Down");
        K(Control.Steer, "-A", "+D", "-Left", "+Right");
        K(Control.Handbrake, "Space");
        K(Control.Lift, "+R", "-F");
        K(Control.Yaw, "-Q", "+E");
        K(Control.Engine, "I");
        K(Control.Camera, "V");
        K(Control.Horn, "H");
        G(Control.Throttle, "RT");
        G(Control.Brake, "LT");
        G(Control.Steer, "LeftStickX");
        G(Control.Handbrake, "A");
        G(Control.Lift, "+RB", "-LB");
        G(Control.Yaw, "RightStickX");
        G(Control.Engine, "Y");
        G(Control.Camera, "Back");
        G(Control.Horn, "LeftStick");
        // Must come after the calls above, because it replaces the gamepad lists of Lift and Yaw:
        // Lift ends as RT, -LT, -RightStickY. One input may feed several controls, as RT does for
        // both Throttle and Lift.
        AddFlightDefaults(b);
        return b;
    }

    /// <summary>
    /// The fly mode on a gamepad: the triggers or the right stick lift, the left stick gives the
    /// direction, the shoulder buttons (or the right stick sideways) turn. The keyboard flies by the
    /// flight panel's own keys (Space and C, W/A/S/D, Q/E).
    /// </summary>
    static void AddFlightDefaults(ControlBindings b)
    {
        // A stick's Y axis reads negative when pushed up, so the minus makes pushing up count as
        // lift here and as ahead for FlyAhead.
        b.Gamepad[Control.Lift] = new() { Parse("RT"), Parse("-LT"), Parse("-RightStickY") };
        b.Gamepad[Control.Yaw] = new() { Parse("-LB"), Parse("+RB"), Parse("RightStickX") };
        b.Gamepad[Control.FlyAhead] = new() { Parse("-LeftStickY") };
        b.Gamepad[Control.FlySide] = new() { Parse("LeftStickX") };
        b.Keyboard[Control.FlyAhead] = new();
        b.Keyboard[Control.FlySide] = new();
    }

    /// <summary>The first key bound to a control, as the player reads it on a hint; null when none is.</summary>
    public string? KeyName(Control c) =>
        Keyboard.TryGetValue(c, out var list) && list.Count > 0 ? list[0].Name : null;

    /// <summary>
    /// Takes off at most one sign and the spaces around it: "- A" gives ("A", -1). A second sign
    /// stays in the name, so "--A" becomes "-A", which is no known input. The name is not checked
    /// here; ReadSection does that for names from a file.
    /// </summary>
    static Binding Parse(string s)
    {
        s = s.Trim();
        float sign = 1f;
        if (s.StartsWith('-')) { sign = -1f; s = s[1..]; }
        else if (s.StartsWith('+')) s = s[1..];
        return new Binding(s.Trim(), sign);
    }

    public static bool TryKey(string name, out KeyboardKey key)
    {
        key = KeyboardKey.Null;
        // Enum.TryParse also accepts numbers, so without the digit test "65" would pass as a key
        // code. The length test must come first, since a lone "-" in the file leaves an empty
        // name.
        if (name.Length == 0 || char.IsDigit(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != KeyboardKey.Null && Enum.IsDefined(key);
    }

    public static bool TryButton(string name, out GamepadButton b) => Buttons.TryGetValue(name, out b);
    public static bool TryAxis(string name, out GamepadAxis a) => Axes.TryGetValue(name, out a);

    // ---- file ----

    /// <summary>Reads controls.json from the folder, writing the defaults when there is none.</summary>
    public static ControlBindings LoadOrCreate(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path))
        {
            var d = Defaults();
            // The result is ignored on purpose of play going on: in a folder that cannot be
            // written, the defaults still apply and TrySave has logged the reason.
            d.TrySave(dataDir);
            return d;
        }
        try
        {
            var loaded = FromJson(File.ReadAllBytes(path), out var warnings);
            // Only the bindings in memory lose the unknown names; the file is not rewritten, so
            // the player's text stays as it was.
            if (warnings.Count > 0) Log.Warn($"{FileName}: ignored {string.Join("; ", warnings)}");
            return loaded;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            string bad = path + ".bad";
            try
            {
                // Moves the unreadable file away before the defaults are saved under its name. An
                // older .bad file is replaced.
                File.Move(path, bad, overwrite: true);
                Log.Warn($"{FileName} could not be read ({e.Message}); kept as {FileName}.bad, using the default controls");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"{FileName} could not be read ({e.Message}) nor moved aside ({moveError.Message}); using the default controls");
                // Returns without saving, because the unreadable file is still in place and
                // TrySave would overwrite it.
                return Defaults();
            }
            var d = Defaults();
            d.TrySave(dataDir);
            return d;
        }
    }

    /// <summary>Writes the bindings through a temporary file, so a crash leaves the old file or the new one.</summary>
    public bool TrySave(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        // Sits in the same folder as the target, so the final move is a rename within one file
        // system and not a copy.
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(dataDir);
            // The inner block closes the stream before the move; FileShare.None would otherwise
            // block the rename on Windows.
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(ToJson());
                // Forces the bytes to disk before the rename, so the new name cannot end up on a
                // file whose content was lost in a crash.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"{FileName} could not be written: {e.Message}");
            // Best effort only: the real failure is already logged, and a leftover temporary file
            // is overwritten by the next save.
            try { File.Delete(tmp); } catch (Exception) { }
            return false;
        }
    }

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // The relaxed encoder keeps "+D" readable, where the default one would write the plus as
        // an escape. The writer must be disposed before ms is read, since that flushes its last
        // bytes.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            // The leading underscore makes FromJson pass over this entry without a warning.
            w.WriteString("_help", "Each control lists the keys and gamepad inputs that drive it. A leading - turns the direction " +
                "(Steer: - left, + right; Lift: + up, - down; Yaw: - left, + right). Keys by name: W, Up, Space, LeftShift, Kp8, ... " +
                "Gamepad: A, B, X, Y, LB, RB, Back, Start, DPadUp, DPadDown, DPadLeft, DPadRight, LeftStick, RightStick (buttons), " +
                "LeftStickX, LeftStickY, RightStickX, RightStickY, LT, RT (axes). deadZone applies to the sticks.");
            WriteSection(w, "keyboard", Keyboard);
            WriteSection(w, "gamepad", Gamepad);
            w.WriteNumber("deadZone", MathF.Round(DeadZone, 3));
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    static void WriteSection(Utf8JsonWriter w, string name, Dictionary<Control, List<Binding>> map)
    {
        w.WriteStartObject(name);
        // Goes through the enum and not the map, so a control without bindings is still listed, as
        // an empty array.
        foreach (var c in Enum.GetValues<Control>())
        {
            w.WriteStartArray(c.ToString());
            // Two-way controls show an explicit plus on keys and buttons, so both directions stand
            // out: Steer gives "-A", "+D". Axes cover both directions themselves and stay bare, as
            // "LeftStickX", and so do one-way controls, as "W" for Throttle.
            if (map.TryGetValue(c, out var list))
                foreach (var b in list)
                    w.WriteStringValue(c is Control.Steer or Control.Lift or Control.Yaw or Control.FlyAhead or Control.FlySide && b.Sign > 0 && !TryAxis(b.Name, out _) ? "+" + b.Name : b.ToString());
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>Reads a bindings file. Controls it leaves out keep their defaults; unknown names are skipped and reported.</summary>
    /// <exception cref="JsonException">not JSON</exception>
    /// <exception cref="InvalidDataException">JSON of the wrong shape</exception>
    public static ControlBindings FromJson(byte[] json, out List<string> warnings)
    {
        warnings = new List<string>();
        // Starting from the defaults is what keeps the controls a file leaves out. A wrong shape
        // throws and drops this whole object, so no half-read set is returned.
        var result = Defaults();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        foreach (var prop in root.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "keyboard": ReadSection(prop.Value, result.Keyboard, keyboard: true, warnings); break;
                case "gamepad": ReadSection(prop.Value, result.Gamepad, keyboard: false, warnings); break;
                case "deadZone":
                    // The kind is tested first because TryGetSingle throws
                    // InvalidOperationException on a non-number, which LoadOrCreate does not
                    // catch. A bad value rejects the whole file, unlike an unknown name.
                    if (prop.Value.ValueKind != JsonValueKind.Number || !prop.Value.TryGetSingle(out float dz) || float.IsNaN(dz) || dz < 0 || dz > 0.9f)
                        throw new InvalidDataException("deadZone must be a number from 0 to 0.9");
                    result.DeadZone = dz;
                    break;
                default:
                    if (!prop.Name.StartsWith('_')) warnings.Add($"unknown entry '{prop.Name}'");
                    break;
            }
        }
        return result;
    }

    static void ReadSection(JsonElement section, Dictionary<Control, List<Binding>> into, bool keyboard, List<string> warnings)
    {
        if (section.ValueKind != JsonValueKind.Object) throw new InvalidDataException("keyboard and gamepad must be objects");
        foreach (var prop in section.EnumerateObject())
        {
            // Control names must match in case, unlike input names. TryParse would take "3" as a
            // control, hence the digit test; an empty name already fails in TryParse, so the index
            // is in range.
            if (!Enum.TryParse<Control>(prop.Name, ignoreCase: false, out var control) || !Enum.IsDefined(control) || char.IsDigit(prop.Name[0]))
            {
                warnings.Add($"unknown control '{prop.Name}'");
                continue;
            }
            if (prop.Value.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{prop.Name} must be a list of names");
            // Replaces the default list as a whole and does not add to it: "Horn": [] unbinds the
            // horn. If a control appears twice, the last list wins.
            var list = new List<Binding>();
            foreach (var item in prop.Value.EnumerateArray())
            {
                // Also rules out JSON null, so GetString below cannot return null.
                if (item.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{prop.Name} must be a list of names");
                var b = Parse(item.GetString()!);
                // The section decides what a name means: "A" is a letter key under keyboard and a
                // face button under gamepad. "LT" is known only under gamepad.
                bool known = keyboard ? TryKey(b.Name, out _) : TryButton(b.Name, out _) || TryAxis(b.Name, out _);
                if (known) list.Add(b);
                else warnings.Add($"unknown {(keyboard ? "key" : "gamepad input")} '{b.Name}' for {prop.Name}");
            }
            into[control] = list;
        }
    }

    /// <summary>
    /// Gives the same text that TrySave writes, with its closing line break.
    /// </summary>
    public override string ToString() => Encoding.UTF8.GetString(ToJson());
}
