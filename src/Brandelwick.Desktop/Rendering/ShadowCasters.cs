using System.Numerics;
using Raylib_cs;

namespace Brandelwick.Desktop.Rendering;

/// <summary>
/// What the sun's depth map was last drawn from: the sun's view and every caster (mesh, told apart by its vertex array, and pose). A software renderer
/// pays a wait for each extra picture it renders, so the map is drawn again only when this list changes.
/// </summary>
public sealed class ShadowCasters
{
    // Room for a busy square from the start, so steady frames do not grow the lists.
    private readonly List<(Mesh Mesh, Matrix4x4 Model)> _drawn = new(256);
    private readonly List<(Mesh Mesh, Matrix4x4 Model)> _next = new(256);
    private Matrix4x4 _drawnView;
    private bool _valid;

    /// <summary>Casters gathered for this frame, to be drawn when <see cref="Changed"/> says so.</summary>
    public IReadOnlyList<(Mesh Mesh, Matrix4x4 Model)> Next => _next;

    /// <summary>Starts this frame's list.</summary>
    public void Begin() => _next.Clear();

    public void Add(in Mesh mesh, in Matrix4x4 model) => _next.Add((mesh, model));

    /// <summary>True when the map must be drawn again: the first time, or the view or any caster differs from the map's.</summary>
    public bool Changed(in Matrix4x4 lightViewProjection) => !Holds(_next, lightViewProjection);

    /// <summary>True when the map holds exactly these casters seen from this view.</summary>
    public bool Holds(IReadOnlyList<(Mesh Mesh, Matrix4x4 Model)> casters, in Matrix4x4 lightViewProjection)
    {
        if (!_valid || _drawnView != lightViewProjection || _drawn.Count != casters.Count) return false;
        for (int i = 0; i < casters.Count; i++)
            if (_drawn[i].Mesh.VaoId != casters[i].Mesh.VaoId || _drawn[i].Model != casters[i].Model) return false;
        return true;
    }

    /// <summary>The map now holds this frame's list.</summary>
    public void Drawn(in Matrix4x4 lightViewProjection)
    {
        _drawn.Clear();
        _drawn.AddRange(_next);
        _drawnView = lightViewProjection;
        _valid = true;
    }

    /// <summary>The map no longer holds what was recorded (a scene change, a lost target).</summary>
    public void Forget() => _valid = false;
}

/// <summary>A rectangle of a square map's texels, from (X0, Y0) up to but not including (X1, Y1).</summary>
public readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
{
    public bool Touches(in TexelRect o) => X0 <= o.X1 && o.X0 <= X1 && Y0 <= o.Y1 && o.Y0 <= Y1;
    public TexelRect Union(in TexelRect o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
}

/// <summary>
/// Where in the sun's map moving casters throw shade: the only texels that differ from the scenery's own map, so the
/// only ones to restore from it before the next frame's casters are drawn.
/// </summary>
public sealed class ShadowRects
{
    private readonly List<TexelRect> _rects = new(64);
    private readonly int _size;

    public ShadowRects(int size) => _size = size;

    public IReadOnlyList<TexelRect> Rects => _rects;

    public void Clear() => _rects.Clear();

    /// <summary>
    /// Adds the texels a caster's shade can fall on: its bounding sphere seen along the sun (the map's projection is
    /// flat, so that is a circle of the same radius), a texel wider each way, clipped to the map and merged with every
    /// rectangle it touches. <paramref name="half"/> is half the side of the map's square in metres.
    /// </summary>
    public void Add(Vector3 centre, float radius, in Matrix4x4 lightViewProjection, float half)
    {
        var p = Vector3.Transform(centre, lightViewProjection);
        float perTexel = _size / (2f * half);
        float cx = (p.X * 0.5f + 0.5f) * _size, cy = (p.Y * 0.5f + 0.5f) * _size, r = radius * perTexel + 1f;
        var rect = new TexelRect(Math.Max(0, (int)MathF.Floor(cx - r)), Math.Max(0, (int)MathF.Floor(cy - r)),
            Math.Min(_size, (int)MathF.Ceiling(cx + r)), Math.Min(_size, (int)MathF.Ceiling(cy + r)));
        if (rect.X0 >= rect.X1 || rect.Y0 >= rect.Y1) return;
        for (int i = 0; i < _rects.Count; i++)
        {
            if (!_rects[i].Touches(rect)) continue;
            rect = rect.Union(_rects[i]);
            _rects.RemoveAt(i);
            // The grown rectangle may now touch one already passed.
            i = -1;
        }
        _rects.Add(rect);
    }
}
