using System.Globalization;

namespace BusRoute.Desktop;

/// <summary>What the player (or a script) asked for on the command line.</summary>
public sealed class LaunchOptions
{
    public string? DataDir { get; set; }
    public string? Scene { get; set; }
    public int? Mode { get; set; }
    public int? Level { get; set; }
    /// <summary>Run this many game frames, then exit 0.</summary>
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public int Width { get; set; } = CommandLine.DefaultWidth;
    public int Height { get; set; } = CommandLine.DefaultHeight;
    public bool Fullscreen { get; set; }
    public bool Help { get; set; }
    /// <summary>Let the bus drive itself in the driving scene (benchmarks, screenshots of a drive).</summary>
    public bool Autopilot { get; set; }
    public int? WatchSignal { get; set; }
    /// <summary>Seed of the game's randomness (repeatable runs); a fresh one when absent.</summary>
    public int? Seed { get; set; }
    /// <summary>Seed of the monkey that plays with random input instead of the devices.</summary>
    public int? Monkey { get; set; }
    /// <summary>File the input of every frame is written to.</summary>
    public string? Record { get; set; }
    /// <summary>File of recorded input played back instead of the devices.</summary>
    public string? Replay { get; set; }
    /// <summary>The recording named by <see cref="Replay"/>, read before the window opens.</summary>
    public Engine.InputRecording? Replaying { get; set; }
    /// <summary>Print the game's version and exit 0.</summary>
    public bool Version { get; set; }
    /// <summary>Info lines go to the terminal too, not only to the log file.</summary>
    public bool Verbose { get; set; }
    /// <summary>Each drawing pass is timed to its end (slower frames) and the log says what each cost.</summary>
    public bool PassTimes { get; set; }
    public bool PassWaits { get; set; }
    /// <summary>Folder to write the game's icon files into (for the packages), then exit.</summary>
    public string? WriteIcons { get; set; }
    /// <summary>Buttons to press in turn, each once it shows and takes a press (screenshots of panels).</summary>
    public List<string> Press { get; } = new();
    /// <summary>Another game holds the data folder: this one reads the save and writes nothing.</summary>
    public bool SecondCopy { get; set; }
}

