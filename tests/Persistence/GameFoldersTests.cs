using BusRoute.Engine;

namespace BusRoute.Tests.Persistence;

/// <summary>Where the save and the log go when no folder is named: the XDG base directories.</summary>
public class GameFoldersTests
{
    // XDG_DATA_HOME, XDG_STATE_HOME, then the save's folder and the log's folder under a home of /home/ann
    public static TheoryData<string?, string?, string, string> Cases => new()
    {
        { null, null, "/home/ann/.local/share/busroute", "/home/ann/.local/state/busroute" },
        { "/xdg/data", "/xdg/state", "/xdg/data/busroute", "/xdg/state/busroute" },
        { "", "", "/home/ann/.local/share/busroute", "/home/ann/.local/state/busroute" },
        // a relative XDG folder is ignored: they must be absolute
        { "data", "state", "/home/ann/.local/share/busroute", "/home/ann/.local/state/busroute" },
        { "/xdg/data", null, "/xdg/data/busroute", "/home/ann/.local/state/busroute" },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Save_and_log_follow_the_xdg_folders(string? dataHome, string? stateHome, string save, string log)
    {
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "the XDG folders are for Linux and the BSDs");
        string? Env(string name) => name switch
        {
            "HOME" => "/home/ann",
            "XDG_DATA_HOME" => dataHome,
            "XDG_STATE_HOME" => stateHome,
            _ => null,
        };

        Assert.Equal(save, GameFolders.Data(Env));
        Assert.Equal(log, GameFolders.Logs(Env));
    }
}
