using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;

namespace BusRoute.Game.Gameplay;

public enum SignalColor { Green, Amber, Red }

/// <summary>
/// The lights at the main junctions. Each junction runs one cycle: the east-west arms green, amber, all
/// red, then the north-south arms the same, on game time since the scene loaded with a fixed offset per
/// junction, so every run of a level sees the same lights. The traffic cars ask <see cref="MustStop"/> at
/// the end of their lane; the bus may run a red light and no rule minds.
/// </summary>
public sealed class TrafficLights : Behaviour
{
    public const string DataKey = "TrafficLights";
    /// <summary>Seconds of green, of amber and of all red between the two ways.</summary>
    public const float GreenTime = 8f, AmberTime = 2.5f, AllRedTime = 1f;
    public const float Cycle = 2 * (GreenTime + AmberTime + AllRedTime);
    /// <summary>Braking a car may use to stop for an amber light, m/s²; a car closer than that goes on.</summary>
    public const float AmberBraking = 8f;

    /// <summary>One head of lights: its junction, the way it serves (0 east-west, 1 north-south), the lane end it guards.</summary>
    public readonly record struct Head(int Junction, int Axis, int StopNode, Vector3 Foot, float Heading, float Reach);

    readonly List<float> _offsets = new();
    readonly Dictionary<int, (int Junction, int Axis)> _byNode = new();
    // the lit lenses of each junction, way and colour
    readonly List<MeshView[]> _lenses = new();

    /// <summary>The colour a way shows <paramref name="time"/> seconds into its junction's cycle.</summary>
    public static SignalColor ColorAt(float time, int axis)
    {
        float c = time % Cycle;
        if (c < 0) c += Cycle;
        if (axis == 1) c = (c + Cycle / 2) % Cycle;
        return c < GreenTime ? SignalColor.Green : c < GreenTime + AmberTime ? SignalColor.Amber : SignalColor.Red;
    }

    public int JunctionCount => _offsets.Count;
    public IReadOnlyList<Head> Heads => _heads;
    readonly List<Head> _heads = new();
    public SignalColor ColorOf(int junction, int axis) => ColorAt(Time.TimeSinceSceneLoad + _offsets[junction], axis);

    /// <summary>Whether lane end <paramref name="node"/> is a stop line under lights, with its junction and way.</summary>
    public bool Guards(int node, out int junction, out int axis)
    {
        bool known = _byNode.TryGetValue(node, out var j);
        (junction, axis) = j;
        return known;
    }

    /// <summary>
    /// Whether a car <paramref name="distance"/> metres before stop line <paramref name="node"/> at
    /// <paramref name="speed"/> must stop there: on red, and on amber while it still can.
    /// </summary>
    public bool MustStop(int node, float distance, float speed)
    {
        if (distance < 0f || !_byNode.TryGetValue(node, out var j)) return false;
        var c = ColorOf(j.Junction, j.Axis);
        return c == SignalColor.Red || (c == SignalColor.Amber && distance > speed * speed / (2 * AmberBraking));
    }

    /// <summary>The lights of <paramref name="junctions"/> junctions with their heads (their posts are baked into the town).</summary>
    public static TrafficLights Create(Scene scene, SceneObject parent, int junctions, IReadOnlyList<Head> heads)
    {
        var root = scene.CreateObject("Traffic Lights", parent);
        var self = root.AddComponent(new TrafficLights());
        var rng = new BuildingKit.Rng(31);
        for (int j = 0; j < junctions; j++)
        {
            self._offsets.Add(rng.Range(0, Cycle));
            for (int axis = 0; axis < 2; axis++)
            {
                var views = new MeshView[3];
                for (int c = 0; c < 3; c++)
                {
                    var b = new MeshBuilder();
                    foreach (var h in heads)
                        if (h.Junction == j && h.Axis == axis)
                        {
                            b.Push(h.Foot, h.Heading);
                            PropKit.SignalLenses(b, (int)c, h.Reach);
                            b.Pop();
                        }
                    var o = scene.CreateObject($"Lights {j} {axis} {(SignalColor)c}", root);
                    var v = views[c] = o.AddComponent<MeshView>();
                    v.Mesh = b.ToMesh(o.Name);
                    v.Lit = false;
                    v.CastsShadow = false;
                }
                self._lenses.Add(views);
            }
        }
        self._heads.AddRange(heads);
        foreach (var h in heads) self._byNode[h.StopNode] = (h.Junction, h.Axis);
        scene.Data[DataKey] = self;
        self.ShowLenses();
        return self;
    }

    static readonly Rgba Off = new(0.16f, 0.16f, 0.16f, 1f);

    protected override void OnFrame() => ShowLenses();

    void ShowLenses()
    {
        for (int j = 0; j < _offsets.Count; j++)
            for (int axis = 0; axis < 2; axis++)
            {
                var views = _lenses[j * 2 + axis];
                int lit = (int)ColorOf(j, axis);
                for (int c = 0; c < 3; c++)
                {
                    views[c].Tint = c == lit ? Rgba.White : Off;
                    views[c].Glow = c == lit ? 1f : 0f;
                }
            }
    }
}
