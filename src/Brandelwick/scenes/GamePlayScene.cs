using System.Globalization;
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.UI;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick;

/// <summary>
/// Builds the "GamePlay" scene as its author would: the island from its map file, the mission points and
/// groups, the camera, the arrow, the vehicle templates, and the driving interface with every panel the
/// controller owns, each button wired to its operation by name. Yields between chunks so the garage can
/// load it in the background.
/// </summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    /// <summary>Mission points' trigger: large enough to drive into, clear of the spawn place 10 units south.</summary>
    public static readonly Vector3 MissionPointSize = new(9f, 4f, 9f);

    private static readonly Color Dim = new(0, 0, 0, 0.6f);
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

        BuildInterface(scene, c);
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
            if (point != null) minimap.MissionPoints.Add(point);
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
        // Gentler than the component's defaults, which assume a phone's small look deltas.
        fly.lookSpeed = 3f;
        fly.moveSpeed = 1f;
        var cam = obj.AddComponent<Camera>();
        cam.Depth = 10;
        cam.Far = 2000f;
        obj.SetActive(false);
        return obj;
    }

    private static SceneObject BuildArrow(Scene scene)
    {
        var obj = scene.CreateObject("Arrow");
        var look = obj.AddComponent<MeshRenderer>();
        look.Shape = MeshShape.Named;
        look.Mesh = "arrow";
        look.Size = new Vector3(1.1f, 0.35f, 2.0f);
        look.Color = Color.FromHex("#FF5A2A");
        look.Emissive = true;
        obj.AddComponent<LookAtFollower>().Offset = new Vector3(0, 2.6f, 0);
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

    // ---------------------------------------------------------------- interface

    private static void BuildInterface(Scene scene, canvas_handler c)
    {
        var canvas = Ui.Canvas(scene, "Canvas");

        BuildDrivingInterface(canvas, c);
        BuildMinimap(canvas, c);
        // The mission readouts sit on a canvas of their own below the panels, drawn only while driving.
        var hud = Ui.Canvas(scene, "Hud", sortOrder: -1);
        hud.AddComponent<HudVisibility>().controller = c;
        BuildMissionHud(hud, c);
        BuildMissionPanel(canvas, c);
        BuildResultPanels(canvas, c);
        BuildPausePanel(canvas, c);
        BuildQuitPanel(canvas, c);
        BuildRatePrompt(canvas, c);
        BuildFuelPanel(canvas, c);

        var overlay = Ui.Canvas(scene, "Overlay", sortOrder: 10);
        var loading = Ui.FullPanel(overlay, "LoadingAdvert", Dim);
        Ui.Text(loading, "Message", "Loading...", Ui.Center, new Vector2(600, 80), fontSize: 40, bold: true);
        loading.SetActive(false);
        c.loading_advert_panel = loading;
        var black = Ui.FullPanel(overlay, "BlackScreen", Color.Black);
        black.SetActive(false);
        c.blackScreen = black;
    }

    private static void BuildDrivingInterface(SceneObject canvas, canvas_handler c)
    {
        var gp = Ui.FullGroup(canvas, "GamePlay");
        c.GamePlay = gp;
        Ui.Button(gp, "PauseBtn", "", c, nameof(canvas_handler.Pause_Resume), Ui.TopLeft, new Vector2(76, 76), new Vector2(20, 20), icon: "pause");
        Ui.Button(gp, "ResetBtn", "RESET", c, nameof(canvas_handler.ResetCar), Ui.BottomLeft, new Vector2(150, 64), new Vector2(24, -24));
        var speedo = Ui.Panel(gp, "Speedometer", Ui.BottomRight, new Vector2(200, 110), new Vector2(-24, -24));
        c.speed_text = Ui.Text(speedo, "Speed", "00", Ui.Top, new Vector2(200, 70), new Vector2(0, 6), fontSize: 58, bold: true);
        Ui.Text(speedo, "Unit", "km/h", Ui.Bottom, new Vector2(200, 30), new Vector2(0, -8), fontSize: 20, color: new Color(0.8f, 0.85f, 0.9f));
        // A faint strip behind the key hints keeps them readable over the road markings.
        var hint = Ui.Panel(gp, "Hint", Ui.Bottom, new Vector2(640, 28), new Vector2(0, -8), new Color(0, 0, 0, 0.35f), blocksClicks: false);
        Ui.FullText(hint, "Text", "W/S drive  A/D steer  Space handbrake  R reset  P pause  F2 free camera",
            fontSize: 16, color: new Color(1, 1, 1, 0.85f));
    }

    private static void BuildMinimap(SceneObject canvas, canvas_handler c)
    {
        // The window draws the map from the model into the image marked "minimap".
        var map = Ui.Group(canvas, "minimap", Ui.TopRight, new Vector2(220, 220), new Vector2(-20, 20));
        map.AddComponent<Minimap>().ScreenSize = 220f;
        var view = Ui.Image(map, "Map", Ui.Center, new Vector2(220, 220), icon: "minimap");
        view.CornerRadius = 16f;
        c.minimap = map;
    }

    private static void BuildMissionHud(SceneObject canvas, canvas_handler c)
    {
        var hud = Ui.FullGroup(canvas, "MissionHud");

        var timer = Ui.Panel(hud, "TimerText", Ui.Top, new Vector2(180, 70), new Vector2(0, 20), blocksClicks: false);
        Ui.FullText(timer, "Value", "00", fontSize: 46, bold: true, color: Ui.GoldColor);
        timer.SetActive(false);
        c.Timer_text_obj = timer;

        var dist = Ui.Panel(hud, "DistanceText", Ui.TopLeft, new Vector2(240, 60), new Vector2(112, 20), blocksClicks: false);
        Ui.Text(dist, "Value", "00", Ui.Right, new Vector2(110, 60), new Vector2(-16, 0), fontSize: 34, align: TextAlign.Right, bold: true);
        Ui.Text(dist, "Label", "Distance: ", Ui.Left, new Vector2(130, 60), new Vector2(16, 0), fontSize: 22, align: TextAlign.Left);
        dist.SetActive(false);
        c.DistanceTextObj = dist;

        var counter = Ui.Panel(hud, "MaxDistanceText", Ui.TopLeft, new Vector2(300, 60), new Vector2(112, 90), blocksClicks: false);
        Ui.Text(counter, "Value", "00", Ui.Right, new Vector2(90, 60), new Vector2(-16, 0), fontSize: 34, align: TextAlign.Right, bold: true);
        Ui.Text(counter, "Label", "", Ui.Left, new Vector2(200, 60), new Vector2(16, 0), fontSize: 22, align: TextAlign.Left);
        counter.SetActive(false);
        c.MAxDistanceTextObj = counter;

        var bar = Ui.FilledBar(hud, "Bar", Ui.Top, new Vector2(420, 26), new Vector2(0, 100), Ui.GoColor, amount: 0f);
        // Only the follow missions show the bar: say what fills it.
        Ui.FullText(bar.Object.Parent!, "Label", "STAY CLOSE TO FILL", fontSize: 16, bold: true);
        bar.Object.Parent!.SetActive(false);
        c.bar = bar.Object.Parent;

        var ins = Ui.Panel(hud, "InstructionText", Ui.Top, new Vector2(640, 48), new Vector2(0, 160), blocksClicks: false);
        Ui.FullText(ins, "Text", "Stay close to the car!", fontSize: 24);
        ins.SetActive(false);
        c.InstructionTextObj = ins;

        var fuelGauge = Ui.FilledBar(hud, "FuelBar", Ui.Left, new Vector2(34, 220), new Vector2(24, 40), new Color(0.95f, 0.6f, 0.1f), 1f, FillMethod.Vertical);
        Ui.Text(fuelGauge.Object.Parent!, "Label", "FUEL", Ui.Bottom, new Vector2(80, 24), new Vector2(0, 26), fontSize: 16);
        fuelGauge.Object.Parent!.SetActive(false);
        c.fuel_bar = fuelGauge.Object.Parent;
    }

    private static SceneObject Card(SceneObject panel, string title, Vector2 size)
    {
        var card = Ui.Panel(panel, "Card", Ui.Center, size);
        Ui.Text(card, "Title", title, Ui.Top, new Vector2(size.X - 40, 60), new Vector2(0, 18), fontSize: 40, bold: true, color: Ui.GoldColor);
        return card;
    }

    private static void BuildMissionPanel(SceneObject canvas, canvas_handler c)
    {
        var panel = Ui.FullPanel(canvas, "MissionPanel", Dim);
        // Child 0 is the card; the Go button is its child 1.
        var card = Ui.Panel(panel, "Card", Ui.Center, new Vector2(760, 460));
        Ui.Button(card, "Abort", "ABORT", c, nameof(canvas_handler.Abort), Ui.BottomLeft, new Vector2(220, 70), new Vector2(40, -30), Ui.DangerColor);
        var go = Ui.Button(card, "Go", "GO", c, nameof(canvas_handler.Go), Ui.BottomRight, new Vector2(220, 70), new Vector2(-40, -30), Ui.GoColor, fontSize: 32);
        go.IsDefault = true;
        // "MISSION" ends just left of the centre and the number follows it, so the pair reads as one title.
        Ui.Text(card, "Title", "MISSION", Ui.Top, new Vector2(300, 50), new Vector2(-110, 20), fontSize: 36, align: TextAlign.Right, bold: true, color: Ui.GoldColor);
        c.mission_no_text = Ui.Text(card, "Number", "1", Ui.Top, new Vector2(120, 50), new Vector2(112, 20), fontSize: 40, align: TextAlign.Left, bold: true, color: Ui.GoldColor);
        var des = Ui.Text(card, "Description", "", Ui.Center, new Vector2(680, 170), new Vector2(0, 10), fontSize: 26, align: TextAlign.TopLeft);
        des.Object.AddComponent<TextReveal>();
        c.Mission_des_text = des;
        c.stars_MAssign = StarDisplays(card, Ui.Top, new Vector2(0, 82), 44f);
        panel.SetActive(false);
        c.mission_Assign_panel = panel;
    }

    /// <summary>
    /// Three star displays in one place (element k shows k + 1 gold stars) over a row of three dim slots, so a
    /// result of one or two stars reads as "out of three" and no result shows empty slots.
    /// </summary>
    private static SceneObject[] StarDisplays(SceneObject card, Vector2 anchor, Vector2 offset, float starSize)
    {
        StarSlots(card, "StarSlots", 3, anchor, offset, starSize, new Color(1f, 1f, 1f, 0.18f));
        var rows = new SceneObject[3];
        for (int k = 0; k < 3; k++)
        {
            rows[k] = StarSlots(card, "Stars" + (k + 1).ToString(CultureInfo.InvariantCulture), k + 1, anchor, offset, starSize, Ui.GoldColor);
            rows[k].SetActive(false);
        }
        return rows;
    }

    private static SceneObject StarSlots(SceneObject parent, string name, int filled, Vector2 anchor, Vector2 offset, float starSize, Color color)
    {
        const float gap = 8f;
        var row = Ui.Group(parent, name, anchor, new Vector2(3 * starSize + 2 * gap, starSize), offset);
        for (int i = 0; i < filled; i++)
        {
            float x = (i - 1) * (starSize + gap);
            Ui.Image(row, "Star" + (i + 1).ToString(CultureInfo.InvariantCulture), Ui.Center, new Vector2(starSize, starSize), new Vector2(x, 0), color, "star");
        }
        return row;
    }

    private static void BuildResultPanels(SceneObject canvas, canvas_handler c)
    {
        var done = Ui.FullPanel(canvas, "CompletePanel", Dim);
        var card = Card(done, "MISSION COMPLETE", new Vector2(680, 440));
        c.stars = StarDisplays(card, Ui.Center, new Vector2(0, -60), 72f);
        c.cash_on_MC = Ui.Text(card, "Reward", "You won 0", Ui.Center, new Vector2(500, 50), new Vector2(0, 30), fontSize: 34, bold: true);
        Ui.Button(card, "Restart", "RESTART", c, nameof(canvas_handler.Restart_Mission), Ui.BottomLeft, new Vector2(240, 70), new Vector2(40, -30));
        Ui.Button(card, "Continue", "CONTINUE", c, nameof(canvas_handler.Continue), Ui.BottomRight, new Vector2(240, 70), new Vector2(-40, -30), Ui.GoColor).IsDefault = true;
        done.SetActive(false);
        c.M_complete_Panel = done;
        BannerWidgets.AddMainBanner(done, 3, Ui.Bottom, new Vector2(400, 100), new Vector2(0, -16));

        var failed = Ui.FullPanel(canvas, "FailedPanel", Dim);
        var fcard = Card(failed, "MISSION FAILED", new Vector2(680, 360));
        Ui.Text(fcard, "Message", "Better luck next time.", Ui.Center, new Vector2(560, 50), new Vector2(0, -20), fontSize: 28);
        Ui.Button(fcard, "Restart", "RESTART", c, nameof(canvas_handler.Restart_Mission), Ui.BottomLeft, new Vector2(240, 70), new Vector2(40, -30), Ui.GoColor).IsDefault = true;
        Ui.Button(fcard, "Continue", "CONTINUE", c, nameof(canvas_handler.Continue), Ui.BottomRight, new Vector2(240, 70), new Vector2(-40, -30));
        failed.SetActive(false);
        c.M_failed_Panel = failed;
    }

    private static void BuildPausePanel(SceneObject canvas, canvas_handler c)
    {
        var panel = Ui.FullPanel(canvas, "PausePanel", Dim);
        var card = Card(panel, "PAUSED", new Vector2(560, 600));
        var size = new Vector2(360, 60);
        Ui.Button(card, "Resume", "RESUME", c, nameof(canvas_handler.Pause_Resume), Ui.Top, size, new Vector2(0, 96), Ui.GoColor).IsDefault = true;
        c.camera_status = SwitchRow(card, "Quality", "QUALITY:", c, nameof(canvas_handler.Check_Camera), size, 170, "High", Color.Red);
        c.sound_status = SwitchRow(card, "Sound", "SOUND:", c, nameof(canvas_handler.Toggle_Sound), size, 244, "On", Color.Green);
        Ui.Button(card, "Garage", "GARAGE", c, nameof(canvas_handler.Back_to_Garage), Ui.Top, size, new Vector2(0, 318));
        // Last in the column: it is hidden while a mission runs, and then leaves no gap between the others.
        c.respawn_for_pausebtn = Ui.Button(card, "Reposition", "BACK TO NEAREST MISSION", c, nameof(canvas_handler.respawn_for_Pause), Ui.Top, size, new Vector2(0, 392), fontSize: 22).Object;
        Ui.Button(card, "RateUs", "RATE US", c, nameof(canvas_handler.RateUs), Ui.BottomLeft, new Vector2(170, 56), new Vector2(100, -30));
        Ui.Button(card, "MoreGames", "MORE GAMES", c, nameof(canvas_handler.MoreGames), Ui.BottomRight, new Vector2(170, 56), new Vector2(-100, -30), fontSize: 22);
        panel.SetActive(false);
        c.Pause_Panel = panel;
        BannerWidgets.AddMainBanner(panel, 2, Ui.Left, new Vector2(320, 80), new Vector2(20, 0));
    }

    /// <summary>
    /// A settings switch: the button's name on the left and its state on the right, on a dark plate so a red or green
    /// state reads at a glance against the button's blue.
    /// </summary>
    private static Text SwitchRow(SceneObject card, string name, string label, canvas_handler c, string method, Vector2 size, float y, string state, Color stateColor)
    {
        var button = Ui.Button(card, name, label, c, method, Ui.Top, size, new Vector2(0, y));
        var text = button.Object.GetChild(0).GetComponent<Text>()!;
        text.Align = TextAlign.Left;
        text.Stretch(left: 24);
        var plate = Ui.Panel(button.Object, "StatePlate", Ui.Right, new Vector2(128, 44), new Vector2(-8, 0), new Color(0.05f, 0.06f, 0.09f, 0.95f), blocksClicks: false);
        plate.GetComponent<Image>()!.CornerRadius = 22f;
        return Ui.FullText(plate, "Status", state, fontSize: 26, color: stateColor, bold: true);
    }

    private static void BuildQuitPanel(SceneObject canvas, canvas_handler c)
    {
        var panel = Ui.FullPanel(canvas, "QuitPanel", Dim);
        var card = Card(panel, "QUIT GAME?", new Vector2(560, 300));
        Ui.Text(card, "Message", "Do you really want to leave?", Ui.Center, new Vector2(500, 50), new Vector2(0, -10), fontSize: 26);
        Ui.Button(card, "Yes", "YES", c, nameof(canvas_handler.Quit_Yes), Ui.BottomLeft, new Vector2(200, 64), new Vector2(50, -30), Ui.DangerColor);
        Ui.Button(card, "No", "NO", c, nameof(canvas_handler.Quit), Ui.BottomRight, new Vector2(200, 64), new Vector2(-50, -30), Ui.GoColor).IsDefault = true;
        panel.SetActive(false);
        c.Quit_Panel = panel;
        BannerWidgets.AddBackscreenBanners(panel, Ui.Bottom, offset: new Vector2(0, -40));
    }

    private static void BuildRatePrompt(SceneObject canvas, canvas_handler c)
    {
        var panel = Ui.FullPanel(canvas, "RatePopup", Dim);
        // Child 0: the question page.
        var question = Card(panel, "ENJOYING THE GAME?", new Vector2(620, 300));
        question.Name = "Question";
        Ui.Button(question, "Yes", "YES!", c, nameof(canvas_handler.Rate_us_popup_yes), Ui.BottomRight, new Vector2(220, 64), new Vector2(-50, -30), Ui.GoColor).IsDefault = true;
        Ui.Button(question, "NotReally", "NOT REALLY", c, nameof(canvas_handler.Rate_us_popup_NoThanks), Ui.BottomLeft, new Vector2(220, 64), new Vector2(50, -30));
        // Child 1: the rating page; its child 1 (the decline) is left out of the one-time reminder.
        var rating = Ui.Panel(panel, "Rating", Ui.Center, new Vector2(620, 340));
        Ui.Text(rating, "Title", "RATE US 5 STARS", Ui.Top, new Vector2(460, 60), new Vector2(0, 18), fontSize: 38, bold: true, color: Ui.GoldColor);
        Ui.Button(rating, "NoThanks", "NO THANKS", c, nameof(canvas_handler.Rate_us_popup_NoThanks), Ui.BottomLeft, new Vector2(220, 64), new Vector2(50, -30));
        Ui.Button(rating, "Rate", "RATE", c, nameof(canvas_handler.RateUs), Ui.BottomRight, new Vector2(220, 64), new Vector2(-50, -30), Ui.GoColor).IsDefault = true;
        Ui.StarRow(rating, "Stars", 3, Ui.Center, new Vector2(0, -10), 60f);
        Ui.Button(rating, "Close", "X", c, nameof(canvas_handler.close_Rate_us_popup), Ui.TopRight, new Vector2(52, 52), new Vector2(-12, 12), Ui.DangerColor);
        rating.SetActive(false);
        panel.SetActive(false);
        c.Rate_us_popup_panel = panel;
    }

    private static void BuildFuelPanel(SceneObject canvas, canvas_handler c)
    {
        var panel = Ui.FullPanel(canvas, "FuelEndPanel", new Color(0.03f, 0.04f, 0.07f, 0.82f));
        // Children 0 and 5 are the controls, hidden until the panel's gauge is full; the fuel component wires them.
        Ui.Button(panel, "Refill", "REFILL", null, null, Ui.Center, new Vector2(240, 70), new Vector2(-140, 120), Ui.GoColor).IsDefault = true;
        Ui.Text(panel, "Title", "OUT OF FUEL", Ui.Center, new Vector2(600, 70), new Vector2(0, -140), fontSize: 48, bold: true, color: Ui.GoldColor);
        var gauge = Ui.FilledBar(panel, "Gauge", Ui.Center, new Vector2(480, 34), new Vector2(0, -40), new Color(0.95f, 0.6f, 0.1f), 0f);
        Ui.Text(panel, "Message", "Refuelling...", Ui.Center, new Vector2(600, 40), new Vector2(0, 20), fontSize: 26);
        Ui.Image(panel, "Icon", Ui.Center, new Vector2(64, 64), new Vector2(-300, -40), icon: "fuel");
        Ui.Button(panel, "RefillAdvert", "REFILL + BONUS", null, null, Ui.Center, new Vector2(240, 70), new Vector2(140, 120), fontSize: 22);
        panel.SetActive(false);
        c.fuelEndPanel = panel;
        c.fuel_panel_fill = gauge;
    }
}
