/*
 * Checks what follows or points around a car: the chase camera, the arrow of LookAtFollower and
 * the minimap. Scene tests build their objects in the load callback, step the host so the
 * components update, and then read transforms. The nudge curve is a plain function of time and is
 * tested without a scene, and Minimap.ToMap is called straight after loading with no step between.
 * Turn smoothing is set to zero in the arrow's scene tests, so that its facing can be checked
 * after a few steps.
 */
using System.Numerics;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Engine.Tests.Vehicles;

public sealed class FollowTests : IDisposable
{
    private readonly VehicleFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Chase_camera_sits_behind_and_above_the_player_and_keeps_up()
    {
        VehicleController? car = null;
        ChaseCamera? cam = null;
        _f.Load(s =>
        {
            // The other car is added first and the camera gets no target, so taking the first
            // vehicle found would fail. The camera has to pick the one marked as player
            // controlled.
            VehicleFixture.AddCar(s, "other", new Vector3(0, 0, 30));
            car = VehicleFixture.AddCar(s, "player", Vector3.Zero, 90f);
            car.PlayerControlled = true;
            var camObj = s.CreateObject("cam");
            camObj.AddComponent<Camera>().FieldOfView = 60f;
            cam = camObj.AddComponent<ChaseCamera>();
        });
        _f.Host.Step(2);
        Assert.Same(car!.Object, cam!.Target);
        // Measured in the car's own frame, where behind is negative Z whatever the heading. The
        // car faces 90 degrees here, so an offset taken along world axes would show up as a wrong
        // X.
        var local = car.Transform.InverseTransformPoint(cam.Transform.Position);
        Assert.True(local.Z < -5f && local.Y > 1.5f && MathF.Abs(local.X) < 0.5f, $"{local}");
        _f.Host.HoldKey(Key.W); // the player's car reads the keyboard
        _f.Host.Step(360);
        _f.Host.ReleaseKey(Key.W);
        Assert.True(car.SpeedKmh > 50f, $"{car.SpeedKmh} {car.Transform.Position} {car.EngineRunning}");
        Assert.True(cam.GetComponent<Camera>()!.FieldOfView > 61f); // speed widens the view
        local = car.Transform.InverseTransformPoint(cam.Transform.Position);
        // The camera may trail farther behind at speed, but by less than 16 m.
        Assert.True(local.Z < -5f && local.Z > -16f, $"{local}");
        // Looks at the car.
        var toCar = Vector3.Normalize(car.Transform.Position - cam.Transform.Position);
        // A dot product above 0.95 means the camera's forward is within about 18 degrees of the
        // car. It looks at a point above the car's origin, so an exact match is not expected.
        Assert.True(Vector3.Dot(toCar, cam.Transform.Forward) > 0.95f);
    }

    [Fact]
    public void Disabled_chase_camera_freezes_the_view_and_catches_up_when_enabled_after_a_respawn()
    {
        VehicleController? car = null;
        ChaseCamera? cam = null;
        _f.Load(s =>
        {
            car = VehicleFixture.AddCar(s, "player", Vector3.Zero);
            cam = s.CreateObject("cam").AddComponent<ChaseCamera>();
            cam.Target = car.Object;
        });
        _f.Host.Step(2);
        cam!.Enabled = false;
        var frozen = cam.Transform.Position;
        var frozenRot = cam.Transform.Rotation;
        _f.Drive(car!, 3f, 1f);
        // Exact equality, since a disabled camera must not be touched at all, not even by a small
        // amount of smoothing.
        Assert.Equal(frozen, cam.Transform.Position);
        Assert.Equal(frozenRot, cam.Transform.Rotation);
        car!.Transform.Position = new Vector3(300, 0, 300);
        _f.Host.Step(2);
        cam.Enabled = true;
        // The car is now some 424 m from where it started and the camera gets a single step to be
        // within 15 m, so it has to jump there rather than glide.
        _f.Host.Step(1);
        Assert.True(Vector3.Distance(cam.Transform.Position, car.Transform.Position) < 15f);
    }

    [Fact]
    public void Chase_camera_pulls_in_in_front_of_a_wall()
    {
        VehicleController? car = null;
        ChaseCamera? cam = null;
        _f.Load(s =>
        {
            car = VehicleFixture.AddCar(s, "player", Vector3.Zero);
            VehicleFixture.AddBox(s, "wall", new Vector3(0, 3, -4f), new Vector3(20, 6, 0.5f));
            cam = s.CreateObject("cam").AddComponent<ChaseCamera>();
            cam.Target = car.Object;
        });
        _f.Host.Step(5);
        // The wall is 0.5 m thick around z = -4, which puts its near face at -3.75. The camera
        // must stay at least 0.05 m in front of that.
        Assert.True(cam!.Transform.Position.Z > -3.7f, $"{cam.Transform.Position}");
    }

