using System.Collections;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.State;

namespace BusRoute.Game.Missions;

/// <summary>
/// What the fuel station, the workshop and the car wash share: the fade, the bus put on the bay, the
/// site's camera and bar in place of the driving view, and the action button armed with the level's
/// own pointer entries.
/// </summary>
internal static class StationStop
{
    /// <summary>Fades out, stands the bus on <paramref name="bay"/>, swaps the driving view for the site's camera and bar and shows the armed action button.</summary>
    public static IEnumerator Stage(Gamebus_Simulator sim, SceneObject bay, SceneObject camera, SceneObject? bar, Picture? icon, Action<PointerEvents> arm)
    {
        sim.fadingPanel?.SetActive(true);
        yield return Wait.Seconds(2.5f);
        var bus = sim.activeCar;
        if (bus != null)
        {
            bus.LocalPosition = bay.LocalPosition;
            bus.LocalRotation = bay.LocalRotation;
            sim.BusBody?.ResetMotion();
        }
        sim.busCamera?.SetActive(false);
        sim.busCanvas?.SetActive(false);
        bar?.SetActive(true);
        camera.SetActive(true);
        var button = sim.actionButton;
        if (button != null)
        {
            var entries = button.GetComponent<PointerEvents>() ?? button.AddComponent(new PointerEvents());
            entries.Enter.Clear(); entries.Exit.Clear(); entries.Down.Clear(); entries.Up.Clear();
            arm(entries);
            var img = button.GetComponent<UiImage>();
            if (img != null && icon != null) img.Picture = icon;
            button.SetActive(true);
        }
        yield return Wait.Seconds(2.5f);
        sim.fadingPanel?.SetActive(false);
    }

    /// <summary>Takes the level's pointer entries off the action button again.</summary>
    public static void Disarm(Gamebus_Simulator sim)
    {
        var entries = sim.actionButton?.GetComponent<PointerEvents>();
        if (entries == null) return;
        entries.Enter.Clear(); entries.Exit.Clear(); entries.Down.Clear(); entries.Up.Clear();
    }

    /// <summary>The site variant that goes with the stored weather: "Sunny" 0, "Rain" 1, "Snow" 2, "Night" 3, anything else 0.</summary>
    public static int VariantOf(string weather) => weather switch { "Rain" => 1, "Snow" => 2, "Night" => 3, _ => 0 };

    /// <summary>In the fly mode the bus lands on the site: its variant's collider is switched off.</summary>
    public static void FlyThrough(Behaviour level, IReadOnlyList<SceneObject> variants, int index)
    {
        if (level.Prefs.GetInt(PrefKeys.Mode) != 2 || index < 0 || index >= variants.Count) return;
        foreach (var c in variants[index].GetComponentsInChildren<MeshCollider>()) c.Enabled = false;
    }
}
