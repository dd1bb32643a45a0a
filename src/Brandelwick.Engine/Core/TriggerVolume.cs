using System.Numerics;

namespace Brandelwick.Engine;

public enum TriggerShape
{
    Box,
    Sphere,
}

/// <summary>
/// A box or sphere volume that reports when another volume starts to overlap it. Enter events go to
/// every active component of both objects. Only pairs where at least one volume is <see cref="Moving"/>
/// are tested, so the fixed volumes of the map never report each other.
/// </summary>
public sealed class TriggerVolume : Component
{
    public TriggerShape Shape = TriggerShape.Box;
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center;
    /// <summary>Full size of the box in local space (scaled by the object's scale).</summary>
    public Vector3 Size = Vector3.One;
    /// <summary>Sphere radius in local units (scaled by the largest axis of the object's scale).</summary>
    public float Radius = 0.5f;
    /// <summary>Set on volumes that travel (vehicles); fixed volumes are only tested against these.</summary>
    public bool Moving;

    internal int Slot = -1;
    private static int s_nextUid;
    internal readonly int Uid = Interlocked.Increment(ref s_nextUid);

    /// <summary>The object this volume sits on.</summary>
    public SceneObject Owner => Object;
    /// <summary>The root object of this volume's hierarchy (the vehicle of a vehicle's collider).</summary>
    public SceneObject RootObject => Object.Root;

    public Vector3 WorldCenter
    {
        get
        {
            Refresh();
            return _worldCenter;
        }
    }

    internal void GetBox(out Vector3 center, out Vector3 half, out Quaternion rotation)
    {
        Refresh();
        center = _worldCenter;
        half = _worldHalf;
        rotation = _worldRotation;
    }

    internal float WorldRadius
    {
        get
        {
            Refresh();
            return _worldRadius;
        }
    }

    /// <summary>A radius around <see cref="WorldCenter"/> the whole volume stays inside, with room to spare.</summary>
    internal float Reach
    {
        get
        {
            Refresh();
            return _reach;
        }
    }

    // Every moving volume is tested against every other each frame and most stand still: the world shape is worked
    // out again only after the object moved or the volume changed.
    private int _seenVersion = -1;
    private Transform? _seenTransform;
    private TriggerShape _seenShape;
    private Vector3 _seenCenter, _seenSize;
    private float _seenRadius;
    private Vector3 _worldCenter, _worldHalf;
    private Quaternion _worldRotation;
    private float _worldRadius, _reach;

    private void Refresh()
    {
        var t = Transform;
        if (t == _seenTransform && t.Version == _seenVersion && Shape == _seenShape && Center == _seenCenter && Size == _seenSize && Radius == _seenRadius) return;
        (_seenTransform, _seenVersion, _seenShape, _seenCenter, _seenSize, _seenRadius) = (t, t.Version, Shape, Center, Size, Radius);
        var scale = Vector3.Abs(t.LossyScale);
        _worldCenter = t.TransformPoint(Center);
        _worldHalf = Size * 0.5f * scale;
        _worldRotation = t.Rotation;
        _worldRadius = Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        float bound = Shape == TriggerShape.Sphere ? _worldRadius : _worldHalf.Length();
        _reach = bound * 1.01f + 0.01f;
    }

    /// <summary>Whether this volume overlaps another right now.</summary>
    public bool Overlaps(TriggerVolume other) => Overlap.Test(this, other);
}

internal static class Overlap
{
    internal static bool Test(TriggerVolume a, TriggerVolume b)
    {
        if (a.Shape == TriggerShape.Sphere && b.Shape == TriggerShape.Sphere)
        {
            float r = a.WorldRadius + b.WorldRadius;
            return Vector3.DistanceSquared(a.WorldCenter, b.WorldCenter) <= r * r;
        }
        if (a.Shape == TriggerShape.Sphere) return SphereBox(a, b);
        if (b.Shape == TriggerShape.Sphere) return SphereBox(b, a);
        a.GetBox(out var ca, out var ha, out var ra);
        b.GetBox(out var cb, out var hb, out var rb);
        return BoxBox(ca, ha, ra, cb, hb, rb);
    }

    private static bool SphereBox(TriggerVolume sphere, TriggerVolume box)
    {
        box.GetBox(out var c, out var h, out var r);
        var local = Vector3.Transform(sphere.WorldCenter - c, Quaternion.Inverse(r));
        var closest = Vector3.Clamp(local, -h, h);
        float rad = sphere.WorldRadius;
        return Vector3.DistanceSquared(local, closest) <= rad * rad;
    }

