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
    public bool Changed(in Matrix4x4 lightViewProjection)
    {
        if (!_valid || _drawnView != lightViewProjection || _drawn.Count != _next.Count) return true;
        for (int i = 0; i < _next.Count; i++)
            if (_drawn[i].Mesh.VaoId != _next[i].Mesh.VaoId || _drawn[i].Model != _next[i].Model) return true;
        return false;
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
