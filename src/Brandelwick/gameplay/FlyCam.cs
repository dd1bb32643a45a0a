using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>
/// A free-flying camera turned by the look axes (mouse travel, so not scaled by time) and moved by the move axes at
/// <see cref="moveSpeed"/> units a second, the same at any frame rate.
/// </summary>
public class FlyCam : Component
{
    public float lookSpeed = 15f;
    public float moveSpeed = 15f;
    public float rotationX;
    public float rotationY;

    private static readonly Vector3 LeftAxis = new(-1, 0, 0);

    public void Main()
    {
    }

    protected override void OnFrame()
    {
        rotationX += Input.GetAxis("Mouse X") * lookSpeed;
        rotationY += Input.GetAxis("Mouse Y") * lookSpeed;
        rotationY = Math.Clamp(rotationY, -90f, 90f);
        Transform.LocalRotation = MathUtil.AngleAxis(rotationX, Vector3.UnitY);
        Transform.LocalRotation *= MathUtil.AngleAxis(rotationY, LeftAxis);
        // Real seconds: the free camera is a tool that also looks around a paused game.
        float step = moveSpeed * GameTime.UnscaledDeltaTime;
        Transform.Position += Transform.Forward * step * Input.GetAxis("Vertical");
        Transform.Position += Transform.Right * step * Input.GetAxis("Horizontal");
    }
}
