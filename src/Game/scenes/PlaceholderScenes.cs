/*
 * Builds a notice screen for three scenes that differ only in a title and one line of text, so all
 * three go through one private Build. Two independent routes lead from it to the main menu: the
 * button's listener, and a BackKeyLoads component that checks the back key on every frame.
 */
using BusRoute.Engine;
using BusRoute.Game.Content.Art;
using BusRoute.Game.State;

namespace BusRoute.Game.Scenes;

/// <summary>
/// Stand-in screens for the scenes still being built: each says what is coming and leads back to
/// the main menu (BACK or Escape).
/// </summary>
public static class PlaceholderScenes
{
    public static void Garage(Scene scene) => Build(scene, "Garage", "Pick and buy your buses here soon.");
    public static void LevelSelection(Scene scene) => Build(scene, "Level select", "Modes, levels and weather arrive soon.");
    public static void GamePlay(Scene scene) => Build(scene, "Driving", "The road is still being paved.");

    static void Build(Scene scene, string title, string line)
    {
        var canvas = UiKit.Canvas(scene, "PlaceholderCanvas");
        var root = canvas.Object;
        UiKit.Backdrop(root, "Backdrop", GameArt.MenuBackdrop);
        // Made before the panel, because it takes clicks and would block the button if it lay on
        // top.
        UiKit.Shade(root, "Shade", 0.55f);
        var panel = UiKit.Panel(root, "Panel", Spot.Center(0, -20, 660, 330)).Object;
        UiKit.Label(panel, "Kicker", "COMING SOON", Spot.Top(0, 34, 600, 30), 22, UiKit.Teal, bold: true);
        UiKit.Title(panel, "Title", title, Spot.Top(0, 70, 600, 70), 56);
        UiKit.Label(panel, "Line", line, Spot.Top(0, 150, 600, 40), 26, UiKit.Grey);
        var back = UiKit.Button(panel, "BACK", "BACK", Spot.Bottom(0, 34, 260, 76), ButtonStyle.Primary, GameArt.Home, 30);
        back.AddListener(() => scene.Host.LoadScene(SceneNames.MainMenu));
        root.AddComponent(new BackKeyLoads { SceneName = SceneNames.MainMenu });
    }
}

/// <summary>Escape loads the named scene.</summary>
public sealed class BackKeyLoads : Behaviour
{
    public string SceneName = SceneNames.MainMenu;

    protected override void OnFrame()
    {
        // The name is read at the moment of the press, so changing SceneName while the scene runs
        // redirects the next press.
        if (Host.Ui.BackPressed) Host.LoadScene(SceneName);
    }
}
