using System.Numerics;

namespace Brandelwick.Autoplay;

/// <summary>
/// Keeps straight stretches of a route out of the lake: a leg that would cross it (with a margin) is sent round by
/// one or two of the lake's corners, whichever way is shorter.
/// </summary>
public sealed class WaterAvoidance
{
    private readonly List<(Vector2 Min, Vector2 Max)> _areas = new();
    private readonly List<Vector3> _scratch = new(64);
    private readonly Vector2[] _corners = new Vector2[4];

    /// <summary>How far from the water the car keeps.</summary>
    public float Margin = 9f;

    public int AreaCount => _areas.Count;

    public void Add(Vector2 min, Vector2 max) => _areas.Add((min, max));

    public static WaterAvoidance? FromMap(IslandMap? map)
    {
        if (map?.LakeArea == null) return null;
        var w = new WaterAvoidance();
        w.Add(map.LakeArea.Min, map.LakeArea.Max);
        return w;
    }

    /// <summary>Rewrites a route (starting at <paramref name="from"/>) so that no leg crosses the water.</summary>
    public void Apply(Vector3 from, List<Vector3> route)
    {
        if (_areas.Count == 0 || route.Count == 0) return;
        _scratch.Clear();
        var prev = from;
        for (int i = 0; i < route.Count; i++)
        {
            AddDetour(prev, route[i], _scratch);
            _scratch.Add(route[i]);
            prev = route[i];
        }
        route.Clear();
        route.AddRange(_scratch);
    }

    private void AddDetour(Vector3 a, Vector3 b, List<Vector3> into)
    {
        for (int k = 0; k < _areas.Count; k++)
        {
            var (min, max) = _areas[k];
            min -= new Vector2(Margin);
            max += new Vector2(Margin);
            var p = new Vector2(a.X, a.Z);
            var q = new Vector2(b.X, b.Z);
            // A leg that starts or ends by the water (driving into it on purpose, or a target on the bank) is left alone.
            if (Inside(p, min, max) || Inside(q, min, max) || !Crosses(p, q, min, max)) continue;
            _corners[0] = min;
            _corners[1] = new Vector2(max.X, min.Y);
            _corners[2] = max;
            _corners[3] = new Vector2(min.X, max.Y);
            // Nudge the corners out a little so legs along an edge do not count as crossing it.
            var mid = (min + max) / 2;
            float best = float.MaxValue;
            int c1 = -1, c2 = -1;
            for (int i = 0; i < 4; i++)
            {
                var ci = _corners[i] + Vector2.Normalize(_corners[i] - mid) * 0.5f;
                if (!Crosses(p, ci, min, max) && !Crosses(ci, q, min, max))
                {
                    float len = Vector2.Distance(p, ci) + Vector2.Distance(ci, q);
                    if (len < best) { best = len; c1 = i; c2 = -1; }
                }
                for (int j = 0; j < 4; j++)
                {
                    if (j == i || (j + 2) % 4 == i) continue; // only neighbouring corners share an edge
                    var cj = _corners[j] + Vector2.Normalize(_corners[j] - mid) * 0.5f;
                    if (Crosses(p, ci, min, max) || Crosses(cj, q, min, max)) continue;
                    float len = Vector2.Distance(p, ci) + Vector2.Distance(ci, cj) + Vector2.Distance(cj, q);
                    if (len < best) { best = len; c1 = i; c2 = j; }
                }
            }
            if (c1 < 0) continue;
            into.Add(Corner(c1, mid, a.Y));
            if (c2 >= 0) into.Add(Corner(c2, mid, a.Y));
            return;
        }
    }

    private Vector3 Corner(int i, Vector2 mid, float y)
    {
        var c = _corners[i] + Vector2.Normalize(_corners[i] - mid) * 0.5f;
        return new Vector3(c.X, y, c.Y);
    }

    private static bool Inside(Vector2 p, Vector2 min, Vector2 max) =>
        p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y;

    /// <summary>True when the segment passes through the inside of the rectangle (Liang–Barsky clipping).</summary>
    public static bool Crosses(Vector2 p, Vector2 q, Vector2 min, Vector2 max)
    {
        float t0 = 0f, t1 = 1f;
        var d = q - p;
        if (!Clip(-d.X, p.X - min.X, ref t0, ref t1)) return false;
        if (!Clip(d.X, max.X - p.X, ref t0, ref t1)) return false;
        if (!Clip(-d.Y, p.Y - min.Y, ref t0, ref t1)) return false;
        if (!Clip(d.Y, max.Y - p.Y, ref t0, ref t1)) return false;
        return t1 - t0 > 1e-4f;
    }

    private static bool Clip(float den, float num, ref float t0, ref float t1)
    {
        if (MathF.Abs(den) < 1e-9f) return num > 0f;
        float t = num / den;
        if (den < 0f)
        {
            if (t > t1) return false;
            if (t > t0) t0 = t;
        }
        else
        {
            if (t < t0) return false;
            if (t < t1) t1 = t;
        }
        return true;
    }
}
