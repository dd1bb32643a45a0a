/*
 * Drives cars in a headless scene and checks how they stand, accelerate, brake, steer, collide,
 * jump and react to being switched off or moved from code. Most tests get a settled car from Car,
 * feed it inputs through the fixture's Drive, and compare the transform, speed and GroundedWheels
 * with wide limits rather than exact values. Tests that need two cars, or no flat ground, build
 * their scene with Load themselves. Inputs are fractions from -1 to 1, and +Z is ahead at heading
 * 0.
 */
using System.Numerics;
using Brandelwick.Engine.Physics;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Engine.Tests.Vehicles;

public sealed class VehicleDrivingTests : IDisposable
{
    private readonly VehicleFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Loads a new scene on each call, so a car from an earlier call belongs to the scene before.
    /// The callback in more runs after the car is added but before the first step, so its obstacles
    /// are there from the start.
    /// </summary>
    private VehicleController Car(Vector3? at = null, float heading = 0f, VehicleSpec? spec = null, Action<Scene>? more = null)
    {
        VehicleController? car = null;
        _f.Load(s =>
        {
            car = VehicleFixture.AddCar(s, "car", at ?? Vector3.Zero, heading, spec);
            more?.Invoke(s);
        });
        _f.Host.Step(30); // settle on the springs
        return car!;
    }

    [Fact]
    public void Stands_still_on_the_flat_ground_without_jitter()
    {
        var car = Car();
        _f.Host.Step(60);
        // The reference pose is taken only after the extra second, so what is left of the settling
        // is not counted as drift.
        var before = car.Transform.Position;
        var rot = car.Transform.Rotation;
        _f.Host.Step(120);
        Assert.Equal(4, car.GroundedWheels);
        Assert.InRange(car.Transform.Position.Y, -0.03f, 0.03f);
        Assert.True(Vector3.Distance(before, car.Transform.Position) < 0.002f, $"drifted {Vector3.Distance(before, car.Transform.Position)}");
        // The absolute value is needed because q and -q are the same rotation. The dot product is
        // the cosine of half the angle between the poses, so 0.99999 allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, car.Transform.Rotation)) > 0.99999f);
        Assert.True(car.SpeedKmh < 0.05f);
    }

    [Fact]
    public void Parked_cars_stay_awake_while_the_static_boxes_they_stand_near_sleep()
    {
        StaticCollider? wall = null;
        // The near face is at x = 7.5, clear of a car that drives along +Z, so nothing touches the
        // wall and it has no reason to wake.
        var car = Car(more: s => wall = VehicleFixture.AddBox(s, "wall", new Vector3(8, 1, 0), new Vector3(1, 2, 6)));
        _f.Host.Step(300); // far past the time a resting body needs to fall asleep
        Assert.False(wall!.Body!.IsActive);
        Assert.True(car.Body!.IsActive);
        _f.Drive(car, 2f, 1f);
        Assert.True(car.SpeedKmh > 20f, $"{car.SpeedKmh} km/h");
        Assert.False(wall.Body.IsActive);
    }

    [Theory]
    [InlineData(100f, 4000f)]
    [InlineData(150f, 6500f)]
    [InlineData(220f, 12000f)]
    public void Full_throttle_reaches_a_plausible_speed_below_the_top_speed(float top, float force)
    {
        var car = Car(spec: VehicleFixture.Spec(top, force));
        _f.Drive(car, 5f, 1f);
        float after5 = car.SpeedKmh;
        _f.Drive(car, 40f, 1f);
        Assert.InRange(after5, 35f, 160f);
        // After 45 s in all the car should be near its limit: for a top speed of 100 that means 80
        // to 101 km/h.
        Assert.InRange(car.SpeedKmh, top * 0.8f, top * 1.01f);
        Assert.InRange(MathF.Abs(car.Transform.Position.X), 0f, 1.5f); // went straight
    }

