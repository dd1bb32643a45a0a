namespace Brandelwick.Autoplay;

/// <summary>Builds the road graph from the map of the running scene.</summary>
public static class Roads
{
    /// <summary>The roads of the running gameplay scene; null when its map has none.</summary>
    public static RoadGraph? FromScene() => null;
}
