using System.Text;

namespace BusRoute.Engine;

/// <summary>
/// Books the bytes a frame allocates to where they were allocated: each behaviour's step (by its type)
/// and the host's own parts. Set on <see cref="GameHost.Allocations"/>; tests and the benchmark name
/// the source of a frame's garbage with it. What the ledger allocates itself is not booked.
/// </summary>
public sealed class AllocationLedger
{
    readonly Dictionary<(object Who, string Step), long> _bytes = new(256);
    long _last = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Starts counting afresh from now.</summary>
    public void Clear()
    {
        _bytes.Clear();
        _last = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Books what was allocated since the last booking to <paramref name="who"/> (a behaviour's type, a delayed call's method or a part's name).</summary>
    public void Book(object who, string step)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _last;
        if (bytes > 0)
        {
            _bytes.TryGetValue((who, step), out long sum);
            _bytes[(who, step)] = sum + bytes;
        }
        _last = GC.GetAllocatedBytesForCurrentThread();
    }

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
