/*
 * Gives scene names as constants, so a mistyped member fails to compile where a mistyped string
 * would not.
 */
namespace BusRoute.Game.State;

/// <summary>The scenes in build order.</summary>
public static class SceneNames
{
    public const string Startup = "Startup";
    public const string MainMenu = "Main_Busnew";
    public const string Garage = "Selection_BusNew";
    public const string LevelSelection = "LevelSelection_BusNew";
    public const string GamePlay = "GamePlay_BusNew";
}