    [Fact]
    public void More_pull_and_top_speed_is_quicker_everywhere()
    {
        var slow = Car(spec: VehicleFixture.Spec(120f, 4000f));
        _f.Drive(slow, 20f, 1f);
        // Read before the second Car call, which loads another scene.
        float slowSpeed = slow.SpeedKmh;
        var fast = Car(spec: VehicleFixture.Spec(220f, 12000f));
        _f.Drive(fast, 20f, 1f);
        Assert.True(fast.SpeedKmh > slowSpeed + 40f, $"{fast.SpeedKmh} vs {slowSpeed}");
    }

    [Theory]
    [InlineData(50f, 14f)]
    [InlineData(100f, 45f)]
    public void Full_brake_stops_within_a_short_distance(float kmh, float maxDistance)
    {
        var car = Car(spec: VehicleFixture.Spec(200f, 9000f));
        while (car.SpeedKmh < kmh) _f.Drive(car, 1f / 60f, 1f);
        float z0 = car.Transform.Position.Z;
        // Limits braking to 600 frames, or 10 s. If the limit ends the loop, the last test of the
        // condition still increments the counter to 601 and the check below fails.
        int frames = 0;
        while (car.SpeedKmh > 0.5f && frames++ < 600) _f.Drive(car, 1f / 60f, 0f, 0f, 1f);
        Assert.True(car.Transform.Position.Z - z0 < maxDistance, $"stopped after {car.Transform.Position.Z - z0:F1} m");
        Assert.True(frames < 600);
        _f.Drive(car, 1f, 0f, 0f, 1f);
        Assert.True(car.SpeedKmh < 0.3f); // and stays stopped, not rolling back
    }

