using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Models;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// People who wait at every stop for another line: one on the shelter's bench behind the queue, the
/// rest in twos beyond the shelter's far end, so the level's passengers queue among them but walk to the
/// door through no one. Each stop's people are one mesh with no collider; they idle by switching between a few poses
/// baked at different points of each figure's idle cycle.
/// </summary>
public sealed class StopBystanders : Behaviour, IShowsMeshes
{
    readonly List<Mesh> _posesShown = new();
    public int MeshCount => _posesShown.Count;
    public Mesh MeshAt(int index) => _posesShown[index];

    /// <summary>A place at a stop, from its first waiting place along the kerb (+ towards the bus's front) and away from the road; its heading is turned from facing the road.</summary>
    public readonly record struct Place(float Along, float Back, float Turn, bool Seated = false);

    /// <summary>In the order they are added as the quality rises: the bench, a pair turned to each other, one more.</summary>
    public static readonly Place[] Places =
    {
        new(-3.5f, 1.15f, 0f, true),
        new(-6.8f, 0.8f, -50f),
        new(-7.7f, 1.5f, 140f),
        new(-9.1f, 0.4f, -20f),
    };

    /// <summary>Poses baked per stop, and seconds each shows.</summary>
    public const int Poses = 6;
    public const float PoseSeconds = PersonPose.IdleCycle / Poses;

    /// <summary>The bench's seat above the sidewalk, less the sitting pose's own hip height.</summary>
    const float SeatLift = 0.11f;

    public static int PerStop(int quality) => Math.Clamp(quality + 2, 1, Places.Length);

    /// <summary>Where the people of a stop stand (feet on the sidewalk), for the builder and the checks.</summary>
    public static CityPose PoseAt(StopSite stop, Place place)
    {
        var frame = new CityPose(stop.WaitingSpots[0].Position, stop.BusPose.Heading);
        var at = frame.Offset(place.Along, place.Back).Position + (place.Seated ? new Vector3(0, SeatLift, 0) : Vector3.Zero);
        return new CityPose(at, stop.WaitingSpots[0].Heading + place.Turn);
    }

    MeshView[] _views = Array.Empty<MeshView>();
    Mesh[][] _poses = Array.Empty<Mesh[]>();
    int[] _shown = Array.Empty<int>();
    readonly List<CityPose> _people = new();

    /// <summary>Every figure's place, feet first, over all stops.</summary>
    public IReadOnlyList<CityPose> People => _people;
    public IReadOnlyList<MeshView> Views => _views;

    public static StopBystanders Create(Scene scene, SceneObject parent, IReadOnlyList<StopSite> stops, int quality)
    {
        var root = scene.CreateObject("Stop Bystanders", parent);
        var self = root.AddComponent(new StopBystanders());
        int count = PerStop(quality);
        self._views = new MeshView[stops.Count];
        self._poses = new Mesh[stops.Count][];
        self._shown = new int[stops.Count];
        var rng = new BuildingKit.Rng(3301);
        var b = new MeshBuilder();
        for (int s = 0; s < stops.Count; s++)
        {
            var stop = stops[s];
            var o = scene.CreateObject($"Bystanders {stop.Name}", root);
            o.LocalPosition = stop.WaitingSpots[0].Position;
            var looks = new (PeopleModels.PersonLook Look, float Phase, CityPose Pose)[count];
            for (int i = 0; i < count; i++)
            {
                looks[i] = (PeopleModels.LookOf(40 + rng.Int(400)), rng.Range(0, PersonPose.IdleCycle), PoseAt(stop, Places[i]));
                self._people.Add(looks[i].Pose);
            }
            var poses = new Mesh[Poses];
            for (int f = 0; f < Poses; f++)
            {
                for (int i = 0; i < count; i++)
                {
                    var (look, phase, pose) = looks[i];
                    var at = Matrix4x4.CreateFromQuaternion(pose.Rotation) * Matrix4x4.CreateTranslation(pose.Position - o.LocalPosition);
                    PeopleModels.AppendPosed(b, at, look, Places[i].Seated ? "Sit" : "Idle", phase + f * PoseSeconds);
                }
                poses[f] = b.ToMesh($"bystanders {stop.Name} {f}");
                b.Clear();
            }
            var v = o.AddComponent<MeshView>();
            v.Mesh = poses[0]; v.IsDetail = true;
            self._views[s] = v; self._poses[s] = poses;
            self._posesShown.AddRange(poses);
        }
        return self;
    }

    protected override void OnFrame()
    {
        float now = Time.TimeSinceSceneLoad;
        for (int s = 0; s < _views.Length; s++)
        {
            // each stop a little out of step with the others
            int f = (int)((now + s * 0.7f) / PoseSeconds) % Poses;
            if (f == _shown[s]) continue;
            _shown[s] = f;
            _views[s].Mesh = _poses[s][f];
        }
    }
}
