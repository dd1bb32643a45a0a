using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Autoplay;

/// <summary>
/// The roads of the map as a graph: every waypoint of every road path is a node, consecutive waypoints are joined,
/// and waypoints of different roads that lie close together are joined too (crossings). Routes come from an A* search
/// between the nodes nearest to the start and the goal.
/// </summary>
public sealed class RoadGraph
{
    private readonly List<Vector3> _nodes = new();
    private readonly List<List<int>> _links = new();
    // Search scratch, kept to avoid allocating per route.
    private float[] _cost = Array.Empty<float>();
    private int[] _from = Array.Empty<int>();
    private bool[] _closed = Array.Empty<bool>();
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _scratch = new();

    /// <summary>Waypoints of different roads closer than this are joined.</summary>
    public float JoinDistance = 12f;

    public int NodeCount => _nodes.Count;
    public Vector3 Node(int i) => _nodes[i];
    public IReadOnlyList<int> Links(int i) => _links[i];

    /// <summary>Adds one road: its waypoints in order; a loop closes back to its first point.</summary>
    public void AddRoad(IReadOnlyList<Vector3> points, bool loop = false)
    {
        int first = _nodes.Count;
        for (int i = 0; i < points.Count; i++)
        {
            int n = AddNode(points[i]);
            if (i > 0) Link(n - 1, n);
        }
        if (loop && points.Count > 2) Link(first, _nodes.Count - 1);
        // Join the new road's waypoints to older roads where they meet.
        for (int i = first; i < _nodes.Count; i++)
            for (int j = 0; j < first; j++)
                if (MathUtil.Flat(_nodes[i] - _nodes[j]).Length() <= JoinDistance) Link(i, j);
    }

    private int AddNode(Vector3 p)
    {
        _nodes.Add(p);
        _links.Add(new List<int>(4));
        return _nodes.Count - 1;
    }

    private void Link(int a, int b)
    {
        if (a == b || _links[a].Contains(b)) return;
        _links[a].Add(b);
        _links[b].Add(a);
    }

    public int Nearest(Vector3 p)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < _nodes.Count; i++)
        {
            float d = MathUtil.Flat(_nodes[i] - p).LengthSquared();
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Appends the road waypoints from near <paramref name="from"/> to near <paramref name="to"/> (not the goal itself).
    /// Adds nothing when the roads do not help: no roads, no connection, or a road trip much longer than going straight.
    /// </summary>
    public void Route(Vector3 from, Vector3 to, List<Vector3> into)
    {
        if (_nodes.Count == 0) return;
        int a = Nearest(from), b = Nearest(to);
        if (a < 0 || b < 0) return;
        float direct = MathUtil.Flat(to - from).Length();
        float toRoad = MathUtil.Flat(_nodes[a] - from).Length() + MathUtil.Flat(_nodes[b] - to).Length();
        if (toRoad > direct) return; // the roads are further away than the goal
        if (!Search(a, b)) return;
        _scratch.Clear();
        for (int n = b; n != -1; n = _from[n]) _scratch.Add(n);
        int start = into.Count;
        for (int i = _scratch.Count - 1; i >= 0; i--)
        {
            var p = _nodes[_scratch[i]];
            // Crossings are one waypoint of each road at the same spot; keep one.
            if (into.Count > start && MathUtil.Flat(into[^1] - p).LengthSquared() < 1f) continue;
            into.Add(p);
        }
        TrimEnds(into, start, from, to);
    }

    /// <summary>Drops leading waypoints the car would have to turn back for, and trailing ones past the goal.</summary>
    private static void TrimEnds(List<Vector3> route, int start, Vector3 from, Vector3 to)
    {
        while (route.Count - start >= 2 &&
               MathUtil.Flat(route[start + 1] - from).Length() <= MathUtil.Flat(route[start + 1] - route[start]).Length())
            route.RemoveAt(start);
        while (route.Count - start >= 2 &&
               MathUtil.Flat(route[^2] - to).Length() <= MathUtil.Flat(route[^1] - route[^2]).Length())
            route.RemoveAt(route.Count - 1);
    }

    private bool Search(int start, int goal)
    {
        int n = _nodes.Count;
        if (_cost.Length < n)
        {
            _cost = new float[n];
            _from = new int[n];
            _closed = new bool[n];
        }
        for (int i = 0; i < n; i++)
        {
            _cost[i] = float.MaxValue;
            _from[i] = -1;
            _closed[i] = false;
        }
        _open.Clear();
        _cost[start] = 0;
        _open.Enqueue(start, Heuristic(start, goal));
        while (_open.TryDequeue(out int cur, out _))
        {
            if (cur == goal) return true;
            if (_closed[cur]) continue;
            _closed[cur] = true;
            var links = _links[cur];
            for (int k = 0; k < links.Count; k++)
            {
                int next = links[k];
                if (_closed[next]) continue;
                float c = _cost[cur] + MathUtil.Flat(_nodes[next] - _nodes[cur]).Length();
                if (c >= _cost[next]) continue;
                _cost[next] = c;
                _from[next] = cur;
                _open.Enqueue(next, c + Heuristic(next, goal));
            }
        }
        return false;
    }

    private float Heuristic(int a, int b) => MathUtil.Flat(_nodes[a] - _nodes[b]).Length();

}
