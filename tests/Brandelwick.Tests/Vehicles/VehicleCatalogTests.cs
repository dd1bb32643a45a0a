/*
 * Checks the vehicle catalog at two levels: the shape of what it builds, and how the built
 * vehicles behave when driven. Objects are created inside a registered scene callback, and the
 * driving tests then copy inactive templates, activate the copies and advance the headless host
 * frame by frame. Inputs are set again before every step. Handling mode is static, so the
 * constructor sets it for each test.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Tests.Vehicles;

public sealed class VehicleCatalogTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public VehicleCatalogTests() => VehicleController.Mode = HandlingMode.Simulator;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Building needs a Scene, which exists only inside the callback, so the result is carried out
    /// through a captured variable. The null-forgiving return relies on LoadScene running the
    /// callback before it returns.
    /// </summary>
    private SceneObject[] Load(Func<Scene, SceneObject[]> build)
    {
        SceneObject[]? made = null;
        SceneManager.Register("CatalogTest", s => made = build(s));
        _host.LoadScene("CatalogTest");
        return made!;
    }

    private static Color Paint(SceneObject car) => car.Find("Body")!.GetComponent<MeshRenderer>()!.Color;

    [Fact]
    public void Seven_vehicles_each_with_its_own_name_paint_and_wheels()
    {
        var cars = Load(s =>
        {
            var parent = s.CreateObject("turntable");
            var list = new SceneObject[VehicleCatalog.Count];
            for (int i = 0; i < list.Length; i++) list[i] = VehicleCatalog.BuildDisplay(s, parent, i);
            return list;
        });
        Assert.Equal(7, VehicleCatalog.Names.Distinct().Count());
        Assert.Equal(7, cars.Select(Paint).Distinct().Count());
        foreach (var car in cars)
        {
            // Display models are for looking at only, so they must carry neither a controller nor
            // a trigger.
            Assert.Null(car.GetComponent<VehicleController>());
            Assert.Null(car.GetComponentInChildren<TriggerVolume>());
            foreach (var w in new[] { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" })
                Assert.NotNull(car.Find(w)?.GetComponentInChildren<MeshRenderer>());
        }
        // The shapes differ too, not only the paint.
        Assert.True(cars.Select(c => c.Find("Body")!.GetComponent<MeshRenderer>()!.Size).Distinct().Count() >= 6);
    }

    [Theory]
    [InlineData("Player_collider", true)]
    [InlineData("RaceCar", false)]
    public void Template_is_inactive_with_a_tagged_moving_trigger_and_a_controller(string tag, bool player)
    {
        var t = Load(s => new[] { VehicleCatalog.BuildTemplate(s, 3, tag) })[0];
        Assert.False(t.ActiveSelf);
        // The template is inactive, so a search that skips inactive objects would miss its
        // trigger.
        var trigger = t.GetComponentInChildren<TriggerVolume>(includeInactive: true)!;
        Assert.Equal(tag, trigger.Tag);
        Assert.True(trigger.Moving);
        var vc = t.GetComponent<VehicleController>()!;
        // The tag alone decides who drives: "Player_collider" gives a player-controlled vehicle,
        // "RaceCar" does not.
        Assert.Equal(player, vc.PlayerControlled);
    }

    [Fact]
    public void Handling_improves_from_the_first_to_the_last()
    {
        for (int i = 1; i < VehicleCatalog.Count; i++)
        {
            var a = VehicleCatalog.Handling(i - 1);
            var b = VehicleCatalog.Handling(i);
            Assert.True(b.TopSpeedKmh > a.TopSpeedKmh, $"top speed {i}");
            // Only top speed must rise strictly. Force per mass may fall by up to 0.3 and grip by
            // up to 0.02 from one vehicle to the next, which leaves room for tuning.
            Assert.True(b.EngineForce / b.Mass >= a.EngineForce / a.Mass - 0.3f, $"pull {i}");
            Assert.True(b.Grip >= a.Grip - 0.02f, $"grip {i}");
        }
    }

    [Fact]
    public void Spawned_vehicles_drive_and_top_speeds_rise_along_the_list()
    {
        var templates = Load(s =>
        {
            var list = new SceneObject[VehicleCatalog.Count];
            for (int i = 0; i < list.Length; i++) list[i] = VehicleCatalog.BuildTemplate(s, i, "RaceCar");
            return list;
        });
        var cars = new VehicleController[templates.Length];
        // Start places are 8 units apart along X, from 0 to 48 for seven cars, so they can run
        // side by side without touching.
        for (int i = 0; i < cars.Length; i++)
            cars[i] = Templates.Create(templates[i], new Vector3(i * 8f, 0, 0), Quaternion.Identity).GetComponent<VehicleController>()!;
        foreach (var c in cars) c.Object.SetActive(true);
        // Lets the cars settle on their wheels before the resting wheel rotation is recorded.
        _host.Step(30);
        var wheel = cars[0].Object.Find("Wheel_FL")!.Transform;
        var restWheel = wheel.LocalRotation;
        // Runs 2100 frames at full throttle, long enough for the speeds to spread out in the order
        // of the top speeds.
        for (int f = 0; f < 60 * 35; f++)
        {
            foreach (var c in cars) c.ThrottleInput = 1f;
            _host.Step();
        }
        for (int i = 0; i < cars.Length; i++)
        {
            Assert.Equal(4, cars[i].GroundedWheels);
            Assert.True(cars[i].Transform.Up.Y > 0.99f, $"car {i} is not level");
            // Each car may drift at most 2 units sideways from its own lane, so neighbours stay at
            // least 4 apart.
            Assert.InRange(MathF.Abs(cars[i].Transform.Position.X - i * 8f), 0f, 2f);
        }
        for (int i = 1; i < cars.Length; i++)
            Assert.True(cars[i].SpeedKmh > cars[i - 1].SpeedKmh, $"car {i}: {cars[i].SpeedKmh:F1} vs {cars[i - 1].SpeedKmh:F1}");
        Assert.NotEqual(restWheel, wheel.LocalRotation); // the wheels turned
    }

    [Fact]
    public void Tail_lights_glow_brighter_while_braking()
    {
        var t = Load(s => new[] { VehicleCatalog.BuildTemplate(s, 1, "RaceCar") })[0];
        var car = Templates.Create(t, Vector3.Zero, Quaternion.Identity);
        car.SetActive(true);
        var vc = car.GetComponent<VehicleController>()!;
        var tail = car.Find("Tail_L")!.GetComponent<MeshRenderer>()!;
        // The baseline is read after 120 frames of driving, so it is the unbraked glow of a moving
        // car.
        for (int i = 0; i < 120; i++) { vc.ThrottleInput = 1f; _host.Step(); }
        float cruising = tail.Color.R;
        for (int i = 0; i < 10; i++) { vc.ThrottleInput = 0f; vc.BrakeInput = 1f; _host.Step(); }
        Assert.True(vc.IsBraking);
        // A baseline red of 0.4, for example, would have to rise above 0.6.
        Assert.True(tail.Color.R > cruising * 1.5f, $"{tail.Color.R} vs {cruising}");
    }
}
