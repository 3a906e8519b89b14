namespace BusRoute.Engine;

/// <summary>
/// Seeded randomness of the host; integer picks exclude the upper bound. The numbers are those of the
/// runtime's seeded generator (a subtractive generator), kept here so its state can be taken and put back:
/// a drive kept to be watched again starts from the state it had.
/// </summary>
public sealed class GameRandom
{
    const int Size = 56;
    readonly int[] _seeds = new int[Size];
    int _next, _nextP;

    public GameRandom(int seed) { Reseed(seed); }

    public void Reseed(int seed)
    {
        Array.Clear(_seeds);
        int mj = 161803398 - (seed == int.MinValue ? int.MaxValue : Math.Abs(seed));
        _seeds[55] = mj;
        int mk = 1, ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            _seeds[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = _seeds[ii];
        }
        for (int k = 1; k < 5; k++)
            for (int i = 1; i < Size; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                _seeds[i] -= _seeds[1 + n];
                if (_seeds[i] < 0) _seeds[i] += int.MaxValue;
            }
        _next = 0;
        _nextP = 21;
    }

    /// <summary>An integer from min (included) to max (excluded); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        long range = (long)maxExclusive - min;
        return range <= int.MaxValue ? (int)(Sample() * range) + min : (int)((long)(LargeSample() * range) + min);
    }

    /// <summary>A float from min to max, both included.</summary>
    public float Range(float min, float max) => min + (float)Sample() * (max - min);
    public float Value => (float)Sample();

    /// <summary>The generator's state as text, for <see cref="Restore"/>.</summary>
    public string State() => string.Join(',', _seeds) + ";" + _next + ";" + _nextP;

    /// <summary>Puts back a <see cref="State"/>; false (and nothing changed) when the text is not one.</summary>
    public bool Restore(string? state)
    {
        var parts = state?.Split(';');
        if (parts is not { Length: 3 }) return false;
        var seeds = parts[0].Split(',');
        if (seeds.Length != Size || !int.TryParse(parts[1], out int next) || !int.TryParse(parts[2], out int nextP)) return false;
        if (next is < 0 or >= Size || nextP is < 0 or >= Size) return false;
        var values = new int[Size];
        for (int i = 0; i < Size; i++) if (!int.TryParse(seeds[i], out values[i])) return false;
        values.CopyTo(_seeds, 0);
        _next = next;
        _nextP = nextP;
        return true;
    }

    double Sample() => Internal() * (1.0 / int.MaxValue);

    int Internal()
    {
        if (++_next >= Size) _next = 1;
        if (++_nextP >= Size) _nextP = 1;
        int v = _seeds[_next] - _seeds[_nextP];
        if (v == int.MaxValue) v--;
        if (v < 0) v += int.MaxValue;
        _seeds[_next] = v;
        return v;
    }

    double LargeSample()
    {
        int result = Internal();
        if (Internal() % 2 == 0) result = -result;
        return (result + (double)(int.MaxValue - 1)) / (2.0 * int.MaxValue - 1);
    }
}
