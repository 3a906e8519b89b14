/*
 * Reads the command line, runs ManifestStep once and turns its result into an exit code: 0 when
 * written, 1 when the step failed, 2 for wrong usage.
 */
using BusRoute.Game.State;
using BusRoute.Tools.PreprocessBuild;

// PreprocessBuild MANIFEST [--app-id ID] [--delay-measurement]
if (args.Length == 0 || args[0] is "--help" or "-h")
{
    Console.WriteLine("usage: PreprocessBuild MANIFEST [--app-id ID] [--delay-measurement]");
    Console.WriteLine("Writes the ad application id (default: the build setting) into the Android manifest.");
    return args.Length == 0 ? 2 : 0;
}
string path = args[0];
string appId = BuildSettings.AdApplicationId;
bool delay = false;
for (int i = 1; i < args.Length; i++)
{
    // The value is consumed with ++i. A trailing "--app-id" without a value fails the bounds check
    // and ends as an unknown option.
    if (args[i] == "--app-id" && i + 1 < args.Length) appId = args[++i];
    else if (args[i] == "--delay-measurement") delay = true;
    else { Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2; }
}
var result = ManifestStep.Run(path, appId, delay);
foreach (var m in result.Messages) (result.Written ? Console.Out : Console.Error).WriteLine(m);
return result.Written ? 0 : 1;
