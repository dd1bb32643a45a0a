using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>Keeps the 3D direction arrow above the player's vehicle and turned towards its target.</summary>
public class ArrowPointer : Component
{
    /// <summary>What the arrow points at.</summary>
    public SceneObject? target;
    /// <summary>What the arrow hovers above (the player's vehicle).</summary>
    public SceneObject? follow;
    public Vector3 followOffset = new(0, 3.2f, 0);

    protected override void OnActivated()
    {
        if (!follow.Exists()) follow = Scene.FindFirst<canvas_handler>()?.Player;
    }

    protected override void OnLateFrame()
    {
        if (follow.Exists()) Transform.Position = follow.Transform.Position + followOffset;
        if (!target.Exists()) return;
        var d = target.Transform.Position - Transform.Position;
        d.Y = 0;
        if (d.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(d);
    }
}
