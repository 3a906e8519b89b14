using BusRoute.Engine;

namespace BusRoute.Game.Story;

/// <summary>Gives the intro's bus a livery picked at random from the painted ones.</summary>
public sealed class CutSceneBus1Texture : Behaviour
{
    /// <summary>The renderers that wear the livery (they share it).</summary>
    public List<MeshView> renderers = new();
    /// <summary>The liveries to pick from.</summary>
    public List<Rgba> busTextures = new()
    {
        Rgba.White, Rgba.Hex(0xFFE3A3), Rgba.Hex(0xBFE3FF), Rgba.Hex(0xC8F2D2), Rgba.Hex(0xFFC9C9),
    };

    /// <summary>The livery picked.</summary>
    public int Picked { get; private set; } = -1;

    protected override void OnCreate()
    {
        if (busTextures.Count == 0) return;
        Picked = Random.Range(0, busTextures.Count);
        foreach (var r in renderers) r.Tint = busTextures[Picked];
    }
}

/// <summary>
/// A scripted scene the bus meets on its way: when it drives into the trigger, the driving view and
/// controls go, the bus stands still, the scene's camera (its animated object, its panel) takes over,
/// and after the scene's time everything comes back and the trigger is gone for this level.
/// </summary>
public abstract class CutsceneTrigger : Behaviour
{
    public SceneObject? cameraon;
    public SceneObject? crane;

    /// <summary>Seconds the scene lasts.</summary>
    protected abstract float Length { get; }
    /// <summary>The panel shown during the scene.</summary>
    protected abstract SceneObject? Panel { get; }
    /// <summary>Shows what the scene adds when it starts (its panel, its object).</summary>
    protected virtual void ShowExtras() => Panel?.SetActive(true);

    public bool Playing { get; private set; }

    protected override void OnEnterTrigger(Collider other)
    {
        if (Playing || (other.Object.GetComponentInParent<PhysicsBody>()?.Object ?? other.Object).Tag != "Player") return;
        var sim = Gameplay.Gamebus_Simulator.ins;
        // a bus staged at a stop or a station is not driving past the scene
        if (sim == null || sim.BusBody is { IsKinematic: true }) return;
        Playing = true;
        Gameplay.StoryHold.CutscenesPlaying++;
        ShowExtras();
        cameraon?.SetActive(true);
        if (crane?.GetComponent<AnimationController>() is { } anim) anim.Enabled = true;
        sim.busCanvas?.SetActive(false);
        if (sim.busCamera?.GetComponent<FollowCamera>() is { } follow) follow.Enabled = false;
        sim.busCamera?.SetActive(false);
        sim.GetComponent<Gameplay.BusHold>()!.Freeze(true);
        DelayCall(nameof(Allitemon), Length);
    }

    public void Allitemon()
    {
        var sim = Gameplay.Gamebus_Simulator.ins;
        cameraon?.SetActive(false);
        Panel?.SetActive(false);
        if (sim != null)
        {
            sim.busCanvas?.SetActive(true);
            sim.busCamera?.SetActive(true);
            if (sim.busCamera?.GetComponent<FollowCamera>() is { } follow) follow.Enabled = true;
            sim.GetComponent<Gameplay.BusHold>()!.Freeze(false);
        }
        if (Playing) Gameplay.StoryHold.CutscenesPlaying--;
        Playing = false;
        Object.SetActive(false);
    }
}

/// <summary>A crane swinging its load over the road at a building site: fifteen seconds.</summary>
public sealed class Cutscen_Crane : CutsceneTrigger
{
    public SceneObject? panel;
    protected override float Length => 15f;
    protected override SceneObject? Panel => panel;
}

/// <summary>An ambulance pulling out of the hospital with its lights on: six seconds.</summary>
public sealed class Cutscene_ambulance : CutsceneTrigger
{
    public SceneObject? Panelchat;
    protected override float Length => 6f;
    protected override SceneObject? Panel => Panelchat;
}

/// <summary>Boxes lost on the road: they stay where they fell after the six-second scene.</summary>
public sealed class Cutscenno5 : CutsceneTrigger
{
    public SceneObject? box;
    public SceneObject? panelchat;
    protected override float Length => 6f;
    protected override SceneObject? Panel => panelchat;

    protected override void ShowExtras()
    {
        box?.SetActive(true);
        base.ShowExtras();
    }
}
