using System.Diagnostics;
using BusRoute.Engine;
using BusRoute.Tests.Persistence;

// Keeps rewriting the store in the given folder, many keys with growing values, until it is killed.
// It says "opening" before it opens the store (so a kill can land while the store recovers from its
// backup) and "writing" once the first round is set. After each write that reaches the disk it says
// "landed R W": the last whole round the write holds, and how long, on this process's own clock, the
// oldest change of that write waited from being made until it was on disk (W in ms).
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: BusRoute.PrefsCrashWriter <data folder>");
    return 2;
}

Console.Out.WriteLine(PrefsCrashPattern.OpeningLine);
Console.Out.Flush();
var store = new PrefStore(args[0]);
int counter = store.GetInt(PrefsCrashPattern.CounterKey);
// a kill can land between the changes of a round: the round the store holds is finished first
if (counter > 0) PrefsCrashPattern.WriteRound(store, counter);

var clock = Stopwatch.StartNew();
const int Ring = 1 << 20; // rounds remembered: far more than are made between two writes
var madeAt = new long[Ring];
int firstRound = counter + 1;
long changesBefore = store.ChangeCount;
int landed = counter; // the rounds already on disk when the store opened
store.Landed = version =>
{
    int round = firstRound - 1 + (int)((version - changesBefore) / PrefsCrashPattern.ChangesPerRound);
    if (round <= landed) return;
    double waited = round - landed < Ring ? (clock.ElapsedTicks - Volatile.Read(ref madeAt[(landed + 1) % Ring])) * 1000.0 / Stopwatch.Frequency : -1;
    landed = round;
    Console.Out.WriteLine(FormattableString.Invariant($"{PrefsCrashPattern.LandedLine} {round} {waited:0.0}"));
    Console.Out.Flush();
};

bool told = false;
while (true)
{
    counter++;
    Volatile.Write(ref madeAt[counter % Ring], clock.ElapsedTicks);
    PrefsCrashPattern.WriteRound(store, counter);
    if (store.ChangeCount != changesBefore + (long)(counter - firstRound + 1) * PrefsCrashPattern.ChangesPerRound)
    {
        Console.Error.WriteLine($"round {counter} did not make {PrefsCrashPattern.ChangesPerRound} changes");
        return 3;
    }
    if (!told)
    {
        Console.Out.WriteLine(PrefsCrashPattern.StartedLine);
        Console.Out.Flush();
        told = true;
    }
}
