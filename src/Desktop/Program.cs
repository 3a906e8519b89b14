using BusRoute.Engine;
using BusRoute.Game.Ads;
using BusRoute.Game.Content.Art;
using BusRoute.Game.State;
using BusRoute.Game.Scenes;

namespace BusRoute.Desktop;

public static class Program
{
    /// <summary>0: ran (or --help); 1: no display or a failure; 2: a command line that cannot run.</summary>
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            return BadCommandLine(e.Message);
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"busroute {BuildSettings.Version}");
            return 0;
        }
        if (options.WriteIcons != null) return WriteIcons(options.WriteIcons);
        Log.Verbose = options.Verbose;

        SceneCatalog catalog;
        try
        {
            // the ad manager takes the thread it is made on for the game's own, and the first scene,
            // which carries it, is built on a worker: the first one is made here
            var firstAds = AdsSetup.Manager();
            catalog = GameScenes.Create(() => Interlocked.Exchange(ref firstAds, null) ?? AdsSetup.Manager());
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"busroute: the game's scenes could not be listed ({e.GetType().Name}: {e.Message})");
            return 1;
        }
        if (catalog.Count == 0)
        {
            Console.Error.WriteLine("busroute: the game has no scenes");
            return 1;
        }
        if (options.Scene != null && !catalog.Contains(options.Scene))
        {
            Console.Error.WriteLine($"busroute: no scene named '{options.Scene}' (scenes: {string.Join(", ", catalog.Names)})");
            return 2;
        }

        // the game checks the mode and level, so a bad pair stops here, display or not
        if (options.Mode is int mode && options.Level is int level && GameScenes.LaunchChoiceError(mode, level) is { } error)
            return BadCommandLine(error);

        if (options.Screenshot != null && CommandLine.CheckScreenshot(options.Screenshot) is { } badShot)
        {
            Console.Error.WriteLine($"busroute: {badShot}");
            return 2;
        }

        if (options.Replay != null)
        {
            try { options.Replaying = InputRecording.Load(options.Replay); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"busroute: --replay {options.Replay}: {e.Message.ReplaceLineEndings(" ")}");
                return 2;
            }
            if (!catalog.Contains(options.Replaying.Start.Scene))
            {
                Console.Error.WriteLine($"busroute: --replay {options.Replay}: the recording starts in '{options.Replaying.Start.Scene}', a scene this game does not have");
                return 2;
            }
        }

        if (options.Record != null)
        {
            try { PrivateFiles.Open(options.Record, FileMode.Create, FileAccess.Write).Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"busroute: --record {options.Record}: cannot write there ({e.Message.ReplaceLineEndings(" ")})");
                return 2;
            }
        }

        string dataDir = Path.GetFullPath(options.DataDir ?? DefaultDataDir());
        if (options.DataDir != null && CommandLine.CheckDataDir(dataDir) is { } badDir)
        {
            Console.Error.WriteLine($"busroute: {badDir}");
            return 2;
        }

        if (DisplayProbe.WhyNoDisplay() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }

        // a folder named on the command line holds everything; otherwise the log goes where XDG keeps state
        string logDir = options.DataDir != null ? dataDir : GameFolders.Logs();
        Log.OpenFile(logDir);
        // runs in memory (replays, the monkey without a folder) leave the folder to the game that holds it
        bool writesFolder = options.Replaying == null && (options.Monkey == null || options.DataDir != null);
        DataFolderLock? folderLock = null;
        if (writesFolder)
        {
            try { folderLock = DataFolderLock.TryTake(dataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the store itself says what it cannot do with the folder
                Log.Warn($"data folder {dataDir}: no lock file ({e.Message.ReplaceLineEndings(" ")})");
            }
            if (folderLock == null && File.Exists(Path.Combine(dataDir, DataFolderLock.FileName)))
            {
                options.SecondCopy = true;
                Log.Warn($"another copy of the game is running on {dataDir}: this one plays without saving");
            }
        }
        try
        {
            return new GameWindow(options, catalog, dataDir).Run();
        }
        catch (Exception e)
        {
            // the whole story goes to the log; the terminal gets one line
            Log.ToStandardError = false;
            Log.Error($"the game stopped: {e}");
            Console.Error.WriteLine($"busroute: the game stopped after an error ({e.GetType().Name}: {e.Message}); details in {Path.Combine(logDir, Log.FileName)}");
            return 1;
        }
        finally
        {
            folderLock?.Dispose();
            Log.CloseFile();
        }
    }

    /// <summary>
    /// Returns the status as well as printing, so callers can end Main with a single return.
    /// </summary>
    static int BadCommandLine(string message)
    {
        Console.Error.WriteLine($"busroute: {message}");
        Console.Error.WriteLine(CommandLine.Synopsis);
        Console.Error.WriteLine("try 'busroute --help' for more");
        return 2;
    }

    /// <summary>$XDG_DATA_HOME/busroute, else ~/.local/share/busroute (the user's local application data elsewhere).</summary>
    public static string DefaultDataDir() => GameFolders.Data();

    static int WriteIcons(string folder)
    {
        try
        {
            foreach (string file in AppIcon.WriteFiles(Path.GetFullPath(folder))) Console.WriteLine(file);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"busroute: --write-icons {folder}: cannot write there ({e.Message.ReplaceLineEndings(" ")})");
            return 2;
        }
    }
}
