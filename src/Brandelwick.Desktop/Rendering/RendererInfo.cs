/*
 * Turns one mesh renderer into fixed drawing facts, so its names and shape are tested once. The
 * constructor keeps the source's shape, size and mesh, then settles the drawn shape and the flags
 * in order, the later ones resting on the earlier. Matches holds a renderer against those kept
 * values, and PartGroup compares infos by reference, so a new info for a part makes its group bake
 * again.
 */
using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Desktop.Rendering;

/// <summary>What the renderer needs to know about one mesh renderer, worked out once.</summary>
public sealed class RendererInfo
{
    public static readonly RendererInfo UnitSphere = new(MeshShape.Sphere);

    private RendererInfo(MeshShape shape)
    {
        Shape = shape;
        Unit = true;
        Size = Vector3.One;
    }

    public RendererInfo(MeshRenderer r)
    {
        SourceShape = r.Shape;
        SourceMesh = r.Mesh;
        Size = r.Size;
        Shape = r.Shape;
        Name = r.Shape == MeshShape.Named ? r.Mesh : null;
        string objName = r.Object.Name;
        // Contains finds the word anywhere in the name and in either case, so a box called
        // NorthLake is water; a mesh named water counts in any shape.
        Water = string.Equals(r.Mesh, "water", StringComparison.OrdinalIgnoreCase)
            || ((r.Shape == MeshShape.Plane || r.Shape == MeshShape.Box)
                && (objName.Contains("water", StringComparison.OrdinalIgnoreCase)
                    || objName.Contains("lake", StringComparison.OrdinalIgnoreCase)
                    || objName.Contains("sea", StringComparison.OrdinalIgnoreCase)));
        // Plain boxes standing in for pickups and markers get their proper look.
        if (r.Shape == MeshShape.Box)
        {
            if (objName == "PickUp" || objName.StartsWith("Gift", StringComparison.OrdinalIgnoreCase)) (Shape, Name) = (MeshShape.Named, "gift");
            else if (objName.Contains("ChaseBox", StringComparison.OrdinalIgnoreCase) || objName.Contains("Chase_Box", StringComparison.OrdinalIgnoreCase)) (Shape, Name) = (MeshShape.Named, "chase_box");
        }
        if (Shape == MeshShape.Named && !MeshShapes.IsKnown(Name))
            Log.Info($"Window: no mesh named {Name ?? "(none)"}; drawing a box");
        // The pattern's "or" binds before &&, so a static gift is no pickup either.
        Pickup = Name is "gift" or "chase_box" && !r.Static;
        // Worked out after the swap above: a box turned into a gift is no longer a unit mesh
        // stretched by Size.
        Unit = Shape != MeshShape.Named;
        Merge = r.Static && !r.Emissive && !Water && r.Color.A >= 0.99f;
        Surface = SurfaceOf(r, objName, Name);
        ReverseLamp = objName.StartsWith("Reverse_", StringComparison.Ordinal);
        Radius = 0.5f * Size.Length() + r.Offset.Length() * 0 + 0.01f;
    }

    public MeshShape SourceShape { get; }
    public string? SourceMesh { get; }
    public MeshShape Shape { get; }
    public string? Name { get; }
    public Vector3 Size { get; }
    public bool Unit { get; }
    public bool Water { get; }
    public bool Pickup { get; }
    public bool Merge { get; }
    public float Radius { get; }

    public Surface Surface { get; }
    public bool ReverseLamp { get; }

    /// <summary>The surface a static piece is made of, from what the island calls it.</summary>
    private static Surface SurfaceOf(MeshRenderer r, string objName, string? mesh)
    {
        // The mesh name is asked first and settles it; only then do boxes go by their object's
        // name, here with case counting.
        if (mesh is "road" or "junction") return Surface.Asphalt;
        if (mesh is "building" or "house") return Surface.Facade;
        if (r.Shape != MeshShape.Box) return Surface.Plain;
        if (objName.StartsWith("Segment", StringComparison.Ordinal) || objName.StartsWith("Road", StringComparison.Ordinal)) return Surface.Asphalt;
        if (objName.StartsWith("Ground", StringComparison.Ordinal)) return Surface.Grass;
        if (objName.StartsWith("Beach", StringComparison.Ordinal) || objName == "LakeBed") return Surface.Sand;
        return Surface.Plain;
    }

    /// <summary>
    /// Colour, object name and the static and emissive flags are not compared, so a change in those
    /// alone still matches.
    /// </summary>
    public bool Matches(MeshRenderer r) => r.Shape == SourceShape && r.Size == Size && ReferenceEquals(r.Mesh, SourceMesh);
}
