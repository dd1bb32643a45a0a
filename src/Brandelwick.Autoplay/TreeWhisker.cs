using System.Numerics;

namespace Brandelwick.Autoplay;

/// <summary>
/// A last look ahead of the bonnet for tree trunks, which a route across open ground can pass close by while the car
/// is still turning onto it: the way to swerve, if one is in the car's path.
/// </summary>
public sealed class TreeWhisker
{
    private readonly IReadOnlyList<IslandMap.Tree> _trees;

    public TreeWhisker(IslandMap? map) =>
        _trees = map?.Trees ?? (IReadOnlyList<IslandMap.Tree>)Array.Empty<IslandMap.Tree>();

    /// <summary>How far ahead it looks (metres) and how wide a lane it keeps clear either side of the middle of the car.</summary>
    public float Reach = 11f;
    public float HalfLane = 1.7f;

    /// <summary>
    /// +1 to swerve right, -1 left, 0 when the way ahead is clear. <paramref name="aimSide"/> (+ right) decides a
    /// trunk dead ahead.
    /// </summary>
    public int Swerve(Vector3 position, Vector3 forward, float aimSide, out float distance)
    {
        distance = float.MaxValue;
        var f = new Vector2(forward.X, forward.Z);
        if (f.LengthSquared() < 1e-6f) return 0;
        f = Vector2.Normalize(f);
        var right = new Vector2(f.Y, -f.X);
        var p = new Vector2(position.X, position.Z);
        int side = 0;
        // Only the trunks of the cells around the car can be in its lane; they are looked at in the map's order.
        var near = Near(p, Reach + HalfLane + 0.4f * _largest + 1f);
        for (int n = 0; n < near.Count; n++)
        {
            int i = near[n];
            var d = _trees[i].Position - p;
            float ahead = Vector2.Dot(d, f);
            if (ahead < 1f || ahead > Reach || ahead >= distance) continue;
            float across = Vector2.Dot(d, right);
            float lane = HalfLane + 0.4f * _trees[i].Scale;
            if (MathF.Abs(across) > lane) continue;
            distance = ahead;
            // Pass on the side away from the trunk; a trunk in the middle is passed on the side of the aim.
            side = MathF.Abs(across) < 0.3f ? (aimSide >= 0 ? 1 : -1) : (across > 0 ? -1 : 1);
        }
        return side;
    }

    private const float Cell = 16f;
    private Dictionary<(int, int), List<int>>? _cells;
    private int _indexed = -1;
    private float _largest;
    private readonly List<int> _near = new();

    private static (int, int) CellOf(Vector2 at) => ((int)MathF.Floor(at.X / Cell), (int)MathF.Floor(at.Y / Cell));

    /// <summary>Indices, in ascending order, of the trees in the cells that cover a square of the given half width.</summary>
    private List<int> Near(Vector2 p, float halfWidth)
    {
        if (_cells == null || _indexed != _trees.Count) Index();
        _near.Clear();
        var (x0, z0) = CellOf(p - new Vector2(halfWidth));
        var (x1, z1) = CellOf(p + new Vector2(halfWidth));
        // A look wider than the forest (or a place that is no number) reads every tree.
        if (!float.IsFinite(halfWidth) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > _cells!.Count)
        {
            for (int i = 0; i < _trees.Count; i++) _near.Add(i);
            return _near;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (_cells!.TryGetValue((x, z), out var list)) _near.AddRange(list);
        _near.Sort();
        return _near;
    }

    private void Index()
    {
        _cells = new Dictionary<(int, int), List<int>>();
        _largest = 0f;
        for (int i = 0; i < _trees.Count; i++)
        {
            var key = CellOf(_trees[i].Position);
            if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<int>();
            list.Add(i);
            _largest = MathF.Max(_largest, _trees[i].Scale);
        }
        _indexed = _trees.Count;
    }
}