/// <summary>A command line that cannot be run; the message is one line for the terminal.</summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    // the largest displays made (8K); a bigger window only eats memory
    const int MinWidth = 320, MinHeight = 200, MaxWidth = 7680, MaxHeight = 4320;

    public const string Synopsis =
        "usage: busroute [--data-dir DIR] [--scene NAME] [--mode M --level L] [--frames N] [--screenshot FILE]\n" +
        "                [--width W --height H] [--fullscreen] [--seed N] [--autopilot] [--watch-signal N] [--press B1,B2,...]\n" +
        "                [--monkey SEED] [--record FILE | --replay FILE] [--verbose] [--pass-times] [--pass-waits] [--write-icons DIR]\n" +
        "                [--version] [--help]";

    public const string Usage = Synopsis + "\n" +
        "  --data-dir DIR     folder of the saved game and its logs (default: the save in $XDG_DATA_HOME/busroute\n" +
        "                     or ~/.local/share/busroute, the log in $XDG_STATE_HOME/busroute or ~/.local/state/busroute)\n" +
        "  --scene NAME       start in this scene instead of the start-up screen\n" +
        "  --mode M --level L choose mode M (0 career, 1 parking, 2 fly) and its level L (0-29), as the level screen does\n" +
        "  --frames N         run N frames at 1/60 s each, then exit\n" +
        "  --screenshot FILE  save the last frame as a PNG picture\n" +
        "  --width W --height H  window size in pixels (default 1280x720, at most 7680x4320)\n" +
        "  --fullscreen       start in full screen (F11 switches)\n" +
        "  --autopilot        the bus drives itself (benchmarks and screenshots)\n" +
        "  --watch-signal N   the driving scene seen over the lane to signal post N (screenshots)\n" +
        "  --press B1,B2,...  press these buttons in turn, each once it shows (screenshots of panels)\n" +
        "  --seed N           repeatable randomness (traffic, sounds, weather picks)\n" +
        "  --monkey SEED      random clicks, drags, keys, gamepad and resizes on every screen; stops at the first fault\n" +
        "  --record FILE      write the input of every frame to FILE (with the seed and the first scene)\n" +
        "  --replay FILE      play a recorded drive back instead of the keyboard, mouse and gamepad\n" +
        "  --verbose          every log line on the terminal too (by default only warnings and errors)\n" +
        "  --pass-times       time each drawing pass to its end and log what each costs (slows the frame)\n" +
        "  --pass-waits       log each drawing pass's wall time beside the window thread's own processor time\n" +
        "  --write-icons DIR  write the game's icons (PNG at each size, .ico, .icns) into DIR and exit\n" +
        "  --version          print the version and exit\n" +
        "  --help             show this text";

    /// <summary>Reads the arguments; both "--opt value" and "--opt=value" work.</summary>
    /// <exception cref="UsageException">unknown option, missing or bad value</exception>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count) throw new UsageException($"{name} needs a value");
                return args[++i];
            }

            switch (name)
            {
                case "--help":
                case "-h":
                    o.Help = Flag(name, inline);
                    break;
                case "--fullscreen":
                    o.Fullscreen = Flag(name, inline);
                    break;
                case "--version":
                    o.Version = Flag(name, inline);
                    break;
                case "--verbose":
                    o.Verbose = Flag(name, inline);
                    break;
                case "--pass-times":
                    o.PassTimes = Flag(name, inline);
                    break;
                case "--pass-waits":
                    o.PassWaits = Flag(name, inline);
                    break;
                case "--write-icons":
                    o.WriteIcons = NonEmpty(name, Value());
                    break;
                case "--seed":
                    o.Seed = Number(name, Value(), 0, int.MaxValue);
                    break;
                case "--autopilot":
                    o.Autopilot = Flag(name, inline);
                    break;
                case "--watch-signal":
                    o.WatchSignal = Number(name, Value(), 0, 99);
                    break;
                case "--data-dir":
                    o.DataDir = NonEmpty(name, Value());
                    break;
                case "--scene":
                    o.Scene = NonEmpty(name, Value());
                    break;
                case "--screenshot":
                    o.Screenshot = NonEmpty(name, Value());
                    break;
                case "--mode":
                    o.Mode = Number(name, Value(), 0, 1000);
                    break;
                case "--level":
                    o.Level = Number(name, Value(), 0, 1000);
                    break;
                case "--frames":
                    o.Frames = Number(name, Value(), 1, int.MaxValue);
                    break;
                case "--width":
                    o.Width = Number(name, Value(), MinWidth, MaxWidth);
                    break;
                case "--height":
                    o.Height = Number(name, Value(), MinHeight, MaxHeight);
                    break;
                case "--monkey":
                    o.Monkey = Number(name, Value(), 0, int.MaxValue);
                    break;
                case "--record":
                    o.Record = NonEmpty(name, Value());
                    break;
                case "--replay":
                    o.Replay = NonEmpty(name, Value());
                    break;
                case "--press":
                    foreach (var b in NonEmpty(name, Value()).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) o.Press.Add(b);
                    break;
                default:
                    throw new UsageException(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }
        if (o.Help || o.Version || o.WriteIcons != null) return o;
        if (o.Mode.HasValue != o.Level.HasValue)
            throw new UsageException("--mode and --level go together");
        if (o.Replay != null && (o.Monkey.HasValue || o.Record != null || o.Scene != null || o.Mode.HasValue || o.Seed.HasValue))
            throw new UsageException("--replay plays recorded input from the recorded start: it goes with none of --monkey, --record, --scene, --mode, --seed");
        if (o.Press.Count > 0 && (o.Replay != null || o.Monkey.HasValue))
            throw new UsageException("--press goes with neither --replay nor --monkey");
        return o;
    }

    /// <summary>
    /// Checks that the data folder is a folder (or can be made one); null when fine, else the one line
    /// that says why not. A missing folder is made, as a first start needs.
    /// </summary>
    public static string? CheckDataDir(string dir)
    {
        if (File.Exists(dir) && !Directory.Exists(dir))
            return $"--data-dir must be a folder, but '{dir}' is a file";
        try
        {
            Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"--data-dir '{dir}' is not a folder that can be used ({e.Message.ReplaceLineEndings(" ")})";
        }
    }

    /// <summary>
    /// Checks, before anything runs, that a picture can be written at the path (its folder is made, as
    /// the shot would); null when fine, else the one line that says why not. Nothing is left behind.
    /// </summary>
    public static string? CheckScreenshot(string file)
    {
        string path;
        try { path = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--screenshot '{file}' is not a file name ({e.Message.ReplaceLineEndings(" ")})";
        }
        if (Directory.Exists(path) || path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith(Path.AltDirectorySeparatorChar))
            return $"--screenshot must name a picture file, but '{path}' is a folder";
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool existed = File.Exists(path);
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"--screenshot '{path}' cannot be written ({e.Message.ReplaceLineEndings(" ")})";
        }
    }

    static bool Flag(string name, string? inline) =>
        inline == null ? true : throw new UsageException($"{name} takes no value");

    static string NonEmpty(string name, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new UsageException($"{name} needs a value") : v;

    static int Number(string name, string v, int min, int max)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new UsageException($"{name} needs a whole number, got '{v}'");
        if (n < min || n > max)
            throw new UsageException(max == int.MaxValue ? $"{name} must be at least {min}, got {n}" : $"{name} must be between {min} and {max}, got {n}");
        return n;
    }
}
