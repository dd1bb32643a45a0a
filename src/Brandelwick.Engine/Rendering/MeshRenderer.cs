using System.Numerics;

namespace Brandelwick.Engine;

public enum MeshShape
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    Plane,
    /// <summary>A named mesh that the window knows how to build (vehicle bodies, trees, the arrow).</summary>
    Named,
}

/// <summary>How an object looks: a simple shape (or a named mesh) with a colour, drawn at the object's pose.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape = MeshShape.Box;
    /// <summary>Mesh name for <see cref="MeshShape.Named"/>.</summary>
    public string? Mesh;
    /// <summary>Size in local units (box extents, sphere diameter, cylinder diameter and height).</summary>
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    public Color Color = Color.White;
    /// <summary>Glows: drawn unlit and at full brightness (beacons, checkpoints).</summary>
    public bool Emissive;
    /// <summary>Part of the fixed scenery: the window may merge it with others into one draw.</summary>
    public bool Static;
}

public static class MeshRendererBuilder
{
    /// <summary>Gives an object its look in one call, as a scene author fills the renderer's fields.</summary>
    public static MeshRenderer AddMesh(this SceneObject obj, MeshShape shape, Vector3 size, Color color, bool isStatic = false,
        Vector3 offset = default, string? mesh = null, bool emissive = false)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Mesh = mesh;
        r.Size = size;
        r.Color = color;
        r.Static = isStatic;
        r.Offset = offset;
        r.Emissive = emissive;
        return r;
    }
}
