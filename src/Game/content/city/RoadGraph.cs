using System.Numerics;

namespace BusRoute.Game.Content.City;

public enum LaneKind { Road, Turn, Roundabout, Service }

/// <summary>A point where lanes meet: the end of a lane at a junction, a merge or a split.</summary>
public sealed record RoadNode(int Id, Vector3 Position);

/// <summary>A directed lane from one node to another along its centre line (right-hand traffic).</summary>
public sealed class LaneEdge
{
    internal LaneEdge(int id, int from, int to, Vector3[] points, LaneKind kind, float speedLimit, string road)
    {
        Id = id; From = from; To = to; Points = points; Kind = kind; SpeedLimit = speedLimit; Road = road;
        Cumulative = new float[points.Length];
        for (int i = 1; i < points.Length; i++) Cumulative[i] = Cumulative[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        Length = Cumulative[^1];
    }

    public int Id { get; }
    public int From { get; }
    public int To { get; }
    /// <summary>The lane's centre line, from the start node to the end node.</summary>
    public Vector3[] Points { get; }
    public float[] Cumulative { get; }
    public float Length { get; }
    public LaneKind Kind { get; }
    /// <summary>Metres per second.</summary>
    public float SpeedLimit { get; }
    /// <summary>Name of the road the lane belongs to (empty for junction turns).</summary>
    public string Road { get; }

    /// <summary>Point and unit heading at a distance along the lane.</summary>
    public (Vector3 Point, Vector3 Heading) At(float distance)
    {
        float s = Math.Clamp(distance, 0, Length);
        for (int i = 1; i < Points.Length; i++)
        {
            if (Cumulative[i] >= s || i == Points.Length - 1)
            {
                float seg = Cumulative[i] - Cumulative[i - 1];
                float t = seg < 1e-6f ? 0 : (s - Cumulative[i - 1]) / seg;
                var d = Points[i] - Points[i - 1];
                return (Vector3.Lerp(Points[i - 1], Points[i], Math.Clamp(t, 0, 1)), d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ);
            }
        }
        return (Points[0], Vector3.UnitZ);
    }

    /// <summary>Closest point of the lane to <paramref name="p"/> (on the ground plane): distance along, the point, the gap.</summary>
    public (float Along, Vector3 Point, float Distance) Closest(Vector3 p)
    {
        float best = float.MaxValue, bestAlong = 0; Vector3 bestP = Points[0];
        var q = new Vector2(p.X, p.Z);
        for (int i = 1; i < Points.Length; i++)
        {
            var a = new Vector2(Points[i - 1].X, Points[i - 1].Z);
            var b = new Vector2(Points[i].X, Points[i].Z);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0, 1);
            var c = a + ab * t;
            float d = Vector2.Distance(c, q);
            if (d < best)
            {
                best = d;
                bestAlong = Cumulative[i - 1] + (Cumulative[i] - Cumulative[i - 1]) * t;
                bestP = Vector3.Lerp(Points[i - 1], Points[i], t);
            }
        }
        return (bestAlong, bestP, best);
    }

    public override string ToString() => $"lane {Id}: {From}->{To} {Kind} {Road} {Length:0.0} m";
}

/// <summary>A route found through the lane graph.</summary>
public sealed class RoadRoute
{
    public required IReadOnlyList<int> Nodes { get; init; }
    public required IReadOnlyList<LaneEdge> Edges { get; init; }
    /// <summary>The joined centre lines, without repeated joints.</summary>
    public required IReadOnlyList<Vector3> Points { get; init; }
    public required float Length { get; init; }
}

/// <summary>
/// The town's lanes as a directed graph: nodes where lanes meet, one edge per lane piece with its centre
/// line. Traffic and the autopilot route through it.
/// </summary>
public sealed class RoadGraph
{
    public const string DataKey = "RoadGraph";

    readonly List<RoadNode> _nodes = new();
    readonly List<LaneEdge> _edges = new();
    readonly List<List<LaneEdge>> _out = new();
    readonly List<List<LaneEdge>> _in = new();

    public IReadOnlyList<RoadNode> Nodes => _nodes;
    public IReadOnlyList<LaneEdge> Edges => _edges;

    public int AddNode(Vector3 position)
    {
        int id = _nodes.Count;
        _nodes.Add(new RoadNode(id, position));
        _out.Add(new List<LaneEdge>());
        _in.Add(new List<LaneEdge>());
        return id;
    }

