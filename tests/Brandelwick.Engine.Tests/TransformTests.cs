/*
 * Pins down the conventions of Transform and MathUtil with poses simple enough to work out by
 * hand: which way the axes point, which way a positive turn goes, and what parenting does to a
 * pose. Objects are made directly, without a host or scene. Results are compared through Near,
 * since rotations leave small rounding errors.
 */
using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Engine.Tests;

public sealed class TransformTests
{
    /// <summary>
    /// Compares by distance, so the tolerance covers all three components together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Identity_directions_are_x_right_y_up_z_forward()
    {
        var t = new SceneObject("o").Transform;
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitX, t.Right);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_otherwise()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 5);
        parent.Rotation = MathUtil.Euler(0, 90, 0);
        var child = new SceneObject("c").Transform;
        child.Position = new Vector3(1, 2, 3);
        child.SetParent(parent);
        // The parent is moved and turned, so an unchanged world position means the local one was
        // recalculated.
        Near(new Vector3(1, 2, 3), child.Position);
        Assert.Same(child, parent.GetChild(0));

        var other = new SceneObject("o").Transform;
        other.LocalPosition = new Vector3(0, 0, 1);
        other.SetParent(parent, keepWorldPose: false);
        Near(new Vector3(11, 0, 5), other.Position); // local +Z of a parent turned 90° right is world +X
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_with_world_up()
    {
        var t = new SceneObject("o").Transform;
        t.Position = new Vector3(0, 0, -10);
        t.LookAt(Vector3.Zero);
        Near(Vector3.UnitZ, t.Forward);
        // The target lies 10 units along -X at the same height, so forward must become -X.
        t.LookAt(new Vector3(-10, 0, -10));
        Near(-Vector3.UnitX, t.Forward);
        Assert.True(t.Up.Y > 0.99f);
    }

    [Fact]
    public void Rotating_around_a_point_moves_and_turns()
    {
        var t = new SceneObject("o").Transform;
        t.Position = new Vector3(0, 2, -5);
        t.RotateAround(new Vector3(0, 0, 0), Vector3.UnitY, 90);
        // A quarter turn about Y takes -Z to -X: (0, 2, -5) becomes (-5, 2, 0) with its height
        // kept. The object's own forward turns by the same angle, from +Z to +X.
        Near(new Vector3(-5, 2, 0), t.Position);
        Near(Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void Euler_angles_round_trip_and_minus_ninety_about_x_points_forward_up()
    {
        var q = MathUtil.Euler(-90, 0, 0);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        var e = MathUtil.ToEuler(MathUtil.Euler(10, 250, 30));
        // The tolerance is in degrees here. The 250 must come back as 250, not as the equal angle
        // -110.
        Near(new Vector3(10, 250, 30), e, 0.01f);
    }
}
