using System.Diagnostics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Bench;

/// <summary>The driving scene run headless at the fixed frame time, with the autopilot at the wheel.</summary>
static class Headless
{
    public const float Dt = 1f / 60f;

    public static GameHost Drive(int level, int extraCars = 0)
    {
        var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 5 });
        host.Prefs.SetInt(PrefKeys.FirstStart, 1);
        host.Prefs.SetInt(PrefKeys.GameQuality, 1);
        GameScenes.ApplyLaunchChoice(host, mode: 0, level: level);
        host.LoadScene(SceneNames.GamePlay);
        if (extraCars > 0)
            GamePlayScene.AddTraffic(host.CurrentScene!, (CityLayout)host.CurrentScene!.Data[CityLayout.DataKey], extraCars);
        GameScenes.AddAutopilot(host.CurrentScene!);
        host.RunSeconds(5f, Dt); // start, briefing, engine up to speed
        return host;
    }

    /// <summary>Frame times (sorted, ms) and bytes allocated over <paramref name="frames"/> frames.</summary>
    public static (double[] Times, long Bytes) Measure(GameHost host, int frames)
    {
        var times = new double[frames];
        var sw = new Stopwatch();
        host.Costs.Reset();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Frame(Dt);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times, bytes);
    }

    /// <summary>Bytes allocated over that many frames, and how many of the frames allocated at all (contact events do).</summary>
    public readonly record struct Spread(int Frames, long Bytes, int Allocating, long Most, int Events)
    {
        public override string ToString() =>
            $"{Bytes / (double)Frames:0.0} bytes a frame over {Frames} frames; {Allocating} frames allocated (the most {Most} bytes), {Events} frames had contact events";
    }

    public static Spread SpreadOf(GameHost host, int frames)
    {
        int count = 0, events = 0; long most = 0, sum = 0;
        for (int i = 0; i < frames; i++)
        {
            long changes = host.Physics.ContactChanges;
            long b = GC.GetAllocatedBytesForCurrentThread();
            host.Frame(Dt);
            b = GC.GetAllocatedBytesForCurrentThread() - b;
            if (host.Physics.ContactChanges != changes) events++;
            sum += b;
            if (b > 0) { count++; most = Math.Max(most, b); }
        }
        return new Spread(frames, sum, count, most, events);
    }

    /// <summary>True while a passenger of the level walks (to a seat or out of the bus).</summary>
    public static bool PassengerWalks(GameHost host)
    {
        foreach (var b in host.CurrentScene!.AllBehaviours)
            if (b is AnimationPlayer p && p.IsLive && p.IsPlaying("Walk")) return true;
        return false;
    }

    public static double Median(double[] sorted) => sorted[sorted.Length / 2];

    /// <summary>What a drive with that many traffic cars cost: the frame's median, the traffic steps' share, and how many cars drove.</summary>
    public readonly record struct TrafficRun(int Cars, double FrameMs, double TrafficMs, int Moved, double MeanKmh);

    /// <summary>
    /// Drives the free-drive level with <paramref name="cars"/> traffic cars for <paramref name="frames"/>
    /// frames: the median frame, and the cars that moved more than 20 m in that time (a jammed or parked
    /// car costs less than one that drives); then a quarter as many frames more for the mean time of the
    /// cars' own steps per frame.
    /// </summary>
    public static TrafficRun Traffic(int cars, int frames)
    {
        using var host = Drive(level: 5, extraCars: cars - GamePlayScene.TrafficCars);
        var drivers = new List<Game.Gameplay.TrafficDriver>();
        foreach (var b in host.CurrentScene!.AllBehaviours)
            if (b is Game.Gameplay.TrafficDriver d && d.IsLive) drivers.Add(d);
        var start = drivers.Select(d => d.Odometer).ToArray();
        var (times, _) = Measure(host, frames);
        var end = drivers.Select(d => d.Odometer).ToArray();
        // then the cars' share, with the ledger on (it costs a little itself, so not in the frame figure)
        var ledger = new FrameLedger();
        host.Ledger = ledger;
        host.RunFrames(frames / 4, Dt);
        host.Ledger = null;
        double trafficMs = ledger.MillisecondsOf(typeof(Game.Gameplay.TrafficDriver)) / (frames / 4);
        int moved = 0; double metres = 0;
        for (int i = 0; i < drivers.Count; i++)
        {
            double m = end[i] - start[i];
            metres += m;
            if (m > 20) moved++;
        }
        double seconds = frames * Dt;
        return new TrafficRun(drivers.Count, Median(times), trafficMs, moved, drivers.Count == 0 ? 0 : metres / drivers.Count / seconds * 3.6);
    }
}