    public LaneEdge AddEdge(int from, int to, IReadOnlyList<Vector3> points, LaneKind kind, float speedLimit, string road = "")
    {
        if ((uint)from >= (uint)_nodes.Count || (uint)to >= (uint)_nodes.Count) throw new ArgumentOutOfRangeException(nameof(from), "lane ends must be nodes of the graph");
        if (points.Count < 2) throw new ArgumentException("a lane needs at least two points", nameof(points));
        var e = new LaneEdge(_edges.Count, from, to, points.ToArray(), kind, speedLimit, road);
        _edges.Add(e);
        _out[from].Add(e);
        _in[to].Add(e);
        return e;
    }

    public IReadOnlyList<LaneEdge> OutEdges(int node) => _out[node];
    public IReadOnlyList<LaneEdge> InEdges(int node) => _in[node];

    /// <summary>The node closest to a position (on the ground plane); -1 when the graph is empty.</summary>
    public int NearestNode(Vector3 position)
    {
        int best = -1; float bd = float.MaxValue;
        foreach (var n in _nodes)
        {
            float dx = n.Position.X - position.X, dz = n.Position.Z - position.Z;
            float d = dx * dx + dz * dz;
            if (d < bd) { bd = d; best = n.Id; }
        }
        return best;
    }

    /// <summary>
    /// The lane closest to a position; with a heading, lanes running against it (more than 60 degrees off)
    /// are passed over, so a pose finds its own side of the road.
    /// </summary>
    public (LaneEdge Edge, float Along, Vector3 Point, float Distance)? NearestLane(Vector3 position, Vector3? heading = null)
    {
        (LaneEdge, float, Vector3, float)? best = null;
        foreach (var e in _edges)
        {
            var (along, p, d) = e.Closest(position);
            if (best.HasValue && d >= best.Value.Item4) continue;
            if (heading is { } h)
            {
                var (_, dir) = e.At(along);
                var hf = new Vector2(h.X, h.Z); var df = new Vector2(dir.X, dir.Z);
                if (hf.LengthSquared() > 1e-8f && Vector2.Dot(Vector2.Normalize(hf), Vector2.Normalize(df)) < 0.5f) continue;
            }
            best = (e, along, p, d);
        }
        return best;
    }

    /// <summary>Shortest route by lane length (Dijkstra); null when <paramref name="to"/> cannot be reached.</summary>
    public RoadRoute? ShortestPath(int from, int to)
    {
        int n = _nodes.Count;
        if ((uint)from >= (uint)n || (uint)to >= (uint)n) return null;
        var dist = new float[n];
        var via = new LaneEdge?[n];
        Array.Fill(dist, float.PositiveInfinity);
        dist[from] = 0;
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(from, 0);
        var done = new bool[n];
        while (queue.TryDequeue(out int u, out float du))
        {
            if (done[u]) continue;
            done[u] = true;
            if (u == to) break;
            foreach (var e in _out[u])
            {
                float nd = du + e.Length;
                if (nd < dist[e.To]) { dist[e.To] = nd; via[e.To] = e; queue.Enqueue(e.To, nd); }
            }
        }
        if (float.IsPositiveInfinity(dist[to])) return null;
        var edges = new List<LaneEdge>();
        for (int v = to; v != from; v = via[v]!.From) edges.Add(via[v]!);
        edges.Reverse();
        var nodes = new List<int> { from };
        var pts = new List<Vector3> { _nodes[from].Position };
        foreach (var e in edges)
        {
            nodes.Add(e.To);
            for (int i = 0; i < e.Points.Length; i++)
            {
                if (pts.Count > 0 && Vector3.DistanceSquared(pts[^1], e.Points[i]) < 1e-6f) continue;
                pts.Add(e.Points[i]);
            }
        }
        if (edges.Count == 0 && pts.Count == 1) pts.Add(pts[0]);
        return new RoadRoute { Nodes = nodes, Edges = edges, Points = pts, Length = dist[to] };
    }

    /// <summary>Nodes reachable from <paramref name="start"/> following lanes forwards (or backwards).</summary>
    public bool[] Reachable(int start, bool backwards = false)
    {
        var seen = new bool[_nodes.Count];
        if (_nodes.Count == 0) return seen;
        var stack = new Stack<int>();
        stack.Push(start); seen[start] = true;
        while (stack.Count > 0)
        {
            int u = stack.Pop();
            foreach (var e in backwards ? _in[u] : _out[u])
            {
                int v = backwards ? e.From : e.To;
                if (!seen[v]) { seen[v] = true; stack.Push(v); }
            }
        }
        return seen;
    }

    /// <summary>Every node can be reached from every other.</summary>
    public bool IsStronglyConnected() =>
        _nodes.Count == 0 || (Reachable(0).All(x => x) && Reachable(0, true).All(x => x));
}