    [Fact]
    public void Pulling_back_brakes_first_and_then_reverses()
    {
        var car = Car();
        _f.Drive(car, 3f, 1f);
        // One second of pull must only take speed off; the six seconds after it are long enough to
        // stop and build up reverse speed.
        _f.Drive(car, 1f, -1f);
        Assert.True(car.ForwardSpeed > -0.5f);
        _f.Drive(car, 6f, -1f);
        Assert.True(car.ForwardSpeed < -3f);
        Assert.True(car.SpeedKmh <= car.Spec.ReverseSpeedKmh + 1f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_turns_the_car_the_way_it_is_steered(float steer)
    {
        var car = Car();
        _f.Drive(car, 3f, 1f);
        _f.Drive(car, 2f, 0.5f, steer);
        // Wrapping makes a left turn read as a negative angle instead of one near 360. Multiplying
        // by steer then lets one check serve both sides: -40 degrees with steer -1 gives 40.
        float heading = MathUtil.WrapSigned(MathUtil.Heading(car.Transform.Rotation));
        Assert.True(heading * steer > 30f, $"heading {heading}");
        Assert.True(car.Transform.Position.X * steer > 2f);
        Assert.Equal(4, car.GroundedWheels);
    }

    [Fact]
    public void Steering_narrows_with_speed()
    {
        var car = Car(spec: VehicleFixture.Spec(200f, 9000f));
        _f.Drive(car, 0.5f, 0.3f, 1f);
        float slowAngle = car.SteerAngle;
        _f.Drive(car, 12f, 1f);
        // Full steer is held for the same half second as in the slow sample, so only the speed
        // differs between the two angles.
        _f.Drive(car, 0.5f, 1f, 1f);
        Assert.True(car.SteerAngle < slowAngle * 0.6f, $"{car.SteerAngle} vs {slowAngle}");
    }

    [Fact]
    public void Stays_flat_and_planted_weaving_at_120()
    {
        var car = Car(spec: VehicleFixture.Spec(180f, 9000f));
        while (car.SpeedKmh < 120f) _f.Drive(car, 1f / 60f, 1f);
        float maxTilt = 0f;
        int minWheels = 4;
        for (int i = 0; i < 360; i++)
        {
            // The sine repeats every 120 frames, so the 360 frames hold three full left and right
            // weaves of 2 s each.
            _f.Drive(car, 1f / 60f, 0.8f, 0.6f * MathF.Sin(i / 60f * MathF.PI));
            // Up.Y is the cosine of the lean from vertical. Rounding can push it just above 1,
            // where Acos would give NaN, hence the clamp.
            maxTilt = MathF.Max(maxTilt, MathF.Acos(Math.Clamp(car.Transform.Up.Y, -1f, 1f)) * MathUtil.Rad2Deg);
            minWheels = Math.Min(minWheels, car.GroundedWheels);
        }
        Assert.True(maxTilt < 8f, $"leaned {maxTilt}");
        Assert.Equal(4, minWheels);
        Assert.True(car.SpeedKmh > 100f);
        Assert.True(MathF.Abs(car.SlipAngle) < 6f);
    }

    [Fact]
    public void Full_lock_circle_does_not_tip_the_car()
    {
        var car = Car(spec: VehicleFixture.Spec(180f, 9000f));
        _f.Drive(car, 4f, 1f);
        float minUp = 1f;
        for (int i = 0; i < 600; i++)
        {
            _f.Drive(car, 1f / 60f, 1f, 1f);
            minUp = MathF.Min(minUp, car.Transform.Up.Y);
        }
        // An up.y of 0.97 is a lean of about 14 degrees.
        Assert.True(minUp > 0.97f, $"up.y fell to {minUp}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stopped_engine_gives_no_drive(bool kill)
    {
        var car = Car();
        if (kill) car.KillEngine(); else car.StopEngine();
        Assert.False(car.EngineRunning);
        Assert.Equal(0f, car.ThrottleInput);
        // Drive writes full throttle before every step, so the car stays put because the engine is
        // off and not because the input is zero. StartEngine must bring the drive back after
        // either way of stopping.
        _f.Drive(car, 3f, 1f);
        Assert.True(car.SpeedKmh < 0.5f);
        car.StartEngine();
        _f.Drive(car, 2f, 1f);
        Assert.True(car.SpeedKmh > 10f);
    }

    [Fact]
    public void Pulling_back_still_brakes_with_the_engine_off_but_never_reverses()
    {
        var car = Car();
        _f.Drive(car, 4f, 1f);
        car.KillEngine();
        float z0 = car.Transform.Position.Z;
        _f.Drive(car, 3f, -1f);
        Assert.True(car.SpeedKmh < 0.5f);
        Assert.True(car.Transform.Position.Z - z0 < 25f);
        // Held on after the stop, the same input would start reversing if the engine were running.
        _f.Drive(car, 2f, -1f);
        Assert.True(car.ForwardSpeed > -0.2f);
    }

    [Fact]
    public void Engine_cut_while_driving_brings_the_car_to_a_halt()
    {
        var car = Car();
        _f.Drive(car, 4f, 1f);
        car.StopEngine();
        // Full throttle and no brake for 12 s: the car has to lose its speed by itself.
        _f.Drive(car, 12f, 1f);
        Assert.True(car.SpeedKmh < 0.5f);
    }

    [Fact]
    public void A_disabled_controller_takes_no_input_and_holds_still_but_stays_solid()
    {
        var car = Car();
        car.PlayerControlled = true;
        car.Enabled = false;
        _f.Host.HoldKey(Key.W);
        _f.Host.Step(120);
        // Released before the controller is enabled again, so the second half starts from a fresh
        // key press. The same key for the same 120 frames then has to move the car.
        _f.Host.ReleaseKey(Key.W);
        Assert.True(car.SpeedKmh < 0.5f);
        Assert.NotNull(car.Body);
        Assert.InRange(car.Transform.Position.Y, -0.05f, 0.05f);
        car.Enabled = true;
        _f.Host.HoldKey(Key.W);
        _f.Host.Step(120);
        _f.Host.ReleaseKey(Key.W);
        Assert.True(car.SpeedKmh > 10f);
    }

    [Fact]
    public void Reset_upright_lifts_three_units_and_turns_the_heading_by_ten_degrees()
    {
        // On its roof, nose at 30 degrees.
        var car = Car(new Vector3(5, 1.2f, 5), 30f);
        car.Transform.Rotation = MathUtil.Euler(0, 30f, 180f);
        // Two seconds let the car come to rest on its roof. Position and heading are read only
        // afterwards, as both may shift while it settles.
        _f.Host.Step(120);
        var at = car.Transform.Position;
        float heading = MathUtil.Heading(car.Transform.Rotation);
        car.ResetUpright();
        Assert.Equal(at + new Vector3(0, 3, 0), car.Transform.Position);
        var e = car.Transform.EulerAngles;
        // Angles are wrapped before comparing, because a tiny negative pitch can read as almost
        // 360.
        Assert.Equal(0f, MathUtil.WrapSigned(e.X), 3);
        Assert.Equal(0f, MathUtil.WrapSigned(e.Z), 3);
        // Both sides are wrapped so that the sum may pass the end of the range: 355 + 10 equals a
        // heading of 5.
        Assert.Equal(MathUtil.WrapSigned(heading + 10f), MathUtil.WrapSigned(MathUtil.Heading(car.Transform.Rotation)), 2);
        _f.Host.Step(180);
        Assert.Equal(4, car.GroundedWheels);
        Assert.True(car.Transform.Up.Y > 0.99f);
    }

    [Fact]
    public void Moving_the_object_from_code_puts_the_car_there_at_rest()
    {
        var car = Car();
        _f.Drive(car, 3f, 1f);
        // The car is moving when it is placed, so the checks after a single frame prove that its
        // old speed is dropped along with its old position.
        car.Transform.Position = new Vector3(50, 0, -40);
        car.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        _f.Drive(car, 1f / 60f, 0f);
        Assert.True(Vector3.Distance(car.Transform.Position, new Vector3(50, 0, -40)) < 0.05f);
        Assert.True(car.SpeedKmh < 1f);
        _f.Host.Step(60);
        Assert.True(Vector3.Distance(car.Transform.Position, new Vector3(50, 0, -40)) < 0.1f);
    }

    [Fact]
    public void Deactivated_vehicle_leaves_the_world_and_comes_back_where_it_is_put()
    {
        var car = Car();
        var world = PhysicsWorld.Of(_f.Host.Scene);
        car.Object.SetActive(false);
        _f.Host.Step(2);
        Assert.Null(car.Body);
        // Set while the car has no body, so the body made on activation has to take its place from
        // the transform.
        car.Transform.Position = new Vector3(0, 0, 20);
        car.Object.SetActive(true);
        _f.Host.Step(30);
        Assert.NotNull(car.Body);
        Assert.Contains(car, world.Vehicles);
        Assert.True(Vector3.Distance(car.Transform.Position, new Vector3(0, 0, 20)) < 0.1f);
        Component.Destroy(car.Object);
        _f.Host.Step(2);
        Assert.DoesNotContain(car, world.Vehicles);
    }

    [Fact]
    public void Drives_into_a_wall_and_stops_at_it()
    {
        var car = Car(more: s => VehicleFixture.AddBox(s, "wall", new Vector3(0, 2, 40), new Vector3(20, 4, 1)));
        _f.Drive(car, 8f, 1f);
        // The wall's near face is at 39.5, and 1.5 m is kept for the part of the car ahead of its
        // position. The lower limit of 30 shows that it got to the wall at all.
        Assert.True(car.Transform.Position.Z < 39.5f - 1.5f, $"z {car.Transform.Position.Z}");
        Assert.True(car.Transform.Position.Z > 30f);
        Assert.True(car.SpeedKmh < 5f);
    }

    [Fact]
    public void Climbs_a_ramp()
    {
        // A 12-degree slab whose top edge is 3 m up.
        var car = Car(more: s => VehicleFixture.AddBox(s, "ramp", new Vector3(0, 0.9f, 25), new Vector3(6, 0.4f, 15), pitch: -12f));
        // The highest point is kept because the car can be over the top and down again before the
        // 240 frames end.
        float maxY = 0f;
        for (int i = 0; i < 240; i++)
        {
            _f.Drive(car, 1f / 60f, 0.7f);
            maxY = MathF.Max(maxY, car.Transform.Position.Y);
        }
        Assert.True(maxY > 1.5f, $"max height {maxY}");
    }

    [Fact]
    public void Two_vehicles_collide_and_push_rather_than_pass_through()
    {
        VehicleController? a = null, b = null;
        _f.Load(s =>
        {
            a = VehicleFixture.AddCar(s, "a", Vector3.Zero);
            b = VehicleFixture.AddCar(s, "b", new Vector3(0, 0, 20));
            b.Enabled = false; // parked, brakes on
        });
        _f.Host.Step(30);
        _f.Drive(a!, 5f, 1f);
        float gap = b!.Transform.Position.Z - a!.Transform.Position.Z;
        // A car that passed through would leave a small or negative gap; 0.9 of a body length
        // allows for a little overlap at contact.
        Assert.True(gap > a.Spec.BodySize.Z * 0.9f, $"gap {gap}");
        Assert.True(b.Transform.Position.Z > 20.5f, $"b at {b.Transform.Position.Z}");
    }

    [Fact]
    public void Runs_without_a_map_and_without_flat_ground_the_car_falls()
    {
        VehicleController? car = null;
        _f.Load(s =>
        {
            // Null takes away the endless ground plane, which leaves nothing under the wheels.
            PhysicsWorld.Of(s).FlatGroundY = null;
            car = VehicleFixture.AddCar(s, "car", Vector3.Zero);
        });
        _f.Host.Step(60);
        Assert.True(car!.Transform.Position.Y < -3f);
        Assert.Equal(0, car.GroundedWheels);
    }

    [Fact]
    public void A_static_box_is_ground_to_drive_on()
    {
        VehicleController? car = null;
        _f.Load(s =>
        {
            PhysicsWorld.Of(s).FlatGroundY = null;
            // Centre 4.5 and thickness 1 put the top at y = 5, where the car starts. The deck
            // reaches 100 m ahead, more than the car covers in 3 s.
            VehicleFixture.AddBox(s, "deck", new Vector3(0, 4.5f, 0), new Vector3(40, 1, 200));
            car = VehicleFixture.AddCar(s, "car", new Vector3(0, 5, 0));
        });
        _f.Host.Step(60);
        Assert.InRange(car!.Transform.Position.Y, 4.95f, 5.05f);
        _f.Drive(car, 3f, 1f);
        Assert.True(car.SpeedKmh > 20f);
        Assert.Equal(4, car.GroundedWheels);
    }

    [Fact]
    public void A_box_added_in_a_running_scene_takes_the_size_and_place_set_after_adding_it()
    {
        // An empty scene is loaded first, so the collider joins a world that already exists and
        // not one still being built.
        _f.Load(_ => { });
        var obj = _f.Host.Scene.CreateObject("crate");
        var box = obj.AddComponent<StaticCollider>();
        box.Size = new Vector3(2, 2, 2);
        obj.Transform.Position = new Vector3(10, 1, 0);
        var world = PhysicsWorld.Of(_f.Host.Scene);
        // No step or Refresh comes between setting the box up and this ray. A 2 m crate at x = 10
        // has its near face at 9.
        Assert.True(world.RayCast(new Vector3(0, 1, 0), Vector3.UnitX, 50f, out var hit));
        Assert.Equal(9f, hit.Distance, 2);
        Assert.Same(box, hit.Body!.Tag);
        obj.Transform.Position = new Vector3(20, 1, 0);
        // A later move needs Refresh before rays see it; the near face is then at 20 - 1 = 19.
        box.Refresh();
        Assert.True(world.RayCast(new Vector3(0, 1, 0), Vector3.UnitX, 50f, out hit));
        Assert.Equal(19f, hit.Distance, 2);
        obj.SetActive(false);
        // Deactivating takes effect for rays at once, without a step in between.
        Assert.False(world.RayCast(new Vector3(0, 1, 0), Vector3.UnitX, 50f, out _));
    }

    [Fact]
    public void A_car_put_slightly_into_the_ground_stands_on_it()
    {
        var car = Car();
        // Two metres below the plane; within a second the car must be lifted to y = 0 and not fall
        // on or be thrown up.
        car.Transform.Position = new Vector3(0, -2f, 30);
        _f.Host.Step(60);
        Assert.InRange(car.Transform.Position.Y, -0.05f, 0.05f);
        Assert.Equal(4, car.GroundedWheels);
        Assert.True(car.SpeedKmh < 0.5f);
    }

    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 50f)]
    public void Motion_is_smooth_when_frames_and_physics_steps_do_not_line_up(float frame)
    {
        var car = Car();
        _f.Drive(car, 3f, 1f);
        float minStep = float.MaxValue, maxStep = 0f;
        float z = car.Transform.Position.Z;
        for (int i = 0; i < 120; i++)
        {
            car.ThrottleInput = 0.3f;
            // Steps the runtime directly to choose the frame length, which Drive does not allow,
            // so the throttle has to be set by hand before each frame.
            Runtime.Step(frame);
            float dz = car.Transform.Position.Z - z;
            z = car.Transform.Position.Z;
            minStep = MathF.Min(minStep, dz);
            maxStep = MathF.Max(maxStep, dz);
        }
        // A frame in which the car did not advance gives a step of 0. Ruling that out first also
        // keeps the ratio below meaningful.
        Assert.True(minStep > 0f);
        Assert.True(maxStep / minStep < 1.5f, $"steps between {minStep} and {maxStep}");
    }

    [Fact]
    public void Lands_a_ramp_jump_on_its_wheels_and_stays_on_them()
    {
        // Starting at z = -60 gives nearly 80 m of run-up to the foot of the ramp, which begins at
        // about z = 17.7.
        var car = Car(new Vector3(0, 0, -60), spec: VehicleFixture.Spec(200f, 12000f),
            more: s => VehicleFixture.AddBox(s, "ramp", new Vector3(0, 0.9f, 25), new Vector3(6, 0.4f, 15), pitch: -12f));
        bool flew = false;
        int landedAt = -1;
        for (int i = 0; i < 60 * 8 && landedAt < 0; i++)
        {
            _f.Drive(car, 1f / 60f, car.SpeedKmh < 100f ? 1f : 0.2f);
            // The height limit keeps a short hop on the flat from counting as the jump.
            if (car.GroundedWheels == 0 && car.Transform.Position.Y > 2f) flew = true;
            if (flew && car.GroundedWheels > 0) landedAt = i;
        }
        Assert.True(flew);
        Assert.True(landedAt > 0);
        // Half a second lets the springs take up the landing before all four wheels are required
        // to stay down for a full second.
        _f.Drive(car, 0.5f, 0.2f);
        int minWheels = 4;
        for (int i = 0; i < 60; i++)
        {
            _f.Drive(car, 1f / 60f, 0.2f);
            minWheels = Math.Min(minWheels, car.GroundedWheels);
        }
        Assert.Equal(4, minWheels);
        Assert.True(car.Transform.Up.Y > 0.98f);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Broken_inputs_count_as_none(float bad)
    {
        var car = Car();
        _f.Drive(car, 1f, bad, bad, bad);
        // One check covers all three axes, since a NaN or infinity in one of them makes the sum
        // non-finite.
        Assert.True(float.IsFinite(car.Transform.Position.X + car.Transform.Position.Y + car.Transform.Position.Z));
        Assert.True(car.SpeedKmh < 0.5f);
        // Normal driving afterwards shows that no bad value stayed behind in the car's state.
        _f.Drive(car, 2f, 1f);
        Assert.True(car.SpeedKmh > 10f);
    }
}
