/*
 * Builds a town with five self-driving cars once, lets it run for 600 steps, then times single
 * fixed steps. The world is never reset between measurements, so each frame carries on from the
 * one before.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;
using Brandelwick.Engine.Physics;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Bench;

/// <summary>One frame of five vehicles driving round a town of about 300 static boxes, with the chase camera.</summary>
[MemoryDiagnoser]
public class VehicleBench
{
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // The mode is static, so it is set before the scene creates any vehicle.
        VehicleController.Mode = HandlingMode.Simulator;
        SceneManager.Register("VehicleBench", scene =>
        {
            // A grid of blocks with streets between them, plus props along the kerbs.
            int n = 0;
            for (int x = -4; x <= 4; x++)
                for (int z = -4; z <= 4; z++)
                {
                    // Skipping the middle row and column leaves 8 x 8 = 64 blocks, each with three
                    // props: 256 boxes, and a wide cross of open street.
                    if (x == 0 || z == 0) continue;
                    Box(scene, "block" + n++, new Vector3(x * 40f, 6f, z * 40f), new Vector3(22f, 12f, 22f));
                    for (int p = 0; p < 3; p++)
                        Box(scene, "prop" + n++, new Vector3(x * 40f + 13f, 0.5f, z * 40f - 8f + p * 8f), new Vector3(0.6f, 1f, 0.6f));
                }
            var path = scene.CreateObject("loop").AddComponent<WaypointPath>();
            // The corners lie mid-street: blocks centred at 80 and 120 are 22 wide, so x = 100 has
            // 9 free on either side.
            path.Points = new List<Vector3> { new(0, 0, 140), new(100, 0, 140), new(100, 0, -100), new(-100, 0, -100), new(-100, 0, 140) };
            for (int i = 0; i < 5; i++)
            {
                var car = scene.CreateObject("car" + i);
                // Cars alternate between x = -3 and 3, 14 apart, from z = -60 to -4, inside the
                // open middle street.
                car.Transform.Position = new Vector3(i % 2 == 0 ? -3f : 3f, 0, -60f + i * 14f);
                var vc = car.AddComponent<VehicleController>();
                vc.PlayerControlled = i == 0;
                var ai = car.AddComponent<AiDriver>();
                ai.Path = path;
                // Target speeds run 60, 68, 76, 84 and 92.
                ai.SpeedKmh = 60f + i * 8f;
            }
            scene.CreateObject("cam").AddComponent<ChaseCamera>();
            scene.CreateObject("map").AddComponent<Minimap>();
        });
        _host.LoadScene("VehicleBench");
        _host.Step(600); // everyone up to speed and round the first corners
    }

    private static void Box(Scene scene, string name, Vector3 centre, Vector3 size)
    {
        // The position is the box's centre, so callers pass half the height as y to stand it on
        // the ground.
        var obj = scene.CreateObject(name);
        obj.Transform.Position = centre;
        obj.AddComponent<StaticCollider>().Size = size;
    }

    [Benchmark]
    public void Frame() => Runtime.Step(HeadlessHost.FixedStep);

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
