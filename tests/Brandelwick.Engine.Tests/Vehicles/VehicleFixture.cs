/*
 * Gives the vehicle tests a headless host, builders for cars and boxes, and a way to drive with
 * fixed inputs. A test calls Load with a callback that fills the scene using AddCar and AddBox,
 * then moves time on with Drive or Host.Step, and disposes the fixture at the end.
 */
using System.Numerics;
using Brandelwick.Engine.Hosting;
using Brandelwick.Engine.Physics;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Engine.Tests.Vehicles;

/// <summary>A headless run with a scene built from a callback; vehicles stand on the flat ground at y = 0.</summary>
public sealed class VehicleFixture : IDisposable
{
    public readonly HeadlessHost Host = new();

    /// <summary>
    /// Mode is static and outlives the fixture, so it is set here and again in Dispose to keep one
    /// test's choice from reaching the next.
    /// </summary>
    public VehicleFixture() => VehicleController.Mode = HandlingMode.Simulator;

    public void Load(Action<Scene> build)
    {
        SceneManager.Register("VehicleTest", build);
        Host.LoadScene("VehicleTest");
    }

    public static VehicleSpec Spec(float topKmh = 150f, float force = 6500f) => new() { TopSpeedKmh = topKmh, EngineForce = force };

    public static VehicleController AddCar(Scene scene, string name, Vector3 position, float heading = 0f, VehicleSpec? spec = null)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = position;
        obj.Transform.Rotation = MathUtil.Euler(0, heading, 0);
        var car = obj.AddComponent<VehicleController>();
        car.Spec = spec ?? Spec();
        return car;
    }

    public static StaticCollider AddBox(Scene scene, string name, Vector3 center, Vector3 size, float yaw = 0f, float pitch = 0f)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = center;
        obj.Transform.Rotation = MathUtil.Euler(pitch, yaw, 0);
        var box = obj.AddComponent<StaticCollider>();
        // Size is the full edge length around the centre: 2 at x = 10 spans 9 to 11.
        box.Size = size;
        return box;
    }

    /// <summary>Drives with fixed inputs for a number of seconds.</summary>
    public void Drive(VehicleController car, float seconds, float throttle, float steer = 0f, float brake = 0f, bool handbrake = false)
    {
        // Rounding makes 1f / 60f come out as one frame, where plain truncation could give none.
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            car.ThrottleInput = throttle;
            car.SteerInput = steer;
            car.BrakeInput = brake;
            car.HandbrakeInput = handbrake;
            Host.Step();
        }
    }

    public void Dispose()
    {
        VehicleController.Mode = HandlingMode.Simulator;
        Host.Dispose();
    }
}
