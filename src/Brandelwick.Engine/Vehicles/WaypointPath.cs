using System.Numerics;

namespace Brandelwick.Engine.Vehicles;

/// <summary>
/// A line of waypoints for opponents and moving props. The points are the object's children, in order, unless
/// <see cref="Points"/> lists them (in the object's local space).
/// </summary>
public sealed class WaypointPath : Component
{
    /// <summary>Local points; when empty the children's positions are used.</summary>
    public List<Vector3> Points = new();
    /// <summary>The last point leads back to the first.</summary>
    public bool Closed = true;

    public int Count => Points.Count > 0 ? Points.Count : ObjectOrNull?.ChildCount ?? 0;

    /// <summary>World position of a waypoint; the index wraps round.</summary>
    public Vector3 GetPoint(int index)
    {
        int n = Count;
        if (n == 0) return ObjectOrNull != null ? Transform.Position : Vector3.Zero;
        index = ((index % n) + n) % n;
        return Points.Count > 0 ? Transform.TransformPoint(Points[index]) : Object.GetChild(index).Transform.Position;
    }

    /// <summary>Turn at a waypoint in degrees (0 straight on, 180 a full U-turn); the ends of an open path count as straight.</summary>
    public float TurnAngle(int index)
    {
        int n = Count;
        if (n < 3) return 0f;
        if (!Closed && (index <= 0 || index >= n - 1)) return 0f;
        var a = GetPoint(index - 1);
        var b = GetPoint(index);
        var c = GetPoint(index + 1);
        var d1 = MathUtil.Flat(b - a);
        var d2 = MathUtil.Flat(c - b);
        if (d1.LengthSquared() < 1e-6f || d2.LengthSquared() < 1e-6f) return 0f;
        float cos = Vector3.Dot(Vector3.Normalize(d1), Vector3.Normalize(d2));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    /// <summary>Index of the waypoint nearest to a world point.</summary>
    public int Nearest(Vector3 world)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < Count; i++)
        {
            float d = Vector3.DistanceSquared(GetPoint(i), world);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

}
