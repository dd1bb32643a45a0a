/*
 * Builds a gameplay scene in code and steps it frame by frame for mission tests. The order of use
 * is constructor, Load, then Go when the mission has to run, then DriveTo or steps of Host. Load
 * registers a scene whose callback wires the controller and hands the inactive group to the
 * caller's fill. Controller, Group and Camera are set in that callback, so they, and helpers that
 * read them such as Player and DriveTo, work only after Load. Box and Car need a scene, so they
 * are called from within fill.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;
using Brandelwick.Engine.UI;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Tests.Missions;

/// <summary>
/// A small gameplay scene: the controller with its readouts and panels, one mission point at the origin, a chase
/// camera, the spawned player vehicle, and one inactive mission group that a test fills.
/// </summary>
public sealed class MissionFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public canvas_handler Controller = null!;
    public SceneObject Group = null!;
    public SceneObject Camera = null!;
    public readonly AudioClip Complete = new("complete");
    public readonly AudioClip Failed = new("failed");
    public readonly AudioClip Beep = new("beep");

    /// <summary>
    /// Shared by all fixtures in the process, so that each Load registers its scene under a name
    /// not used before: MissionFixture1, MissionFixture2 and so on.
    /// </summary>
    private static int s_scene;

    public MissionFixture()
    {
        GameSetup.Configure();
        Host = new HeadlessHost();
        // A fixed seed makes whatever draws from Rng repeat the same values from run to run.
        Rng.Seed(7);
    }

    public void Dispose() => Host.Dispose();

    /// <summary>Builds and loads the scene; <paramref name="fill"/> adds the mission's objects to the group.</summary>
    public void Load(Action<Scene, SceneObject, canvas_handler> fill, int missionNo = 1)
    {
        string name = "MissionFixture" + (++s_scene);
        SceneManager.Register(name, scene =>
        {
            Camera = scene.CreateObject("Camera");
            Camera.Tag = "MainCamera";
            Camera.AddComponent<AudioSource>();
            Camera.AddComponent<ChaseCamera>();

            var canvasObj = scene.CreateObject("Canvas");
            var c = canvasObj.AddComponent<canvas_handler>();
            c.MC_sound = Complete;
            c.MF_sound = Failed;
            c.beep = Beep;
            c.mission_no = missionNo;

            // The vehicle is a template, not an object of the scene: the controller receives it
            // through Player_to_creat, and tests must reach the car in play through
            // Controller.Player. The tag and the trigger volume sit on a child collider, not on
            // the vehicle itself.
            var vehicle = Templates.New("Vehicle");
            vehicle.AddComponent<VehicleController>().PlayerControlled = true;
            var col = Templates.New("collider");
            col.Tag = "Player_collider";
            col.Transform.SetParent(vehicle.Transform, false);
            var v = col.AddComponent<TriggerVolume>();
            v.Size = new Vector3(2, 1.6f, 4.4f);
            v.Moving = true;
            c.Player_to_creat = new[] { vehicle };

            var points = scene.CreateObject("Points");
            var point = scene.CreateObject("Point0", points);
            point.Transform.Position = new Vector3(0, 0, 100);
            c.M_Assign_obj = new[] { point };
            c.M_AssignObj_Parent = points;

            c.GamePlay = scene.CreateObject("GamePlay", canvasObj);
            c.M_complete_Panel = scene.CreateObject("Complete", canvasObj);
            c.M_failed_Panel = scene.CreateObject("Failed", canvasObj);
            c.fail_reason_text = scene.CreateObject("Reason", c.M_failed_Panel).AddComponent<Text>();
            c.Timer_text_obj = Readout(scene, canvasObj, "Timer", 1);
            c.DistanceTextObj = Readout(scene, canvasObj, "Distance", 1);
            c.MAxDistanceTextObj = Readout(scene, canvasObj, "Counter", 2);
            c.InstructionTextObj = Readout(scene, canvasObj, "Instruction", 1);
            var bar = scene.CreateObject("Bar", canvasObj);
            scene.CreateObject("Fill", bar).AddComponent<Image>();
            bar.SetActive(false);
            c.bar = bar;

            var arrow = scene.CreateObject("Arrow");
            arrow.AddComponent<LookAtFollower>();
            arrow.SetActive(false);
            c.Arrow = arrow;

            Group = scene.CreateObject("Mission", canvasObj);
            // Off while fill runs, so the components added there meet an active group only when a
            // test turns it on, usually through Go.
            Group.SetActive(false);
            // The same group fills all eleven slots, so any missionNo from 0 to 10 leads to the
            // objects that fill added.
            c.mission_environment = new[] { Group, Group, Group, Group, Group, Group, Group, Group, Group, Group, Group };
            Controller = c;
            fill(scene, Group, c);
        });
        Host.LoadScene(name);
        // One frame runs before Load returns, so tests start from a scene that has already been
        // stepped.
        Host.Step();
    }

    /// <summary>
    /// Makes an inactive parent with the given number of Text children, named by index: "Counter"
    /// with 2 gives Counter0 and Counter1. TextOf reads them by the same index, so asking for child
    /// 1 suits only a readout built with two.
    /// </summary>
    private static SceneObject Readout(Scene scene, SceneObject parent, string name, int children)
    {
        var obj = scene.CreateObject(name, parent);
        for (int i = 0; i < children; i++) scene.CreateObject(name + i, obj).AddComponent<Text>();
        obj.SetActive(false);
        return obj;
    }

    public SceneObject Player => Controller.Player!;
    /// <summary>What the failed panel says about the loss.</summary>
    public string FailReason => Controller.fail_reason_text!.Value;
    public SceneObject? ArrowTarget => Controller.Arrow!.GetComponent<LookAtFollower>()!.LookTarget;
    public SceneObject Counter => Controller.MAxDistanceTextObj!;
    public VehicleController PlayerVehicle => Controller.Player!.GetComponent<VehicleController>()!;

    /// <summary>Starts the mission as Go does: the group on and a mission running.</summary>
    public void Go()
    {
        // The flag is static and has to be set before the group goes on, so that anything run by
        // the activation already finds a mission in progress.
        canvas_handler.mission_continue = true;
        Group.SetActive(true);
        Host.Step();
    }

    /// <summary>Puts the player's vehicle at a point and lets the triggers see it.</summary>
    public void DriveTo(Vector3 position, int frames = 1)
    {
        // This is a jump, not a drive: the position is set at once, and triggers notice it only in
        // the steps that follow, so frames must be at least 1. At 60 frames to the second, 605
        // frames keep the car there for about ten seconds.
        Player.Transform.Position = position;
        Host.Step(frames);
    }

    public static string TextOf(SceneObject? readout, int child) => readout!.GetChild(child).GetComponent<Text>()!.Value;

    /// <summary>
    /// Plays are counted by clip name, so the fixture's clips need distinct names, or one sound
    /// would be counted as another.
    /// </summary>
    public int Played(AudioClip clip) => Audio.CountPlayed(clip.Name);

    /// <summary>A fixed box trigger in the group at a point.</summary>
    public static SceneObject Box(Scene scene, SceneObject parent, string name, Vector3 position, Vector3 size)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.Position = position;
        obj.AddComponent<TriggerVolume>().Size = size;
        return obj;
    }

    /// <summary>A bare opponent car: vehicle controller (off) and a moving collider with a tag.</summary>
    public static SceneObject Car(Scene scene, SceneObject parent, string name, Vector3 position, string tag)
    {
        var car = scene.CreateObject(name, parent);
        car.Transform.Position = position;
        // With its controller off the car is moved only by the test, which sets its position
        // directly.
        car.AddComponent<VehicleController>().Enabled = false;
        var col = scene.CreateObject("collider", car);
        // The tag marks the collider child, as on the player's vehicle, so tests choose here how a
        // trigger sees the car, for example as "RaceCar" or "Untagged".
        col.Tag = tag;
        var v = col.AddComponent<TriggerVolume>();
        v.Size = new Vector3(2, 1.6f, 4.4f);
        v.Moving = true;
        return car;
    }
}
