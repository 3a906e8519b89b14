using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The chase view looks down more steeply as the bus climbs: from high up a bay ahead and below then
/// shows above the bus on the screen, where it lies, instead of under or beside it. Close to the
/// ground the view is the usual fly chase.
/// </summary>
public sealed class FlyChaseTilt : Behaviour
{
    public FollowCamera? follow;
    public FlightMarks? marks;

    /// <summary>Up to this height over the ground the camera keeps its fly height, m.</summary>
    public const float From = 8f;
    /// <summary>Metres the camera rises per metre the bus climbs past <see cref="From"/>, and at most.</summary>
    public const float Rise = 0.8f, MostRise = 30f;

    float _base = float.NaN;

    /// <summary>The camera's height over the bus for a bus this high over the ground.</summary>
    public static float HeightFor(float baseHeight, float overGround) =>
        baseHeight + (float.IsFinite(overGround) ? Math.Clamp((overGround - From) * Rise, 0f, MostRise) : 0f);

    protected override void OnFrame()
    {
        if (follow == null || marks == null) return;
        if (float.IsNaN(_base)) _base = follow.Height;
        follow.Height = HeightFor(_base, marks.Height);
    }
}
