using System.Numerics;

namespace Brandelwick.Engine;

/// <summary>
/// Leaves that vehicles pass through (a tree's canopy, an upright ellipsoid): the chase camera keeps out of them and
/// fades them while they stand between it and the car. The renderer draws a faded canopy see-through by <see cref="Fade"/>.
/// </summary>
public sealed class Foliage : Component
{
    /// <summary>Full size of the canopy in local units (scaled by the object's scale).</summary>
    public Vector3 Size = new(4f, 5f, 4f);
    /// <summary>Centre of the canopy in the object's local space.</summary>
    public Vector3 Center;

    /// <summary>0 drawn solid, 1 faded as far as it goes; the chase camera moves it, the renderer reads it.</summary>
    public float Fade { get; internal set; }

    private FoliageSet? _set;

    protected override void OnActivated()
    {
        _set = FoliageSet.For(Object);
        _set.Add(this);
    }

    protected override void OnDeactivated() => Leave();

    protected override void OnDestroyed() => Leave();

    private void Leave()
    {
        _set?.Remove(this);
        _set = null;
        Fade = 0f;
    }

    public Vector3 WorldCenter
    {
        get
        {
            Refresh();
            return _worldCenter;
        }
    }

    public Vector3 WorldHalfSize
    {
        get
        {
            Refresh();
            return _worldHalf;
        }
    }

    /// <summary>World centre and half size at once (the camera reads every canopy's each frame).</summary>
    public void GetWorldBox(out Vector3 center, out Vector3 halfSize)
    {
        Refresh();
        center = _worldCenter;
        halfSize = _worldHalf;
    }

    // The camera asks every canopy each frame and trees stand still: the world box is worked out again only after a move.
    private int _seenVersion = -1;
    private Vector3 _seenCenter, _seenSize, _worldCenter, _worldHalf;

    private void Refresh()
    {
        var t = Transform;
        if (t.Version == _seenVersion && Center == _seenCenter && Size == _seenSize) return;
        _seenVersion = t.Version;
        _seenCenter = Center;
        _seenSize = Size;
        _worldCenter = t.TransformPoint(Center);
        _worldHalf = Size * 0.5f * Vector3.Abs(t.LossyScale);
    }

    /// <summary>True when a point lies inside the canopy grown by a margin on every side.</summary>
    public bool Contains(Vector3 point, float margin) => Contains(WorldCenter, WorldHalfSize, point, margin);

    /// <summary>The same for a canopy whose world centre and half size are known (the camera reads them once a frame).</summary>
    public static bool Contains(Vector3 center, Vector3 halfSize, Vector3 point, float margin)
    {
        var half = halfSize + new Vector3(margin);
        var d = (point - center) / half;
        return d.LengthSquared() < 1f;
    }

    /// <summary>
    /// Where the segment from a to b enters and leaves the canopy grown by a margin, as shares of its length (0..1,
    /// enter 0 when a is inside); false when it misses.
    /// </summary>
    public bool Crossing(Vector3 a, Vector3 b, float margin, out float enter, out float exit) =>
        Crossing(WorldCenter, WorldHalfSize, a, b, margin, out enter, out exit);

    /// <summary>The same for a canopy whose world centre and half size are known.</summary>
    public static bool Crossing(Vector3 center, Vector3 halfSize, Vector3 a, Vector3 b, float margin, out float enter, out float exit)
    {
        enter = exit = 0f;
        // Squash the ellipsoid into a unit sphere and cut the segment with it.
        var half = halfSize + new Vector3(margin);
        var c = center;
        var p = (a - c) / half;
        var d = (b - a) / half;
        float qa = Vector3.Dot(d, d);
        if (qa < 1e-9f) return false;
        float qb = 2f * Vector3.Dot(p, d);
        float qc = Vector3.Dot(p, p) - 1f;
        float disc = qb * qb - 4f * qa * qc;
        if (disc <= 0f) return false;
        float root = MathF.Sqrt(disc);
        float t0 = (-qb - root) / (2f * qa), t1 = (-qb + root) / (2f * qa);
        if (t1 <= 0f || t0 >= 1f) return false;
        enter = MathF.Max(t0, 0f);
        exit = MathF.Min(t1, 1f);
        return true;
    }
}

/// <summary>The canopies of one scene that are active, for the chase camera.</summary>
public sealed class FoliageSet : ISceneSystem
{
    private readonly List<Foliage> _all = new();

    public IReadOnlyList<Foliage> All => _all;

    public static FoliageSet Of(Scene scene) => scene.GetSystem(static () => new FoliageSet());

    public static FoliageSet For(SceneObject obj) => Of(obj.Root.Scene ?? Runtime.ActiveScene);

    internal void Add(Foliage f)
    {
        if (!_all.Contains(f)) _all.Add(f);
    }

    internal void Remove(Foliage f) => _all.Remove(f);

    public void Step(float dt) { }

    public void Dispose() => _all.Clear();
}
