using System.Globalization;
using System.Text.Json;

namespace BusRoute.Engine.Ads;

/// <summary>How the stand-in network answers one ad unit: how often it fills, how long it takes, how it fails.</summary>
public sealed record AdUnitBehaviour
{
    /// <summary>Share of loads that succeed, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;
    /// <summary>Seconds from a load to its notification.</summary>
    public double LatencySeconds { get; init; } = 0.5;
    /// <summary>The code and message of an unfilled load.</summary>
    public int FailureCode { get; init; } = 3;
    public string FailureMessage { get; init; } = "No fill.";
}

/// <summary>
/// The stand-in network's behaviour, read from adnetwork.json in the packed data folder:
/// a default for every unit, overrides per unit id, the test units (always filled unless overridden)
/// and the seconds a full-screen ad runs before it may be closed with its reward.
/// </summary>
public sealed record AdNetworkSettings
{
    public const string FileName = "adnetwork.json";

    public AdUnitBehaviour Default { get; init; } = new();
    public IReadOnlyDictionary<string, AdUnitBehaviour> Units { get; init; } = new Dictionary<string, AdUnitBehaviour>();
    public IReadOnlySet<string> TestUnits { get; init; } = new HashSet<string>();
    /// <summary>Seconds a full-screen ad plays before its close button counts it as watched.</summary>
    public double AdSeconds { get; init; } = 5.0;
    /// <summary>Seed of the fill draws (the same seed answers the same loads the same way).</summary>
    public int Seed { get; init; } = 7;
    /// <summary>Names and states of the mediation adapters reported at start.</summary>
    public IReadOnlyDictionary<string, bool> Adapters { get; init; } = new Dictionary<string, bool> { ["StandIn"] = true };

    public AdUnitBehaviour For(string unit) =>
        Units.TryGetValue(unit, out var b) ? b
        : TestUnits.Contains(unit) ? Default with { FillRate = 1.0 }
        : Default;

    /// <summary>Reads the file; a missing or unreadable file, or odd values, give the defaults and one log line.</summary>
    public static AdNetworkSettings Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"ad network settings {path} not read ({e.Message}); using the defaults");
            return new AdNetworkSettings();
        }
        return Parse(text, path);
    }

    /// <summary>
    /// Reads settings text; never throws. A file that is not a JSON object gives the defaults; each
    /// odd field (wrong kind, out of range, a lone surrogate in a text) keeps its default, and the
    /// problems are told in one log line.
    /// </summary>
    public static AdNetworkSettings Parse(string text, string where)
    {
        var problems = new List<string>();
        AdNetworkSettings result;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            var def = new AdUnitBehaviour();
            if (Field(root, "default", out var d)) def = ReadUnit(d, def, "default", problems);
            var units = new Dictionary<string, AdUnitBehaviour>();
            if (Field(root, "units", out var u) && u.ValueKind == JsonValueKind.Object)
                foreach (var p in u.EnumerateObject())
                    if (Name(p, "units", problems) is { } name) units[name] = ReadUnit(p.Value, def, "unit " + name, problems);
            var tests = new HashSet<string>();
            if (Field(root, "testUnits", out var t) && t.ValueKind == JsonValueKind.Array)
                foreach (var e in t.EnumerateArray())
                    if (Text(e, "testUnits", problems) is { } unit) tests.Add(unit);
            double adSeconds = Number(root, "adSeconds", 5.0, v => v > 0 && v <= 60, "adSeconds must be a number of seconds above 0 and at most 60", problems);
            int seed = Whole(root, "seed", 7, "seed must be a whole number", problems);
            var adapters = new Dictionary<string, bool>();
            if (Field(root, "adapters", out var a) && a.ValueKind == JsonValueKind.Object)
                foreach (var p in a.EnumerateObject())
                    if (Name(p, "adapters", problems) is { } name) adapters[name] = p.Value.ValueKind == JsonValueKind.True;
            if (adapters.Count == 0) adapters["StandIn"] = true;
            result = new AdNetworkSettings { Default = def, Units = units, TestUnits = tests, AdSeconds = adSeconds, Seed = seed, Adapters = adapters };
        }
        catch (JsonException e)
        {
            Log.Warn($"ad network settings {where} unreadable ({e.Message}); using the defaults");
            return new AdNetworkSettings();
        }
        if (problems.Count > 0)
            Log.Warn($"ad network settings {where}: {string.Join("; ", problems)}; defaults used for those values");
        return result;
    }

    static AdUnitBehaviour ReadUnit(JsonElement e, AdUnitBehaviour fallback, string what, List<string> problems)
    {
        if (e.ValueKind != JsonValueKind.Object) { problems.Add($"{what} is not an object"); return fallback; }
        return fallback with
        {
            FillRate = Number(e, "fillRate", fallback.FillRate, v => v >= 0 && v <= 1, $"{what}: fillRate must be between 0 and 1", problems),
            LatencySeconds = Number(e, "latency", fallback.LatencySeconds, v => v >= 0 && v <= 30, $"{what}: latency must be between 0 and 30 seconds", problems),
            FailureCode = Whole(e, "failureCode", fallback.FailureCode, $"{what}: failureCode must be a whole number", problems),
            FailureMessage = Field(e, "failureMessage", out var m)
                ? Text(m, $"{what}: failureMessage", problems) ?? fallback.FailureMessage
                : fallback.FailureMessage,
        };
    }

    static double Number(JsonElement owner, string field, double fallback, Func<double, bool> fits, string complaint, List<string> problems)
    {
        if (!Field(owner, field, out var e)) return fallback;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double v) && double.IsFinite(v) && fits(v)) return v;
        problems.Add(complaint);
        return fallback;
    }

    static int Whole(JsonElement owner, string field, int fallback, string complaint, List<string> problems)
    {
        if (!Field(owner, field, out var e)) return fallback;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v)) return v;
        problems.Add(complaint);
        return fallback;
    }

    /// <summary>A text value, or null (and a problem) for another kind or one that is not valid text.</summary>
    static string? Text(JsonElement e, string what, List<string> problems)
    {
        if (e.ValueKind == JsonValueKind.String)
            try { return e.GetString(); }
            catch (InvalidOperationException) { }
        problems.Add($"{what}: not a valid text");
        return null;
    }

    /// <summary>The member of that name (the last one when repeated); a name that is not valid text matches nothing.</summary>
    static bool Field(JsonElement owner, string name, out JsonElement value)
    {
        value = default;
        bool found = false;
        foreach (var p in owner.EnumerateObject())
        {
            bool match;
            try { match = p.NameEquals(name); }
            catch (InvalidOperationException) { match = false; }
            if (match) { value = p.Value; found = true; }
        }
        return found;
    }

    static string? Name(JsonProperty p, string what, List<string> problems)
    {
        try { return p.Name; }
        catch (InvalidOperationException)
        {
            problems.Add($"{what}: a name that is not valid text was left out");
            return null;
        }
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"fill {Default.FillRate:0.##}, latency {Default.LatencySeconds:0.##} s, {Units.Count} unit(s), {TestUnits.Count} test unit(s)");
}
