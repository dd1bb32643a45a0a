using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Physics;
using Jitter2.Dynamics;

namespace Brandelwick.Autoplay;

/// <summary>Looks along the ground for walls between two points: three rays a car's width apart, at bonnet height.</summary>
public sealed class LineOfSight
{
    private readonly PhysicsWorld _world;
    private readonly Func<RigidBody?> _own;

    /// <param name="world">The scene's physics.</param>
    /// <param name="own">The car's own body, which the rays pass through.</param>
    private readonly IReadOnlyList<IslandMap.Tree> _trees;

    public LineOfSight(PhysicsWorld world, Func<RigidBody?> own, IslandMap? map = null)
    {
        _world = world;
        _own = own;
        _trees = map?.Trees ?? (IReadOnlyList<IslandMap.Tree>)Array.Empty<IslandMap.Tree>();
    }

    public float Height = 0.8f;
    /// <summary>Half the width of the corridor that must be free: a car and room to spare.</summary>
    public float HalfWidth = 2.6f;

    public bool Clear(Vector3 from, Vector3 to)
    {
        var d = to - from;
        d.Y = 0;
        float len = d.Length();
        if (len < 1f) return true;
        var dir = d / len;
        var side = new Vector3(dir.Z, 0, -dir.X) * HalfWidth;
        // From the middle of the car, so a wall it is already touching counts.
        var start = new Vector3(from.X, Height, from.Z);
        var own = _own();
        return MissesTrees(from, to) &&
               Free(start, dir, len, own) && Free(start + side, dir, len, own) && Free(start - side, dir, len, own);
    }

    /// <summary>Tree trunks are thin enough to slip between rays; the map says where they stand.</summary>
    private bool MissesTrees(Vector3 from, Vector3 to)
    {
        var a = new Vector2(from.X, from.Z);
        var ab = new Vector2(to.X, to.Z) - a;
        float lenSq = MathF.Max(ab.LengthSquared(), 1e-6f);
        for (int i = 0; i < _trees.Count; i++)
        {
            var p = _trees[i].Position;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / lenSq, 0f, 1f);
            float clearance = HalfWidth + 0.4f * _trees[i].Scale;
            if (Vector2.DistanceSquared(p, a + ab * t) < clearance * clearance) return false;
        }
        return true;
    }

    private bool Free(Vector3 origin, Vector3 dir, float reach, RigidBody? own) =>
        !_world.RayCast(origin, dir, reach, out var hit, own) || hit.Vehicle != null;
}
