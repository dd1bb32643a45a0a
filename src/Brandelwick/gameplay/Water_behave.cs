using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick;

/// <summary>
/// A water volume: a vehicle driving in splashes, fails a running mission, and is put back behind a
/// black screen, at the failed mission's point or on the nearest of the shore points.
/// </summary>
public class Water_behave : Component
{
    public SceneObject? splash;
    public SceneObject? split;
    public SceneObject? blackScreen;
    public SceneObject? splash_obj;
    public SceneObject? slpit_obj;
    public SceneObject? camera;
    public SceneObject? Player;
    public AudioClip? water_sound;
    public SceneObject[] Respawn_Objects = new SceneObject[8];
    public float[] Dist = new float[8];
    public canvas_handler? Canvas_Handler;
    public bool respawn_at_mission;
    public int temp;

    private static readonly List<SceneObject> s_tagged = new();

    protected override void OnFirstFrame()
    {
        camera = Scene.FindWithTag("MainCamera");
        Player = Scene.FindFirst<VehicleController>()?.Object;
        blackScreen?.SetActive(false);
        Canvas_Handler = Scene.FindFirst<canvas_handler>();
        respawn_at_mission = false;
    }

    protected override void OnTriggerEntered(TriggerVolume other)
    {
        if (other.Tag != "Player_collider") return;
        camera?.GetComponent<AudioSource>()?.PlayOneShot(water_sound, 0.7f);
        var at = other.Transform.Position;
        if (splash != null) splash_obj = Templates.Create(splash, at, Quaternion.Identity);
        if (split != null) slpit_obj = Templates.Create(split, at, Quaternion.Identity);
        ChaseCam.SetEnabled(camera, false);
        var root = other.RootObject;
        (root.GetComponent<VehicleController>() ?? root.GetComponentInChildren<VehicleController>())?.StopEngine();
        Schedule("Off_splash", 0.5f);
        Schedule("Off_split", 1f);
        // A goal already reached (its rating is a second away) is not undone by rolling on into the water.
        if (canvas_handler.mission_continue && !canvas_handler.Mission_Completed_bool)
        {
            Canvas_Handler?.Mission_Failed_Fn(FailReasons.Water);
            Canvas_Handler?.Mission_Failed_sound();
            respawn_at_mission = true;
        }
    }

    public void Off_splash() => Destroy(splash_obj);

    public void Off_split()
    {
        DestroyTagged("Splash");
        blackScreen?.SetActive(true);
        Schedule("ReSpawn", 1f);
    }

    public void ReSpawn()
    {
        if (respawn_at_mission)
        {
            Canvas_Handler?.respawn_for_FallingInWater();
            respawn_at_mission = false;
        }
        else if (Player.Exists())
        {
            var p = Player.Transform.Position;
            SceneObject? nearest = null;
            float best = float.MaxValue;
            for (temp = 0; temp < Respawn_Objects.Length && temp < Dist.Length; temp++)
            {
                var point = Respawn_Objects[temp];
                if (!point.Exists()) continue;
                Dist[temp] = Vector3.Distance(p, point.Transform.Position);
                // Strictly closer only: the earlier point keeps a tie.
                if (Dist[temp] < best)
                {
                    best = Dist[temp];
                    nearest = point;
                }
            }
            if (nearest != null) Player.Transform.Position = nearest.Transform.Position;
        }
        Schedule("blackscreenoff", 2f);
        ChaseCam.SetEnabled(camera, true);
    }

    public void blackscreenoff()
    {
        blackScreen?.SetActive(false);
        if (!Player.Exists()) return;
        // An empty tank stays empty: the out-of-fuel panel, not the splash, decides when the engine runs again.
        if (Canvas_Handler != null && Canvas_Handler.fuelEndPanel.Shown()) return;
        (Player.GetComponent<VehicleController>() ?? Player.GetComponentInChildren<VehicleController>())?.StartEngine();
    }

    /// <summary>Removes every splash left in the scene (tag "SplitSplash"); kept for the scene's own use.</summary>
    public void DestroyAllGameObjects() => DestroyTagged("SplitSplash");

    private static void DestroyTagged(string tag)
    {
        s_tagged.Clear();
        CollectTagged(Runtime.ActiveScene, tag, s_tagged);
        for (int i = 0; i < s_tagged.Count; i++) Destroy(s_tagged[i]);
        s_tagged.Clear();
    }

    private static void CollectTagged(Scene scene, string tag, List<SceneObject> into)
    {
        for (int i = 0; i < scene.Roots.Count; i++) Collect(scene.Roots[i], tag, into);
    }

    private static void Collect(SceneObject obj, string tag, List<SceneObject> into)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        if (obj.Tag == tag)
        {
            into.Add(obj);
            return;
        }
        for (int i = 0; i < obj.ChildCount; i++) Collect(obj.GetChild(i), tag, into);
    }
}
