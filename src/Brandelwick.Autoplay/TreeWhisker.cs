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
        for (int i = 0; i < _trees.Count; i++)
        {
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
}
