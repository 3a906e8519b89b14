using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Gameplay;

namespace BusRoute.Game.Content.Levels;

/// <summary>
/// A chain of green gates across the lane, opened one after another, with a green arrow beside the bus
/// pointing straight at the open one, against a course clock that offers ten more seconds when it runs out.
/// A gate senses only at bus-roof height, so cars passing under it leave the course alone.
/// </summary>
public static class CheckpointCourse
{
    public const int Gates = 4;
    /// <summary>The gate's sensor: a slab across the lane, above every car's roof and below every bus's.</summary>
    public const float SensorBottom = 2.4f, SensorHeight = 0.5f;
    public const float GateWidth = 2 * CareerLayouts.HurdleGap + 1.2f;
    /// <summary>The course clock allows a steady 14 km/h over the course and 30 s more, in whole tens of seconds.</summary>
    public static int Seconds(float length) => (int)MathF.Ceiling((length / 4f + 30f) / 10f) * 10;

    public static CheckpointController Build(Scene s, SceneObject level, IReadOnlyList<CityPose> gates, float length, CourseClockUi? clock)
    {
        var root = s.CreateObject("CheckpointCourse", level);
        var arch = ArchMesh();
        var list = new List<Checkpoint>();
        for (int i = 0; i < gates.Count; i++)
        {
            var gate = s.CreateObject($"Gate{i + 1}", root);
            gates[i].ApplyTo(gate);
            gate.AddComponent(new BoxCollider
            {
                Center = new Vector3(0, SensorBottom + SensorHeight / 2, 0), Size = new Vector3(GateWidth, SensorHeight, 3f), IsTrigger = true,
            });
            gate.AddComponent(new MeshView { Mesh = arch, Lit = false, CastsShadow = false });
            gate.AddComponent(new MinimapMarker { Color = GuideModels.GateColor, Icon = MinimapIcon.Pin, Size = 14, Order = 4 });
            list.Add(gate.AddComponent(new Checkpoint()));
        }
        var arrow = s.CreateObject("CourseArrow", root);
        // its tip raised and its face tipped back toward the chase camera, so it reads from behind the bus
        var face = s.CreateObject("Face", arrow);
        face.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -55f * MathUtil.Deg2Rad);
        face.LocalScale = new Vector3(0.7f);
        face.AddComponent(new MeshView { Mesh = GuideModels.CourseArrow, Lit = false, CastsShadow = false });
        arrow.AddComponent(new CourseArrowPlace());
        var look = arrow.AddComponent(new LookAtTargetController());
        var course = root.AddComponent(new CheckpointController { CheckpointsList = list, Arrow = look });
        if (clock != null)
        {
            root.AddComponent(new TimeController
            {
                timecounterText = clock.Text, failpanel = clock.TimeUpPanel, timeToCompleteLevels = new List<int> { Seconds(length) },
            });
            root.AddComponent(new CourseClockHold { display = clock.Display, timeUpPanel = clock.TimeUpPanel });
        }
        return course;
    }

    static Mesh? _arch;

    /// <summary>Two posts beside the lane and a bar over it, lit green; no collider, so the bus never hits it.</summary>
    static Mesh ArchMesh()
    {
        if (_arch != null) return _arch;
        var b = new MeshBuilder();
        b.Paint(GuideModels.GateColor, glow: 0.8f, unlit: true);
        float half = GateWidth / 2 + 0.3f, top = SensorBottom + SensorHeight + 1.2f;
        b.Cylinder(new Vector3(-half, 0, 0), 0.18f, top, 8);
        b.Cylinder(new Vector3(half, 0, 0), 0.18f, top, 8);
        b.Box(new Vector3(0, top - 0.25f, 0), new Vector3(2 * half + 0.4f, 0.5f, 0.3f));
        return _arch = b.ToMesh("checkpoint arch");
    }
}