    // Separating-axis test of two oriented boxes.
    internal static bool BoxBox(Vector3 ca, Vector3 ha, Quaternion ra, Vector3 cb, Vector3 hb, Quaternion rb)
    {
        Span<Vector3> A = stackalloc Vector3[3];
        Span<Vector3> B = stackalloc Vector3[3];
        A[0] = Vector3.Transform(Vector3.UnitX, ra); A[1] = Vector3.Transform(Vector3.UnitY, ra); A[2] = Vector3.Transform(Vector3.UnitZ, ra);
        B[0] = Vector3.Transform(Vector3.UnitX, rb); B[1] = Vector3.Transform(Vector3.UnitY, rb); B[2] = Vector3.Transform(Vector3.UnitZ, rb);
        var t = cb - ca;
        Span<float> a = stackalloc float[3] { ha.X, ha.Y, ha.Z };
        Span<float> b = stackalloc float[3] { hb.X, hb.Y, hb.Z };
        for (int i = 0; i < 3; i++)
            if (!AxisOverlaps(A[i], t, A, a, B, b)) return false;
        for (int i = 0; i < 3; i++)
            if (!AxisOverlaps(B[i], t, A, a, B, b)) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(A[i], B[j]);
                if (axis.LengthSquared() < 1e-8f) continue;
                if (!AxisOverlaps(axis, t, A, a, B, b)) return false;
            }
        return true;
    }

    private static bool AxisOverlaps(Vector3 axis, Vector3 t, Span<Vector3> A, Span<float> a, Span<Vector3> B, Span<float> b)
    {
        float ra = a[0] * MathF.Abs(Vector3.Dot(A[0], axis)) + a[1] * MathF.Abs(Vector3.Dot(A[1], axis)) + a[2] * MathF.Abs(Vector3.Dot(A[2], axis));
        float rb = b[0] * MathF.Abs(Vector3.Dot(B[0], axis)) + b[1] * MathF.Abs(Vector3.Dot(B[1], axis)) + b[2] * MathF.Abs(Vector3.Dot(B[2], axis));
        return MathF.Abs(Vector3.Dot(t, axis)) <= ra + rb;
    }
}

/// <summary>Finds volumes that started to overlap this frame and sends the enter events.</summary>
internal static class TriggerSystem
{
    private static readonly List<TriggerVolume?> s_volumes = new();
    private static readonly List<TriggerVolume> s_moving = new();
    private static readonly HashSet<long> s_overlapping = new();
    private static readonly List<long> s_scratchKeys = new();
    private static readonly List<(TriggerVolume, TriggerVolume)> s_events = new();
    private static readonly List<Component> s_receivers = new();

    internal static void Reset()
    {
        s_volumes.Clear();
        s_moving.Clear();
        s_overlapping.Clear();
        s_events.Clear();
    }

    internal static void Register(TriggerVolume v)
    {
        if (v.Slot >= 0) return;
        v.Slot = s_volumes.Count;
        s_volumes.Add(v);
        if (v.Moving) s_moving.Add(v);
    }

    internal static void Unregister(TriggerVolume v)
    {
        if (v.Slot < 0) return;
        s_volumes[v.Slot] = null;
        v.Slot = -1;
        s_moving.Remove(v);
        // Forget its overlaps, so enabling it again while overlapping fires a fresh enter.
        s_scratchKeys.Clear();
        foreach (var key in s_overlapping)
            if ((int)(key >> 32) == v.Uid || (int)key == v.Uid) s_scratchKeys.Add(key);
        for (int i = 0; i < s_scratchKeys.Count; i++) s_overlapping.Remove(s_scratchKeys[i]);
    }

    private static long Key(TriggerVolume a, TriggerVolume b)
    {
        int x = a.Uid, y = b.Uid;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    internal static void Step()
    {
        s_events.Clear();
        for (int m = 0; m < s_moving.Count; m++)
        {
            var a = s_moving[m];
            for (int i = 0; i < s_volumes.Count; i++)
            {
                var b = s_volumes[i];
                if (b == null || b == a || b.Object == a.Object) continue;
                // Two moving volumes: test the pair once, from the earlier one.
                if (b.Moving && b.Slot < a.Slot) continue;
                var key = Key(a, b);
                // Volumes whose bounding balls are apart cannot overlap; the exact test is left for those that are near.
                float reach = a.Reach + b.Reach;
                bool now = Vector3.DistanceSquared(a.WorldCenter, b.WorldCenter) <= reach * reach && Overlap.Test(a, b);
                if (now)
                {
                    if (s_overlapping.Add(key)) s_events.Add((a, b));
                }
                else
                {
                    s_overlapping.Remove(key);
                }
            }
        }
        for (int i = 0; i < s_events.Count; i++)
        {
            var (a, b) = s_events[i];
            Send(a, b);
            Send(b, a);
        }
        // Keep the list short: drop slots of unregistered volumes now and then.
        if (s_volumes.Count > 64 && s_volumes.Count > 2 * CountLive()) Compact();
    }

    private static void Send(TriggerVolume to, TriggerVolume other)
    {
        if (!to.IsActiveAndEnabled) return;
        s_receivers.Clear();
        s_receivers.AddRange(to.Object.ComponentList);
        for (int i = 0; i < s_receivers.Count; i++)
        {
            var c = s_receivers[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.CallTriggerEntered(other); }
            catch (Exception e) { ComponentErrors.Report(c, "OnTriggerEntered", e); }
        }
    }

    private static int CountLive()
    {
        int n = 0;
        for (int i = 0; i < s_volumes.Count; i++) if (s_volumes[i] != null) n++;
        return n;
    }

    private static void Compact()
    {
        s_volumes.RemoveAll(static v => v == null);
        for (int i = 0; i < s_volumes.Count; i++) s_volumes[i]!.Slot = i;
    }
}
