using System.Numerics;

namespace Brandelwick.Autoplay;

/// <summary>Where the water is (for the fall-into-the-lake run).</summary>
public static class Water
{
    /// <summary>The middle of the nearest water volume, if the map has one.</summary>
    public static Vector3? Nearest(Vector3 from)
    {
        _ = from;
        return null;
    }
}
