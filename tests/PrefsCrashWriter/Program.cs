using BusRoute.Engine;
using BusRoute.Tests.Persistence;

// Keeps rewriting the store in the given folder, many keys with growing values, until it is killed.
// It says "opening" before it opens the store (so a kill can land while the store recovers from its
// backup) and "writing" once the first round is set.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: BusRoute.PrefsCrashWriter <data folder>");
    return 2;
}

Console.Out.WriteLine(PrefsCrashPattern.OpeningLine);
Console.Out.Flush();
var store = new PrefStore(args[0]);
int counter = store.GetInt(PrefsCrashPattern.CounterKey);
bool told = false;
while (true)
{
    counter++;
    PrefsCrashPattern.WriteRound(store, counter);
    if (!told)
    {
        Console.Out.WriteLine(PrefsCrashPattern.StartedLine);
        Console.Out.Flush();
        told = true;
    }
}
