using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Story;

namespace BusRoute.Game.Missions;

/// <summary>
/// A parking level: the bus starts at <see cref="startPoint"/>, each barrier contact it ends counts a hit,
/// hit number <see cref="totalHurdle"/> fails the level; reaching the bay plays the particles, shows the
/// finish camera and wins three seconds later.
/// </summary>
public sealed class Parking_BusGame : LevelScript, IParkingLevel
{
    public static Parking_BusGame? ins { get => LiveInstance<Parking_BusGame>.Value; set => LiveInstance<Parking_BusGame>.Value = value; }
    public const string BriefingText = "Park Your Bus without hitting the barriers..";

    public SceneObject? startPoint;
    int collisionCheck;
    public SceneObject? collisionCheckImage;
    public SceneObject? finishCamera;
    public UiText? collisionCheckText;
    public int totalHurdle;
    public ParticleEffect[] successParticle = Array.Empty<ParticleEffect>();

    /// <summary>Barrier hits so far.</summary>
    public int Hits => collisionCheck;

    /// <summary>True from the moment the bus reached the bay.</summary>
    public bool Parked { get; private set; }

    public override string Briefing => BriefingText;

    protected override void OnCreate() => ins = this;

    protected override void OnStart()
    {
        var sim = Sim;
        var bus = sim.activeCar;
        if (bus != null && startPoint != null)
        {
            bus.SetPositionAndRotation(startPoint.Position, startPoint.Rotation);
            bus.GetComponent<PhysicsBody>()?.ResetMotion();
        }
        sim.busCamera?.SetActive(true);
        sim.busCanvas?.SetActive(true);
        bus?.SetActive(true);
        var follow = sim.busCamera?.GetComponent<FollowCamera>();
        if (follow != null && bus != null) { follow.Target = bus; follow.Snap(); }
        sim.busEngineButton?.SetActive(true);
        // the course is closed to the town's traffic
        foreach (var car in Scene.FindAllWithTag("TrafficCar")) car.SetActive(false);

        var panel = Dialoges_Game.instance;
        if (panel != null)
        {
            int i = sim.currentLevelIndex;
            if (i >= 0 && i < panel.sentences1.Length) panel.sentences1[i] = BriefingText;
            panel.OnPanelOn();
        }
        ShowCount();
        collisionCheckImage?.SetActive(true);
    }

    void ShowCount()
    {
        if (collisionCheckText != null) collisionCheckText.Text = collisionCheck + " / " + totalHurdle;
    }

    public void BusHit()
    {
        collisionCheck++;
        ShowCount();
        if (collisionCheck == totalHurdle)
        {
            Game_Controllerbus.isGameFail = true;
            Object.SetActive(false);
        }
    }

    /// <summary>The bus reached the bay (the name is the level's, it means the park is done).</summary>
    public void GameOver()
    {
        Parked = true;
        foreach (var p in successParticle) p?.Play();
        Sim.busCamera?.SetActive(false);
        Sim.busCanvas?.SetActive(false);
        finishCamera?.SetActive(true);
        DelayCall(nameof(Success), 3f);
    }

    public void Success() => Sim.Success();
}
