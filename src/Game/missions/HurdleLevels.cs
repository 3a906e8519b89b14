using BusRoute.Engine;
using BusRoute.Game.Gameplay;

namespace BusRoute.Game.Missions;

/// <summary>
/// The hurdle course: drive on past the hurdles to the finish; each hit is counted on the panel out
/// of six and the sixth fails the level. The finish is a "Success" trigger.
/// </summary>
public sealed class LevelNumber8 : LevelScript, IHurdleLevel
{
    public static LevelNumber8? ins { get => LiveInstance<LevelNumber8>.Value; set => LiveInstance<LevelNumber8>.Value = value; }
    /// <summary>Hits at which the level is lost.</summary>
    public const int MaxHits = 6;

    int collisionCheck;
    public SceneObject? collisionCheckImage;
    public UiText? collisionCheckText;
    /// <summary>The course's finish trigger (shown with the level).</summary>
    public SceneObject? finish;

    public int Hits => collisionCheck;

    public override string Briefing => "Drive your Bus in Forward Direction and avoid hitting Hurdles..";

    protected override void OnCreate() => ins = this;

    protected override void OnStart()
    {
        StandardStart(null);
        collisionCheckImage?.SetActive(true);
        Begin(finish);
        ShowCount();
    }

    protected override void OnHidden() => collisionCheckImage?.SetActive(false);

    public void BusHit()
    {
        collisionCheck++;
        ShowCount();
        if (collisionCheck == MaxHits) Game_Controllerbus.isGameFail = true;
    }

    void ShowCount()
    {
        if (collisionCheckText != null) collisionCheckText.Text = collisionCheck + " / 6";
    }
}
