using System.Text;

namespace BusRoute.Engine;

/// <summary>
/// Books the bytes a frame allocates, and the time it takes, to where they went: each behaviour's step
/// (by its type), each delayed call and the host's own parts. Set on <see cref="GameHost.Ledger"/>;
/// tests and the benchmark name the source of a frame's garbage with it, and the benchmark the share of
/// the time. What the ledger does itself is not booked.
/// </summary>
public sealed class FrameLedger
{
    readonly Dictionary<(object Who, string Step), long> _bytes = new(256);
    readonly Dictionary<object, long> _ticks = new(256);
    long _last = GC.GetAllocatedBytesForCurrentThread();
    long _lastTick = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>Starts counting afresh from now.</summary>
    public void Clear()
    {
        _bytes.Clear();
        _ticks.Clear();
        _last = GC.GetAllocatedBytesForCurrentThread();
        _lastTick = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>Books what was allocated and the time taken since the last booking to <paramref name="who"/> (a behaviour's type, a delayed call's method or a part's name).</summary>
    public void Book(object who, string step)
    {
        long ticks = System.Diagnostics.Stopwatch.GetTimestamp() - _lastTick;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _last;
        if (bytes > 0)
        {
            _bytes.TryGetValue((who, step), out long sum);
            _bytes[(who, step)] = sum + bytes;
        }
        _ticks.TryGetValue(who, out long t);
        _ticks[who] = t + ticks;
        _last = GC.GetAllocatedBytesForCurrentThread();
        _lastTick = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>Milliseconds booked to <paramref name="who"/> (every step of it) since the ledger was cleared.</summary>
    public double MillisecondsOf(object who) =>
        _ticks.TryGetValue(who, out long t) ? t * 1000.0 / System.Diagnostics.Stopwatch.Frequency : 0;

    public long Total
    {
        get
        {
            long sum = 0;
            foreach (var b in _bytes.Values) sum += b;
            return sum;
        }
    }

    /// <summary>The sources, most bytes first: "LabelUpdater frame 480, host physics 96".</summary>
    public string Report(int frames = 1)
    {
        if (_bytes.Count == 0) return "nothing";
        var sb = new StringBuilder();
        foreach (var (key, bytes) in _bytes.OrderByDescending(e => e.Value))
        {
            if (sb.Length > 0) sb.Append(", ");
            string who = key.Who switch
            {
                Type t => t.Name,
                System.Reflection.MethodInfo m => m.DeclaringType?.Name + "." + m.Name,
                var o => o.ToString()!,
            };
            sb.Append(who).Append(' ').Append(key.Step).Append(' ').Append((bytes / (double)Math.Max(1, frames)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
