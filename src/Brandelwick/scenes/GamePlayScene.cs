using System.Globalization;
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick;

/// <summary>
/// Builds the "GamePlay" scene as its author would: the island from its map file, the mission points and
/// groups, the camera, the arrow, the vehicle templates, and the interface (<see cref="GamePlayPanels"/>).
/// Yields between chunks so the garage can load it in the background.
/// </summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    /// <summary>Mission points' trigger: large enough to drive into, clear of the spawn place 10 units south.</summary>
    public static readonly Vector3 MissionPointSize = new(9f, 4f, 9f);

    private static readonly Color Beacon = Color.FromHex("#FFC83D");

    public static void Register() => SceneManager.Register(Name, Build);

    public static IEnumerable<object?> Build(Scene scene)
    {
        // Started on its own (--scene GamePlay) the run has no start-up scene behind it: make its run-long objects here.
        if (!BootScene.PersistentObjectsExist) BootScene.CreatePersistentObjects(scene, null);
        var map = IslandMap.Load();
        IslandMap.Current = map;
        yield return null;

        // The controller first: its creation spawns the vehicle the other components look for.
        var controllerObj = scene.CreateObject("canvas_handler");
        var c = controllerObj.AddComponent<canvas_handler>();
        var keys = controllerObj.AddComponent<GameplayKeys>();
        keys.controller = c;

        c.Player_to_creat = new SceneObject[VehicleCatalog.Count];
        for (int i = 0; i < VehicleCatalog.Count; i++)
        {
            c.Player_to_creat[i] = VehicleCatalog.BuildTemplate(scene, i, "Player_collider");
            yield return new BuildProgress(0.05f * (i + 1) / VehicleCatalog.Count);
        }
        c.position_to_creat = scene.CreateObject("position_to_creat").Transform;

        BuildCamera(scene);
        keys.flyCamera = BuildFlyCam(scene);
        c.Arrow = BuildArrow(scene);
        SetSounds(c);
        yield return new BuildProgress(0.07f);

        GamePlayPanels.Build(scene, c);
        yield return new BuildProgress(0.2f);

        // Shares measured on a build: the island is most of the work, the interface and the mission groups most of the rest.
        var island = scene.CreateObject("Island");
        foreach (var step in BuildProgress.Within(IslandScenery.Build(scene, map, island), 0.2f, 0.8f)) yield return step;

        BuildWater(scene, map, c);
        BuildPaths(scene, map);
        yield return new BuildProgress(0.81f);

        BuildMissionPoints(scene, map, c);
        BuildMissionGroups(scene, c);
        var minimap = c.minimap!.GetComponent<Minimap>()!;
        foreach (var point in c.M_Assign_obj)
            if (point != null) minimap.Markers.Add(point);
        yield return new BuildProgress(0.83f);
        MissionGroups.Fill(scene, c);
        yield return new BuildProgress(1f);
    }

    // ---------------------------------------------------------------- world pieces

    private static void SetSounds(canvas_handler c)
    {
        c.btn_click = new AudioClip("click");
        c.beep = new AudioClip("beep");
        c.MAssign_sound = new AudioClip("mission_assigned");
        c.MC_sound = new AudioClip("mission_completed");
        c.MF_sound = new AudioClip("mission_failed");
    }

    private static void BuildCamera(Scene scene)
    {
        var cam = scene.CreateObject("MainCamera");
        cam.Tag = "MainCamera";
        // A little higher than the default so the direction arrow over the car is seen from above.
        var chase = cam.AddComponent<ChaseCamera>();
        chase.Height = 4.2f;
        chase.Distance = 8.5f;
        cam.AddComponent<AudioSource>();
        var rig = scene.CreateObject("CameraRig", cam);
        var view = scene.CreateObject("Camera", rig);
        view.AddComponent<Camera>().Far = 1500f;
    }

    private static SceneObject BuildFlyCam(Scene scene)
    {
        var obj = scene.CreateObject("FlyCam");
        var fly = obj.AddComponent<FlyCam>();
        // Looks gentler than the component's default, which assumes a phone's small look deltas; flies 40 m a second.
        fly.lookSpeed = 3f;
        fly.moveSpeed = 40f;
        var cam = obj.AddComponent<Camera>();
        cam.Depth = 10;
        cam.Far = 2000f;
        obj.SetActive(false);
        return obj;
    }

    private static SceneObject BuildArrow(Scene scene)
    {
        var obj = scene.CreateObject("Arrow");
        // A lit, thick pointer (shaft and head) in a bright orange gold that stays light where it is shaded.
        obj.AddMesh(MeshShape.Named, new Vector3(1.9f, 0.4f, 2.9f), Color.FromHex("#FFA51C"), mesh: "arrow");
        // Low over the roof, so the chase camera looks down on its top face; the nudge shows which end leads.
        var pointer = obj.AddComponent<LookAtFollower>();
        pointer.Offset = new Vector3(0, 2.5f, 0);
        pointer.Nudge = 0.9f;
        obj.SetActive(false);
        return obj;
    }

    private static void BuildWater(Scene scene, IslandMap map, canvas_handler c)
    {
        var root = scene.CreateObject("Water");
        var splash = Templates.New("Splash");
        IslandScenery.Look(splash, MeshShape.Sphere, new Vector3(3f, 2f, 3f), new Color(0.9f, 0.95f, 1f, 0.85f), isStatic: false);
        var split = Templates.New("SplashRing");
        split.Tag = "Splash";
        IslandScenery.Look(split, MeshShape.Cylinder, new Vector3(6f, 0.3f, 6f), new Color(1f, 1f, 1f, 0.7f), isStatic: false);
        var sound = new AudioClip("water_splash");
        foreach (var w in map.WaterVolumes)
        {
            var obj = scene.CreateObject(w.Name, root);
            obj.Transform.Position = w.Center;
            var vol = obj.AddComponent<TriggerVolume>();
            vol.Size = w.Size;
            var wb = obj.AddComponent<Water_behave>();
            wb.splash = splash;
            wb.split = split;
            wb.blackScreen = c.blackScreen;
            wb.water_sound = sound;
            int n = Math.Max(8, w.Shore.Length);
            wb.Respawn_Objects = new SceneObject[n];
            wb.Dist = new float[n];
            for (int k = 0; k < n; k++)
            {
                var p = w.Shore.Length > 0 ? w.Shore[k % w.Shore.Length] : w.Center + new Vector3(0, 2, 0);
                var shore = scene.CreateObject("Shore_" + k.ToString(CultureInfo.InvariantCulture), obj);
                shore.Transform.Position = p;
                wb.Respawn_Objects[k] = shore;
            }
        }
    }

    /// <summary>Named road loops as objects with one child per waypoint (Paths/town_loop/0 ...), for opponents.</summary>
    private static void BuildPaths(Scene scene, IslandMap map)
    {
        var root = scene.CreateObject("Paths");
        foreach (var (name, points) in map.Paths)
        {
            var path = scene.CreateObject(name, root);
            for (int i = 0; i < points.Length; i++)
            {
                var wp = scene.CreateObject(i.ToString(CultureInfo.InvariantCulture), path);
                wp.Transform.Position = points[i];
            }
        }
    }

    private static void BuildMissionPoints(Scene scene, IslandMap map, canvas_handler c)
    {
        var parent = scene.CreateObject("M_AssignObj_Parent");
        c.M_AssignObj_Parent = parent;
        int count = 0;
        foreach (var m in map.Missions) count = Math.Max(count, m.Mission + 1);
        count = Math.Max(count, 10);
        c.M_Assign_obj = new SceneObject[count];
        c.Mission_description_string = new string[count];
        foreach (var m in map.Missions)
        {
            if (m.Mission < 0 || m.Mission >= count || c.M_Assign_obj[m.Mission] != null) continue;
            string label = "Mission " + (m.Mission + 1).ToString(CultureInfo.InvariantCulture);
            var point = scene.CreateObject("MissionPoint_" + m.Mission.ToString(CultureInfo.InvariantCulture), parent);
            point.Transform.Position = m.Position;
            point.AddComponent<TriggerVolume>().Size = MissionPointSize;
            point.AddComponent<mission_assign>().mission_Assign_no = m.Mission;
            var ring = scene.CreateObject("Ring", point);
            ring.Transform.Position = m.Position + new Vector3(0, -1.95f, 0);
            var ringLook = IslandScenery.Look(ring, MeshShape.Cylinder, new Vector3(8f, 0.1f, 8f), Beacon.WithAlpha(0.75f));
            ringLook.Emissive = true;
            // The beacon carries the mission's label as its name.
            var pillar = scene.CreateObject(label, point);
            pillar.Transform.Position = m.Position + new Vector3(0, 4f, 0);
            var pillarLook = IslandScenery.Look(pillar, MeshShape.Named, new Vector3(3f, 12f, 3f), Beacon.WithAlpha(0.8f));
            pillarLook.Mesh = "beacon";
            pillarLook.Emissive = true;
            c.M_Assign_obj[m.Mission] = point;
            c.Mission_description_string[m.Mission] = m.Description;
        }
        for (int i = 0; i < count; i++) c.Mission_description_string[i] ??= "";
    }

    private static void BuildMissionGroups(Scene scene, canvas_handler c)
    {
        var root = scene.CreateObject("mission_environment");
        int count = Math.Max(11, c.M_Assign_obj.Length);
        c.mission_environment = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            var group = scene.CreateObject("Mission_" + i.ToString(CultureInfo.InvariantCulture), root);
            group.SetActive(false);
            c.mission_environment[i] = group;
        }
    }
}
