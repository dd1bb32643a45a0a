/*
 * Checks three small scenery and camera behaviours on bare objects, without loading a game scene.
 * Each test creates an object, adds the component, advances frames and compares the transform with
 * a value worked out by hand or from the current game time. Rotors turn per frame, the boat
 * follows game time, and the free camera moves by elapsed seconds, so the tests differ in how they
 * step the clock.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.Tests.Gameplay;

public sealed class SceneryComponentTests : IDisposable
{
    private readonly HeadlessHost _host = GameSetup.CreateHeadless();

    public void Dispose() => _host.Dispose();

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value; the cap
        // at 1 keeps rounding from making Acos return NaN. A dot of 0.5 gives 120 degrees, and
        // results stay within 0 to 180.
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(d) * 180f / MathF.PI;
    }

    [Fact]
    public void Rotors_turn_a_fixed_step_per_frame_whatever_the_time_scale()
    {
        var heli = SceneObject.Create("Heli");
        var main = SceneObject.Create("Main", heli);
        var back = SceneObject.Create("Back", heli);
        var h = heli.AddComponent<Heli_rotate>();
        h.main_rotor = main;
        h.back_rotor = back;
        GameTime.TimeScale = 0f;
        // Three frames make 40 degrees a frame for the main rotor and 25 for the back one. After
        // five frames the main rotor would be at 200, which the helper reads as 160.
        _host.Step(3);
        Assert.Equal(120f, AngleBetween(Quaternion.Identity, main.Transform.LocalRotation), 2);
        Assert.Equal(75f, AngleBetween(Quaternion.Identity, back.Transform.LocalRotation), 2);
        // A vector along the turning axis is left unmoved, which proves that the main rotor spins
        // about Y and the back rotor about X.
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, main.Transform.LocalRotation)) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, back.Transform.LocalRotation)) < 1e-4f);
    }

    [Fact]
    public void A_boat_bobs_around_its_rest_height_with_the_roll_ahead_of_the_bob()
    {
        var boat = SceneObject.Create("Boat");
        boat.Transform.Position = new Vector3(3, 1.5f, 4);
        var b = boat.AddComponent<Boat>();
        _host.Step();
        Assert.Equal(1.5f, b.orgY);
        var t = GameTime.Time;
        Assert.Equal(1.5f + 0.2f * MathF.Sin(t), boat.Transform.Position.Y, 3);
        Assert.Equal(3f * MathF.Sin(t + 1.5f), MathUtil.WrapSigned(boat.Transform.LocalEulerAngles.Z), 2);
        // About a quarter of a sine period, so the bob is near its 0.2 peak; the last assertion
        // would catch a boat that hardly moves.
        _host.RunSeconds(1.57f);
        t = GameTime.Time;
        Assert.Equal(1.5f + 0.2f * MathF.Sin(t), boat.Transform.Position.Y, 3);
        Assert.Equal(new Vector2(3, 4), new Vector2(boat.Transform.Position.X, boat.Transform.Position.Z));
        Assert.True(boat.Transform.Position.Y - 1.5f > 0.19f);
    }

    [Fact]
    public void With_the_waves_stood_still_the_boat_rests_at_the_roll_of_time_0_three_times_sin_of_one_and_a_half()
    {
        var boat = SceneObject.Create("Boat");
        boat.Transform.Position = new Vector3(0, 2f, 0);
        var b = boat.AddComponent<Boat>();
        b.waveSpeed = 0f;
        _host.Step(30);
        // With speed 0 the time term vanishes: the bob is sin(0) = 0, leaving the height at 2,
        // while the roll keeps its lead of 1.5 radians, 3 * sin(1.5) = 2.99 degrees.
        Assert.Equal(2.99f, MathUtil.WrapSigned(boat.Transform.LocalEulerAngles.Z), 2);
        Assert.Equal(2f, boat.Transform.Position.Y, 4);
    }

    [Fact]
    public void The_free_camera_pitch_stops_at_90_degrees_and_yaw_keeps_going()
    {
        var cam = SceneObject.Create("Fly");
        var fly = cam.AddComponent<FlyCam>();
        Input.SetLookAxis("Mouse Y", 1f);
        Input.SetLookAxis("Mouse X", 1f);
        _host.Step(40);
        Assert.Equal(90f, fly.rotationY);
        Assert.True(fly.rotationX > 500f);
        // The reversed input has to cross the whole range from 90 to -90, which shows that the
        // pitch is limited at both ends.
        Input.SetLookAxis("Mouse Y", -3f);
        _host.Step(40);
        Assert.Equal(-90f, fly.rotationY);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_free_camera_moves_along_its_own_forward_at_a_speed_per_second_whatever_the_frame_rate(int framesPerSecond)
    {
        var cam = SceneObject.Create("Fly");
        var fly = cam.AddComponent<FlyCam>();
        fly.moveSpeed = 20f;
        Input.SetAxis("Vertical", 1f);
        // Steps the runtime directly to choose the frame length. The frames add up to one second,
        // so 20 units per second must give 20 on Z at any rate.
        for (int i = 0; i < framesPerSecond; i++) Runtime.Step(1f / framesPerSecond);
        Assert.Equal(20f, cam.Transform.Position.Z, 1);
    }
}
