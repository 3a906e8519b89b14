using BusRoute.Engine;
using BusRoute.Tests.Persistence;

// Keeps rewriting the store in the given folder, many keys with growing values, until it is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: BusRoute.PrefsCrashWriter <data folder>");
    return 2;
}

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
