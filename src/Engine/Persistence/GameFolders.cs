namespace BusRoute.Engine;

/// <summary>
/// Where the game keeps its files when no folder is named on the command line. On Linux and the
/// BSDs the XDG base directories: the save and the controls in the data folder, the diagnostic log
/// in the state folder. Elsewhere both live in the user's local application data.
/// </summary>
public static class GameFolders
{
    public const string AppFolder = "busroute";

    /// <summary>$XDG_DATA_HOME/busroute, else ~/.local/share/busroute.</summary>
    public static string Data(Func<string, string?> env) => Xdg(env, "XDG_DATA_HOME", ".local", "share");

    /// <summary>$XDG_STATE_HOME/busroute, else ~/.local/state/busroute.</summary>
    public static string Logs(Func<string, string?> env) => Xdg(env, "XDG_STATE_HOME", ".local", "state");

    public static string Data() => Data(Environment.GetEnvironmentVariable);
    public static string Logs() => Logs(Environment.GetEnvironmentVariable);

    static string Xdg(Func<string, string?> env, string variable, params string[] fallback)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder);
        // XDG folders must be absolute: a relative one is ignored
        if (env(variable) is { Length: > 0 } chosen && Path.IsPathRooted(chosen)) return Path.Combine(chosen, AppFolder);
        string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, Path.Combine(fallback), AppFolder);
    }
}
