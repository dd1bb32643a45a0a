using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>A free-flying camera turned by the look axes and moved by the move axes, a fixed step per frame.</summary>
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
        Transform.Position += Transform.Forward * moveSpeed * Input.GetAxis("Vertical");
        Transform.Position += Transform.Right * moveSpeed * Input.GetAxis("Horizontal");
    }
}
