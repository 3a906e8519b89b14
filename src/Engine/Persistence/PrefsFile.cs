/*
 * Turns a dictionary of typed preference values into UTF-8 JSON bytes and back, with no file
 * access of its own. Writing sorts the keys and wraps each value in a one-member object whose name
 * gives its kind. Reading parses the whole document, checks each wrapper through ReadValue, and
 * reports failed checks and parser errors as FormatException with a one-line reason. The two
 * directions must agree on the type names and on the named strings for NaN and the infinities, so
 * a change to one needs the same change in the other.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace BusRoute.Engine;

/// <summary>
/// The text of prefs.json: one member per key, its value naming the type,
/// e.g. {"Coins": {"int": 50}, "MusicVolume": {"float": 1.0}, "PlayerName": {"string": "Ann"}}.
/// </summary>
internal static class PrefsFile
{
    static readonly JsonDocumentOptions Strict = new() { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow };

    public static byte[] Write(IReadOnlyDictionary<string, PrefValue> values)
    {
        var text = new StringBuilder("{");
        bool first = true;
        // Ordinal order makes the bytes depend only on the contents, not on the dictionary's
        // enumeration order or the culture.
        foreach (string key in values.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            PrefValue v = values[key];
            text.Append(first ? "\n  " : ",\n  ");
            first = false;
            text.Append(Quote(key)).Append(": {");
            switch (v.Kind)
            {
                case PrefKind.Int:
                    text.Append("\"int\": ").Append(v.Int.ToString(CultureInfo.InvariantCulture));
                    break;
                case PrefKind.Float:
                    text.Append("\"float\": ").Append(FloatText(v.Float));
                    break;
                default:
                    text.Append("\"string\": ").Append(Quote(v.Text));
                    break;
            }
            text.Append('}');
        }
        // With no keys, first is still true and the result is "{}" plus a newline.
        text.Append(first ? "}\n" : "\n}\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>Reads a whole file; throws FormatException with a short reason when it is not a store.</summary>
    public static Dictionary<string, PrefValue> Read(byte[] bytes) => Read(bytes, out _);

    /// <summary>As <see cref="Read(byte[])"/>; a key written more than once takes its last value and is named in <paramref name="repeated"/> (null when none is).</summary>
    public static Dictionary<string, PrefValue> Read(byte[] bytes, out string? repeated)
    {
        repeated = null;
        ReadOnlyMemory<byte> data = bytes;
        // The JSON parser rejects a byte order mark, so its three bytes are skipped.
        if (data.Span.StartsWith("\uFEFF"u8)) data = data[3..];
        if (data.Span.Trim(" \t\r\n"u8).IsEmpty) throw new FormatException("the file is empty");

        try
        {
            using JsonDocument doc = JsonDocument.Parse(data, Strict);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException($"the top level is {Describe(root.ValueKind)}, not an object");
            var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            foreach (JsonProperty member in root.EnumerateObject())
            {
                // Keeps the first key found repeated: for members a, b, b, a it names b. The
                // assignment below still lets the last value win.
                if (values.ContainsKey(member.Name)) repeated ??= member.Name;
                values[member.Name] = ReadValue(member);
            }
            return values;
        }
        catch (JsonException e) { throw new FormatException("not JSON: " + OneLine(e.Message)); }
        // texts that are not UTF-8, or escapes of half a character ("\ud800"), cannot become strings
        catch (InvalidOperationException e) { throw new FormatException("broken text: " + OneLine(e.Message)); }
        catch (ArgumentException e) { throw new FormatException("broken text: " + OneLine(e.Message)); }
    }

    /// <summary>
    /// A FormatException thrown here passes through Read's catch clauses unchanged, since none of
    /// them matches that type.
    /// </summary>
    static PrefValue ReadValue(JsonProperty member)
    {
        JsonElement box = member.Value;
        if (box.ValueKind != JsonValueKind.Object)
            throw Bad(member.Name, $"is {Describe(box.ValueKind)}, not a typed value");
        JsonProperty typed = default;
        int count = 0;
        foreach (JsonProperty p in box.EnumerateObject())
        {
            typed = p;
            count++;
        }
        // Repeated names count separately, so {"int": 1, "int": 2} is refused with 2 and {} with
        // 0. Past this check, typed is the sole member.
        if (count != 1) throw Bad(member.Name, $"has {count} members instead of one typed value");

        JsonElement v = typed.Value;
        switch (typed.Name)
        {
            // A number that is fractional or out of range, such as 3000000000, makes TryGetInt32
            // return false and falls to the mismatch case below.
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                return PrefValue.Of(i);
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f):
                return PrefValue.Of(f);
            // NamedFloat gives null for other strings, which fails the pattern, so "abc" is also
            // reported as a mismatch.
            case "float" when v.ValueKind == JsonValueKind.String && NamedFloat(v.GetString()) is float named:
                return PrefValue.Of(named);
            case "string" when v.ValueKind == JsonValueKind.String:
                return PrefValue.Of(v.GetString()!);
            // Reached only when the guards above failed, so it must stay after them.
            case "int" or "float" or "string":
                throw Bad(member.Name, $"holds {(v.ValueKind == JsonValueKind.Number ? OneLine(v.GetRawText()) : Describe(v.ValueKind))} where {AOrAn(typed.Name)} is expected");
            default:
                throw Bad(member.Name, $"has the unknown type \"{OneLine(typed.Name)}\"");
        }
    }

    /// <summary>Shortest text that reads back as the same float; whole numbers keep a ".0".</summary>
    static string FloatText(float f)
    {
        if (float.IsNaN(f)) return "\"NaN\"";
        if (float.IsPositiveInfinity(f)) return "\"Infinity\"";
        if (float.IsNegativeInfinity(f)) return "\"-Infinity\"";
        string s = f.ToString("R", CultureInfo.InvariantCulture);
        // 1 becomes "1.0" and -0 becomes "-0.0", while 1E+20 already has an exponent and stays as
        // it is.
        return s.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? s : s + ".0";
    }

    // JSON has no number for these, so they are kept as named strings.
    static float? NamedFloat(string? s) => s switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };

    /// <summary>
    /// Encode escapes quotes, backslashes and control characters, and throws ArgumentException on
    /// half a surrogate pair, which Write lets through to its caller.
    /// </summary>
    static string Quote(string s) => "\"" + JsonEncodedText.Encode(s).ToString() + "\"";

    static FormatException Bad(string key, string what) => new($"the value of \"{OneLine(key)}\" {what}");

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    static string AOrAn(string type) => type == "int" ? "an int" : "a " + type;

    /// <summary>
    /// Keys and type names come from the file and may hold line breaks; a CR LF pair becomes one
    /// space.
    /// </summary>
    static string OneLine(string s) => s.ReplaceLineEndings(" ");
}
