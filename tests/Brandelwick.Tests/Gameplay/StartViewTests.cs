using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Tests.Gameplay;

/// <summary>The island's first view, worked out while the island waits built behind the garage.</summary>
public sealed class StartViewTests : IDisposable
{
    private readonly GamePlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The window draws the first view's sun shadows ahead from this guess; it must be where the chase camera stands
    /// and looks on the island's first step, for the stored start the island will use (a mission with no point falls
    /// back to point 0, as the start does).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(42)]
    public void The_view_worked_out_ahead_is_where_the_chase_camera_first_stands(int mission)
    {
        Prefs.SetInt(Keys.LastMissionplayed, mission);
        var load = SceneManager.LoadAsync(GamePlayScene.Name)!;
        load.AllowActivation = false;
        for (int i = 0; i < 5000 && !load.IsBuilt; i++) _f.Host.Step();
        Assert.True(load.IsBuilt);
        var waiting = SceneManager.WaitingScene!;
        var handlers = new List<canvas_handler>();
        waiting.FindAllInScene(handlers, includeInactive: true);
        var chases = new List<ChaseCamera>();
        waiting.FindAllInScene(chases, includeInactive: true);
        var (position, rotation) = handlers[0].StartPose();
        var (eye, look) = chases[0].RestingView(position, rotation);

        load.AllowActivation = true;
        // The switch, then the first step, in which the camera snaps behind the vehicle.
        _f.Host.Step(2);
        Assert.Equal(GamePlayScene.Name, _f.Host.Scene.Name);
        var cam = chases[0].Transform;
        Assert.True(Vector3.Distance(eye, cam.Position) < 0.05f, $"worked out {eye}, stood at {cam.Position}");
        Assert.True(Vector3.Dot(Vector3.Normalize(look - eye), cam.Forward) > 0.9999f);
        int at = mission < _f.C.M_Assign_obj.Length ? mission : 0;
        Assert.True(Vector3.Distance(_f.Point(at).Transform.Position + new Vector3(0, -2, -10), position) < 1e-4f);
    }
}
