using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Tests.Gameplay;

/// <summary>The real gameplay scene on a headless host, with helpers to reach its controller and vehicle.</summary>
public sealed class GamePlayFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<string> Logs = new();
    private canvas_handler? _c;

    public GamePlayFixture()
    {
        Host = GameSetup.CreateHeadless();
        Log.Written += OnLog;
    }

    private void OnLog(LogLevel level, string line) => Logs.Add(line);

    /// <summary>Loads the scene (after optional store set-up) and runs its first frame.</summary>
    public GamePlayFixture Load(Action? before = null, bool firstFrame = true)
    {
        before?.Invoke();
        Host.LoadScene(GamePlayScene.Name);
        if (firstFrame) Host.Step();
        return this;
    }

    public canvas_handler C => _c ??= Scene.FindFirst<canvas_handler>() ?? throw new InvalidOperationException("no controller");
    public SceneObject Player => C.Player!;
    public VehicleController Vehicle => C.PlayerVehicle!;
    public SceneObject Point(int mission) => C.M_Assign_obj[mission];

    /// <summary>Puts the vehicle at a place at rest (the physics body follows the object).</summary>
    public void PutVehicle(Vector3 position) => Player.Transform.Position = position;

    /// <summary>Drives the vehicle into a mission point and runs the frame that reports it.</summary>
    public void EnterPoint(int mission)
    {
        PutVehicle(Point(mission).Transform.Position + new Vector3(0, -2, 0));
        Host.Step();
    }

    /// <summary>
    /// Opens the panel of a mission, waits for Go and starts it. By default the mission's group is swapped for an
    /// empty one, so the controller's own behaviour is seen without the mission's contents reporting too.
    /// </summary>
    public void StartMission(int mission, bool emptyGroup = true)
    {
        if (emptyGroup)
        {
            var group = Runtime.ActiveScene.CreateObject("EmptyMission_" + mission);
            group.SetActive(false);
            C.mission_environment[mission] = group;
        }
        C.Mission_Assign_panel(mission);
        Host.RunSeconds(7.1f);
        Host.Click("Canvas/MissionPanel/Card/Go");
        Host.Step();
    }

    /// <summary>A key press: down for one frame, then a frame with it up again.</summary>
    public void Press(Key key)
    {
        Host.PressKey(key);
        Host.Step(2);
    }

    public int Played(string clip) => Audio.CountPlayed(clip);

    public void Dispose()
    {
        Log.Written -= OnLog;
        Host.Dispose();
    }
}
