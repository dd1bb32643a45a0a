/*
 * Compares the handling modes by driving the same car through the same moves in each, and checks
 * how the mode and the vehicle's spec are shared. Measure sets the static mode, loads a fresh
 * scene and returns peak slip, heading change and speed as a Run, so the modes can be compared as
 * plain numbers. VehicleController.Mode belongs to the class and not to a car, so a test has to
 * set it before the driving it wants to measure.
 */
using System.Numerics;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Engine.Tests.Vehicles;

public sealed class HandlingModeTests : IDisposable
{
    private readonly VehicleFixture _f = new();

    public void Dispose() => _f.Dispose();

    private readonly record struct Run(float HandbrakeSlip, float HandbrakeTurn, float PowerTurnSlip, float SpeedAfter4s);

    /// <summary>The same car and the same inputs in one mode: a power turn, then a handbrake turn from speed.</summary>
    private Run Measure(HandlingMode mode)
    {
        VehicleController.Mode = mode;
        VehicleController? car = null;
        _f.Load(s => car = VehicleFixture.AddCar(s, "car", Vector3.Zero));
        // Lets the car settle on its wheels before any throttle.
        _f.Host.Step(30);
        _f.Drive(car!, 4f, 1f);
        float speed = car!.SpeedKmh;
        float powerSlip = 0f;
        for (int i = 0; i < 120; i++)
        {
            _f.Drive(car, 1f / 60f, 0.7f, 1f);
            // Keeps the largest slip either way over the two seconds, as the tail may swing out
            // and recover before the end.
            powerSlip = MathF.Max(powerSlip, MathF.Abs(car.SlipAngle));
        }
        // Three seconds off the throttle, then full throttle until 60 km/h, so that the handbrake
        // turn starts from a similar speed in the different modes.
        _f.Drive(car, 3f, 0f, 0f, 1f);
        while (car.SpeedKmh < 60f) _f.Drive(car, 1f / 60f, 1f);
        float h0 = MathUtil.Heading(car.Transform.Rotation);
        float slip = 0f;
        for (int i = 0; i < 60; i++)
        {
            _f.Drive(car, 1f / 60f, 0f, 1f, 0f, handbrake: true);
            slip = MathF.Max(slip, MathF.Abs(car.SlipAngle));
        }
        // Wrapping keeps a turn through north small: from 350 to 10 degrees the difference is
        // -340, which becomes 20. A turn past 180 degrees would read as less than it was, such as
        // 200 as 160.
        float turned = MathF.Abs(MathUtil.WrapSigned(MathUtil.Heading(car.Transform.Rotation) - h0));
        return new Run(slip, turned, powerSlip, speed);
    }

    [Fact]
    public void The_three_modes_feel_clearly_different()
    {
        var sim = Measure(HandlingMode.Simulator);
        var drift = Measure(HandlingMode.Drift);
        var fun = Measure(HandlingMode.Fun);

        // Drift: the rear steps out under power and swings round on the handbrake.
        Assert.True(drift.PowerTurnSlip > sim.PowerTurnSlip + 15f, $"power slip drift {drift.PowerTurnSlip} sim {sim.PowerTurnSlip}");
        Assert.True(drift.HandbrakeTurn > sim.HandbrakeTurn + 15f, $"handbrake turn drift {drift.HandbrakeTurn} sim {sim.HandbrakeTurn}");
        // Simulator stays grippy in a power turn.
        Assert.True(sim.PowerTurnSlip < 5f, $"sim power slip {sim.PowerTurnSlip}");
        // Fun: quicker, and forgiving on the handbrake.
        Assert.True(fun.SpeedAfter4s > sim.SpeedAfter4s * 1.15f, $"fun {fun.SpeedAfter4s} sim {sim.SpeedAfter4s}");
        Assert.True(fun.HandbrakeSlip < sim.HandbrakeSlip - 10f, $"handbrake slip fun {fun.HandbrakeSlip} sim {sim.HandbrakeSlip}");
    }

    [Fact]
    public void The_mode_is_shared_by_every_vehicle()
    {
        VehicleController? a = null, b = null;
        _f.Load(s =>
        {
            a = VehicleFixture.AddCar(s, "a", Vector3.Zero);
            b = VehicleFixture.AddCar(s, "b", new Vector3(10, 0, 0));
        });
        _f.Host.Step(30);
        // Set once, after both cars exist and have run, so a mode copied when a car is created
        // would not pick it up.
        VehicleController.Mode = HandlingMode.Fun;
        _f.Host.Step(1);
        for (int i = 0; i < 180; i++)
        {
            a!.ThrottleInput = 1f;
            b!.ThrottleInput = 1f;
            _f.Host.Step();
        }
        Assert.Equal(a!.SpeedKmh, b!.SpeedKmh, 1);
    }

    [Fact]
    public void A_fresh_run_starts_in_simulator_mode()
    {
        _ = new VehicleController();
        // Moves the mode away from Simulator first; otherwise the check would pass even if Reset
        // left it alone.
        VehicleController.Mode = HandlingMode.Drift;
        Runtime.Reset();
        Assert.Equal(HandlingMode.Simulator, VehicleController.Mode);
    }

    [Fact]
    public void Tuning_one_vehicle_leaves_the_shared_spec_alone()
    {
        var shared = new VehicleSpec();
        var a = new VehicleController { Spec = shared };
        var b = new VehicleController { Spec = shared };
        // Both controllers hold the same spec object. What is set through a must stay with a, so b
        // still reads 150 and still has the very same spec.
        a.TopSpeedKmh = 90f;
        a.Acceleration = 3f;
        Assert.Equal(90f, a.TopSpeedKmh);
        Assert.Equal(3f, a.Acceleration, 3);
        Assert.Equal(150f, b.TopSpeedKmh);
        Assert.Same(shared, b.Spec);
    }
}
