namespace BusRoute.Engine;

/// <summary>Seeded randomness of the host; integer picks exclude the upper bound.</summary>
public sealed class GameRandom
{
    Random _rng;
    public GameRandom(int seed) { _rng = new Random(seed); }
    public void Reseed(int seed) => _rng = new Random(seed);
    /// <summary>An integer from min (included) to max (excluded); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _rng.Next(min, maxExclusive);
    /// <summary>A float from min to max, both included.</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);
    public float Value => (float)_rng.NextDouble();
}
