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
            if (root.TryGetProperty("default", out var d)) def = ReadUnit(d, def, "default", problems);
            var units = new Dictionary<string, AdUnitBehaviour>();
            if (root.TryGetProperty("units", out var u) && u.ValueKind == JsonValueKind.Object)
                foreach (var p in u.EnumerateObject()) units[p.Name] = ReadUnit(p.Value, def, "unit " + p.Name, problems);
            var tests = new HashSet<string>();
            if (root.TryGetProperty("testUnits", out var t) && t.ValueKind == JsonValueKind.Array)
                foreach (var e in t.EnumerateArray()) if (e.ValueKind == JsonValueKind.String) tests.Add(e.GetString()!);
            double adSeconds = 5.0;
            if (root.TryGetProperty("adSeconds", out var s))
            {
                if (s.ValueKind == JsonValueKind.Number && s.GetDouble() is var v && v > 0 && v <= 60) adSeconds = v;
                else problems.Add("adSeconds must be a number of seconds above 0 and at most 60");
            }
            int seed = root.TryGetProperty("seed", out var sd) && sd.TryGetInt32(out var sv) ? sv : 7;
            var adapters = new Dictionary<string, bool>();
            if (root.TryGetProperty("adapters", out var a) && a.ValueKind == JsonValueKind.Object)
                foreach (var p in a.EnumerateObject()) adapters[p.Name] = p.Value.ValueKind == JsonValueKind.True;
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
        var b = fallback;
        if (e.TryGetProperty("fillRate", out var f))
        {
            if (f.ValueKind == JsonValueKind.Number && f.GetDouble() is var v && v >= 0 && v <= 1) b = b with { FillRate = v };
            else problems.Add($"{what}: fillRate must be between 0 and 1");
        }
        if (e.TryGetProperty("latency", out var l))
        {
            if (l.ValueKind == JsonValueKind.Number && l.GetDouble() is var v && v >= 0 && v <= 30) b = b with { LatencySeconds = v };
            else problems.Add($"{what}: latency must be between 0 and 30 seconds");
        }
        if (e.TryGetProperty("failureCode", out var c))
        {
            if (c.TryGetInt32(out var v)) b = b with { FailureCode = v };
            else problems.Add($"{what}: failureCode must be a whole number");
        }
        if (e.TryGetProperty("failureMessage", out var m) && m.ValueKind == JsonValueKind.String)
            b = b with { FailureMessage = m.GetString()! };
        return b;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"fill {Default.FillRate:0.##}, latency {Default.LatencySeconds:0.##} s, {Units.Count} unit(s), {TestUnits.Count} test unit(s)");
}
