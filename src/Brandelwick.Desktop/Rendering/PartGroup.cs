using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Desktop.Rendering;

/// <summary>
/// The parts riding on one parent that can be drawn as one mesh: a car's body, arches and trim (or its lamps, which
/// glow and so go apart), baked in the parent's space with their own colours. Each draw costs the software renderer
/// its state checks and uniform uploads, so a car of twenty parts is far cheaper as a handful of meshes. Parts that
/// move on their own (the wheels, on objects of their own) are not on the parent directly and stay apart.
/// </summary>
public sealed class PartGroup
{
    /// <summary>Rebuilt on this many frames running, the group is given up: something moves its parts every frame.</summary>
    public const int MaxChurn = 3;

    private readonly List<Part> _built = new();
    private readonly HashSet<MeshRenderer> _restless = new(ReferenceEqualityComparer.Instance);
    private long _lastBuilt = -10;
    private int _churn;

    public PartGroup(SceneObject parent, bool emissive)
    {
        Parent = parent;
        Emissive = emissive;
    }

    public SceneObject Parent { get; }
    public bool Emissive { get; }
    /// <summary>This frame's parts, in the order the scene lists them.</summary>
    public List<MeshRenderer> Members { get; } = new();

    /// <summary>
    /// Adds a part for this frame unless it has changed since it was baked (a brake lamp lighting, a rotor turning):
    /// such a part is drawn on its own from then on, so the rest is not baked again each time it changes.
    /// </summary>
    public bool Offer(MeshRenderer r)
    {
        if (_restless.Contains(r)) return false;
        Members.Add(r);
        return true;
    }
    /// <summary>The frame that last offered parts (a group nobody offered is gone).</summary>
    public long Seen { get; set; } = -1;
    /// <summary>Its parts kept changing: they are drawn one by one from now on.</summary>
    public bool Refused { get; private set; }
    /// <summary>Bounds of the baked parts in the parent's space.</summary>
    public Vector3 Centre { get; private set; }
    public float Radius { get; private set; }

    /// <summary>Whether a part can join its parent's group: opaque, lit or glowing the same all the time, not turning on its own.</summary>
    public static bool Groupable(MeshRenderer r, RendererInfo info) =>
        r.Object.Parent != null && !info.Water && !info.Pickup && !info.ReverseLamp && r.Shape != MeshShape.Plane
        && r.Color.A >= 0.99f && r.Object.Transform.LocalScale == Vector3.One;

    /// <summary>True when the baked mesh still shows this frame's parts: the same parts, places, sizes and colours.</summary>
    public bool Matches(Func<MeshRenderer, RendererInfo> info)
    {
        if (_built.Count != Members.Count) return false;
        for (int i = 0; i < _built.Count; i++)
        {
            if (_built[i].Same(Members[i], info(Members[i]))) continue;
            if (ReferenceEquals(_built[i].Renderer, Members[i])) _restless.Add(Members[i]);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Bakes this frame's parts into <paramref name="b"/> (cleared first), in the parent's space: tintable corners
    /// take the part's colour and stay marked tintable, so drawn with white they shine as before.
    /// </summary>
    public void Bake(MeshBuilder b, Func<MeshRenderer, RendererInfo> info, long frame)
    {
        _churn = frame == _lastBuilt + 1 ? _churn + 1 : 0;
        _lastBuilt = frame;
        if (_churn >= MaxChurn) Refused = true;
        b.Clear();
        _built.Clear();
        Members.RemoveAll(_restless.Contains);
        for (int i = 0; i < Members.Count; i++)
        {
            var r = Members[i];
            var inf = info(r);
            var t = r.Object.Transform;
            var local = inf.Unit
                ? Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset)
                : Matrix4x4.CreateTranslation(r.Offset);
            b.SetTransform(local * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition));
            int start = b.VertexCount;
            MeshShapes.Emit(b, inf.Shape, inf.Name, inf.Unit ? Vector3.One : inf.Size, Vector3.Zero, fine: true);
            b.TintFrom(start, r.Color);
            _built.Add(new Part(r, inf, t.LocalPosition, t.LocalRotation, r.Size, r.Offset, r.Color));
        }
        b.SetTransform(Matrix4x4.Identity);
        Centre = b.VertexCount > 0 ? (b.Min + b.Max) / 2 : Vector3.Zero;
        Radius = b.VertexCount > 0 ? Vector3.Distance(b.Min, b.Max) / 2 + 0.01f : 0.01f;
    }

    private readonly record struct Part(MeshRenderer Renderer, RendererInfo Info, Vector3 Position, Quaternion Rotation, Vector3 Size, Vector3 Offset, Color Color)
    {
        public bool Same(MeshRenderer r, RendererInfo info)
        {
            var t = r.Object.Transform;
            return ReferenceEquals(r, Renderer) && ReferenceEquals(info, Info) && t.LocalPosition == Position && t.LocalRotation == Rotation
                && r.Size == Size && r.Offset == Offset && r.Color == Color;
        }
    }
}
