using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;

namespace BusRoute.Game.Missions;

/// <summary>
/// The views of a parking level: the top view rises and sinks so the bay stays in the picture with the
/// bus (low near the bay, where the last metres are judged, and low beside the rails on the way, where a
/// rail seen from 70 m is a thin line), and the route guide's beacon stands down
/// when it would cover the bay: in the top and rear views, and once the bus is near the bay (the
/// outline is the target then). Near the bay the top view holds still, the bay's parked heading up the
/// picture, so the bay stays put on screen while the bus turns into it.
/// </summary>
public sealed class ParkingView : Behaviour
{
    public ParkingBayOutline? bay;
    public ParkingAid? aid;
    /// <summary>The middles of the rails on the way (the S-bend's), and their half length.</summary>
    public Vector3[] rails = Array.Empty<Vector3>();
    public float railHalfLength;
    /// <summary>The heading of the bus parked in the bay, degrees.</summary>
    public float parkedHeading;
    /// <summary>
    /// Within this distance of the bay the top view stops turning with the bus and holds the parked
    /// heading up the picture (let go again past <see cref="LetGo"/>), metres.
    /// </summary>
    public const float HoldNear = 32f, LetGo = 38f;
    /// <summary>Lowest and highest top view over a parking level, metres.</summary>
    public const float LowTop = 28f, HighTop = 70f;
    /// <summary>Room kept beyond the bay's middle in the top view's picture, metres.</summary>
    public const float BayRoom = 9f;
    /// <summary>Within this distance of the bay the beacon is not shown, metres.</summary>
    public const float BeaconNear = 20f;

    FollowCamera? _follow;
    RouteGuide? _guide;
    float _topHeight = float.NaN;

    /// <summary>How high the top view stands with the bay this far from the bus (metres), for a vertical field of view in degrees.</summary>
    public static float TopHeightFor(float toBay, float fovDegrees) =>
        Math.Clamp((toBay + BayRoom) / MathF.Tan(fovDegrees * 0.5f * MathUtil.Deg2Rad), LowTop, HighTop);

    protected override void OnStart()
    {
        _follow = Gamebus_Simulator.ins?.busCamera?.GetComponent<FollowCamera>();
        _guide = Scene.FindComponent<RouteGuide>();
        if (_follow != null) _topHeight = _follow.TopDownHeight;
    }

    protected override void OnHidden()
    {
        if (_follow != null && !float.IsNaN(_topHeight)) _follow.TopDownHeight = _topHeight;
        if (_guide != null) _guide.BeaconStandsDown = false;
        if (_follow != null) _follow.TopDownHeading = null;
    }

    protected override void OnFrame()
    {
        var bus = Gamebus_Simulator.ins?.activeCar;
        if (bus == null || bay == null) return;
        var d = bay.Object.Position - bus.Position;
        float toBay = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        bool top = _follow is { Mode: FollowCameraMode.TopDown };
        if (_follow != null && top)
        {
            float fov = _follow.GetComponent<CameraView>()?.FieldOfView ?? 60f;
            float want = MathF.Min(TopHeightFor(toBay, fov), TopHeightFor(NearestRail(bus.Position), fov));
            _follow.TopDownHeight += (want - _follow.TopDownHeight) * (1f - MathF.Exp(-1.5f * Time.DeltaTime));
        }
        if (_follow != null)
        {
            bool hold = _follow.TopDownHeading != null ? toBay < LetGo : toBay < HoldNear;
            _follow.TopDownHeading = hold ? parkedHeading : null;
        }
        if (_guide != null) _guide.BeaconStandsDown = top || aid is { RearViewShowing: true } || toBay < BeaconNear;
    }

    /// <summary>How far the nearest rail's end or side is from a point on the ground, metres (infinity with no rails).</summary>
    public float NearestRail(Vector3 at)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < rails.Length; i++)
        {
            float dx = rails[i].X - at.X, dz = rails[i].Z - at.Z;
            best = MathF.Min(best, MathF.Max(0f, MathF.Sqrt(dx * dx + dz * dz) - railHalfLength));
        }
        return best;
    }
}
