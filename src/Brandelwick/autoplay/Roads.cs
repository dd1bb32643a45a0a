using System.Numerics;

namespace Brandelwick.Autoplay;

/// <summary>Builds the road graph from the map of the running scene.</summary>
public static class Roads
{
    /// <summary>Road polylines are cut into waypoints this far apart, so that crossings fall near a waypoint of each road.</summary>
    public const float Spacing = 16f;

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

    public static RoadGraph Build(IslandMap map)
    {
        var graph = new RoadGraph { JoinDistance = Spacing * 0.75f };
        var points = new List<Vector3>();
        foreach (var road in map.Roads)
        {
            points.Clear();
            for (int i = 0; i < road.Points.Length; i++)
            {
                var p = new Vector3(road.Points[i].X, 0f, road.Points[i].Y);
                if (i == 0) { points.Add(p); continue; }
                var a = points[^1];
                float len = Vector3.Distance(a, p);
                int steps = Math.Max(1, (int)MathF.Ceiling(len / Spacing));
                for (int s = 1; s <= steps; s++) points.Add(Vector3.Lerp(a, p, s / (float)steps));
            }
            graph.AddRoad(points);
        }
        return graph;
    }
}