    [Fact]
    public void Arrow_hovers_over_the_car_and_points_at_the_target_level()
    {
        SceneObject? car = null, goal = null;
        LookAtFollower? arrow = null;
        _f.Load(s =>
        {
            car = s.CreateObject("car");
            goal = s.CreateObject("goal");
            goal.Transform.Position = new Vector3(50, 20, 50);
            arrow = s.CreateObject("arrow").AddComponent<LookAtFollower>();
            arrow.Follow = car;
            arrow.LookTarget = goal;
            // With no smoothing the arrow has to face its target within the one step taken below.
            arrow.TurnSmoothing = 0f;
        });
        car!.Transform.Position = new Vector3(10, 0, 10);
        _f.Host.Step();
        Assert.Equal(new Vector3(10, 3.2f, 10), arrow!.Transform.Position);
        // From (10, 10) to (50, 50) the goal is 40 m along both X and Z, which is a heading of 45
        // degrees. It also lies 20 m up, and the check on Forward.Y makes sure that this height
        // does not tilt the arrow.
        Assert.Equal(45f, MathUtil.Heading(arrow.Transform.Rotation), 2);
        Assert.Equal(0f, arrow.Transform.Forward.Y, 4);
    }

    /// <summary>
    /// The push ends at 0.3 s and the return fills the rest of the second, so 0.65 s is the middle
    /// of the way back and gives half of 0.9. At 1.3 s the curve has started over and matches 0.3
    /// s.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0f)]
    [InlineData(0.15f, 0.675f)]  // three quarters out halfway through the push
    [InlineData(0.3f, 0.9f)]     // fully out
    [InlineData(0.65f, 0.45f)]   // halfway back
    [InlineData(1.3f, 0.9f)]     // every second alike
    public void The_nudge_pushes_the_arrow_out_along_its_facing_quickly_and_brings_it_back_slowly(float time, float forward)
    {
        var arrow = new LookAtFollower { Nudge = 0.9f };
        Assert.Equal(forward, arrow.NudgeAt(time), 3);
        // A follower whose Nudge was never set must stay put at all these times. The hover test
        // relies on this when it compares positions exactly.
        Assert.Equal(0f, new LookAtFollower().NudgeAt(time));
    }

    [Fact]
    public void A_nudging_arrow_moves_along_the_way_it_points()
    {
        SceneObject? car = null;
        LookAtFollower? arrow = null;
        _f.Load(s =>
        {
            car = s.CreateObject("car");
            var goal = s.CreateObject("goal");
            goal.Transform.Position = new Vector3(100, 0, 0);
            arrow = s.CreateObject("arrow").AddComponent<LookAtFollower>();
            arrow.Follow = car;
            arrow.LookTarget = goal;
            arrow.TurnSmoothing = 0f;
            arrow.Nudge = 0.9f;
        });
        _f.Host.Step(3);
        // Read after the steps, so that it is worked out for the same time as the arrow's last
        // update.
        float expected = arrow!.NudgeAt(GameTime.Time);
        // Keeps the comparison from passing on a nudge that is still close to zero.
        Assert.True(expected > 0.1f);
        Assert.Equal(expected, arrow.Transform.Position.X, 3);
        Assert.Equal(0f, arrow.Transform.Position.Z, 3);
    }

    /// <summary>
    /// Map places are fractions of the range, with x to the right and y up: 50 m at a range of 100
    /// gives 0.5. In the third row the player faces east, so a point 50 m south lies to the right
    /// and lands at (0.5, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 50f, false, 0f, 0.5f)]     // ahead, north-up: straight up
    [InlineData(90f, 50f, 0f, true, 0f, 0.5f)]     // facing east, a point to the east is ahead: up
    [InlineData(90f, 0f, -50f, true, 0.5f, 0f)]    // facing east, south is on the right
    [InlineData(0f, -50f, 0f, false, -0.5f, 0f)]   // west is left
    public void Minimap_places_points_around_the_player(float heading, float x, float z, bool rotate, float mx, float my)
    {
        SceneObject? player = null;
        Minimap? map = null;
        _f.Load(s =>
        {
            player = s.CreateObject("player");
            // Away from the world's origin, so that a map measuring from the origin instead of the
            // player would fail.
            player.Transform.Position = new Vector3(100, 0, 100);
            player.Transform.Rotation = MathUtil.Euler(0, heading, 0);
            map = s.CreateObject("map").AddComponent<Minimap>();
            map.Player = player;
            map.Range = 100f;
            map.RotateWithPlayer = rotate;
        });
        var p = map!.ToMap(new Vector3(100 + x, 0, 100 + z), out bool inside);
        Assert.True(inside);
        Assert.Equal(mx, p.X, 3);
        Assert.Equal(my, p.Y, 3);
    }

    [Fact]
    public void Minimap_pins_a_far_target_to_the_rim_and_hides_with_its_object()
    {
        Minimap? map = null;
        _f.Load(s =>
        {
            map = s.CreateObject("map").AddComponent<Minimap>();
            map.RotateWithPlayer = false;
            map.Range = 100f;
        });
        // At a range of 100 this point would land 10 units out. It is drawn in to length 1
        // instead, and the flag tells the caller that it is not really there.
        var p = map!.ToMap(new Vector3(0, 0, 1000), out bool inside);
        Assert.False(inside);
        Assert.Equal(1f, p.Length(), 3);
        Assert.True(map.IsVisible);
        map.Hide();
        Assert.False(map.IsVisible);
        // Shown again first, so that the last check can fail only because of the inactive object
        // and not because of the earlier Hide.
        map.Show();
        map.Object.SetActive(false);
        Assert.False(map.IsVisible);
    }
}
