using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Autoplay;

/// <summary>Builds the road graph from the map of the running scene.</summary>
public static class Roads
{
    /// <summary>Waypoints along a road are at most this far apart.</summary>
    public const float Spacing = 20f;

    private static IslandMap? s_map;
    private static RoadGraph? s_graph;

    /// <summary>The roads of the running gameplay scene; null when its map has none.</summary>
    public static RoadGraph? FromScene()
    {
        var map = IslandMap.Current;
        if (map == null || map.Roads.Count == 0) return null;
        if (ReferenceEquals(map, s_map) && s_graph != null) return s_graph;
        s_map = map;
        s_graph = Build(map);
        return s_graph;
    }

    /// <summary>
    /// Every road becomes a chain of waypoints that includes each point where it meets another road, so crossings are
    /// shared waypoints and routes turn exactly there.
    /// </summary>
    public static RoadGraph Build(IslandMap map)
    {
        var graph = new RoadGraph { JoinDistance = 1.5f };
        var roads = map.Roads;
        var points = new List<Vector3>();
        var cuts = new List<float>();
        for (int r = 0; r < roads.Count; r++)
        {
            points.Clear();
            var pts = roads[r].Points;
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                var a = pts[i];
                var b = pts[i + 1];
                cuts.Clear();
                cuts.Add(0f);
                cuts.Add(1f);
                for (int o = 0; o < roads.Count; o++)
                {
                    if (o == r) continue;
                    var q = roads[o].Points;
                    for (int j = 0; j + 1 < q.Length; j++)
                        if (MathUtil.SegmentsMeet(a, b, q[j], q[j + 1], 1e-4f, out float t)) cuts.Add(t);
                }
                cuts.Sort();
                for (int c = 0; c < cuts.Count; c++)
                {
                    if (c > 0 && cuts[c] - cuts[c - 1] < 1e-4f) continue;
                    var p = Vector2.Lerp(a, b, cuts[c]);
                    var p3 = new Vector3(p.X, 0f, p.Y);
                    if (points.Count > 0)
                    {
                        var last = points[^1];
                        float len = Vector3.Distance(last, p3);
                        if (len < 0.5f) continue;
                        int steps = (int)MathF.Ceiling(len / Spacing);
                        for (int s = 1; s < steps; s++) points.Add(Vector3.Lerp(last, p3, s / (float)steps));
                    }
                    points.Add(p3);
                }
            }
            graph.AddRoad(points);
        }
        return graph;
    }
}
