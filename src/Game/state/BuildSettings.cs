using System.Reflection;

namespace BusRoute.Game.State;

/// <summary>Values fixed per build: link addresses and the prefix of the packed start-up pictures.</summary>
public static class BuildSettings
{
    public const string PrivacyPolicyUrl = "https://busroute.example/privacy";
    /// <summary>The game's own store page (rate the game).</summary>
    public const string RateUrl = "https://busroute.example/store/busroute";
    /// <summary>The publisher's page with its other games.</summary>
    public const string MoreGamesUrl = "https://busroute.example/store/games";
    /// <summary>Put in front of the splash and consent picture names in the packed data folder.</summary>
    public const string AssetPrefix = "busroute_";
    /// <summary>The ad network's application id of this build (written into the Android manifest by the build tool).</summary>
    public const string AdApplicationId = "ca-app-pub-0000000000000000~0000000000";

    /// <summary>The game's version as the build stamped it (one place: Directory.Build.props).</summary>
    public static string Version { get; } =
        typeof(BuildSettings).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(BuildSettings).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}
