namespace Brandelwick.Engine;

public enum RenderingPath
{
    Forward,
    VertexLit,
}

/// <summary>A view into the scene. The window draws through the main camera.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 1500f;
    public RenderingPath RenderingPath = RenderingPath.Forward;
    public Color Background = Color.FromHex("#8FC3E8");
    /// <summary>Higher draws on top; the main camera is the highest active one.</summary>
    public int Depth;

    /// <summary>The active camera with the highest depth, preferring one under an object tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            var all = Scene.FindAll<Camera>();
            Camera? best = null;
            foreach (var c in all)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (best == null || c.Depth > best.Depth || (c.Depth == best.Depth && IsTaggedMain(c) && !IsTaggedMain(best))) best = c;
            }
            return best;
        }
    }

    private static bool IsTaggedMain(Camera c)
    {
        for (var o = c.Object; o != null; o = o.Parent)
            if (o.Tag == "MainCamera") return true;
        return false;
    }
}
