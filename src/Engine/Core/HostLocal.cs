namespace BusRoute.Engine;

/// <summary>
/// A value each game host keeps for itself: the state behind a static field of the game's classes
/// (a live instance, a flag of the run). Reads and writes go to the host that runs the calling code
/// (<see cref="GameHost.Current"/>), so several hosts live side by side in one process and nothing of
/// one leaks into another. With no host running, a read gives the initial value and a write throws.
/// </summary>
public sealed class HostLocal<T>
{
    readonly int _slot;
    readonly Func<T> _initial;

    public HostLocal(T initial = default!) : this(() => initial) { }

    /// <summary>Each host starts from its own value of <paramref name="initial"/> (a queue, a list).</summary>
    public HostLocal(Func<T> initial)
    {
        _initial = initial;
        _slot = HostLocals.NewSlot();
    }

    public T Value
    {
        get
        {
            var host = GameHost.Current;
            return host == null ? _initial() : host.Locals.Cell(_slot, _initial).Value;
        }
        set
        {
            var host = GameHost.Current
                ?? throw new InvalidOperationException($"no game host runs here to hold this {typeof(T).Name}");
            host.Locals.Cell(_slot, _initial).Value = value;
        }
    }
}

/// <summary>The live instance of a class in the running host: the state behind its <c>ins</c> or <c>instance</c> field.</summary>
public static class LiveInstance<T> where T : class
{
    static readonly HostLocal<T?> s_live = new((T?)null);

    public static T? Value { get => s_live.Value; set => s_live.Value = value; }
}

/// <summary>The cells of one host's <see cref="HostLocal{T}"/> values; a cell is made on first use and kept.</summary>
public sealed class HostLocals
{
    static int s_slots;
    object?[] _cells = new object?[64];
    readonly object _gate = new();

    // one numbering for every kind of value, so no two values share a cell
    internal static int NewSlot() => Interlocked.Increment(ref s_slots) - 1;

    internal sealed class Box<T>(T value) { public T Value = value; }

    internal Box<T> Cell<T>(int slot, Func<T> initial)
    {
        var cells = _cells;
        if (slot < cells.Length && cells[slot] is Box<T> box) return box;
        // first use of this slot: ad notifications may meet it on their own thread
        lock (_gate)
        {
            if (slot >= _cells.Length) Array.Resize(ref _cells, Math.Max(slot + 1, _cells.Length * 2));
            if (_cells[slot] is not Box<T> made) _cells[slot] = made = new Box<T>(initial());
            return made;
        }
    }
}
