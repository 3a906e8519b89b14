using System.Diagnostics;

namespace BusRoute.Engine.Ads;

/// <summary>Seconds as the ad network counts them: its latencies and the countdown of a shown ad.</summary>
public abstract class AdClock
{
    public abstract double Now { get; }
    public static AdClock Real() => new RealAdClock();
    /// <summary>A clock that reads the given seconds (the game's own real time, for scripted runs).</summary>
    public static AdClock From(Func<double> seconds) => new ReadAdClock(seconds);
}

sealed class ReadAdClock(Func<double> seconds) : AdClock
{
    public override double Now => seconds();
}

sealed class RealAdClock : AdClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();
    public override double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock the tests move by hand, so a five-second latency costs them nothing.</summary>
public sealed class ManualAdClock : AdClock
{
    long _ticks;
    public override double Now => Interlocked.Read(ref _ticks) / 1e7;
    public void Advance(double seconds) => Interlocked.Add(ref _ticks, (long)(seconds * 1e7));
}
