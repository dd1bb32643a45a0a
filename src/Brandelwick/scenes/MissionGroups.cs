/*
 * Turns mission data into objects in the gameplay scene. Fill goes through the controller's
 * mission_environment by index, looks up the entry with that number or makes a simple goal from
 * the mission point, notes the kind and arrow setting on the controller, and passes the mission to
 * Build. Build creates start triggers, then targets and cars, and then the goal, so each later
 * part can be linked to the objects it needs. The groups, mission points and fuel panel references
 * on the controller must be in place before Fill runs, because they are read while the groups are
 * being filled.
 */
using System.Globalization;
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.UI;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick;

/// <summary>
/// Fills the eleven mission groups of the gameplay scene with their goals, countdowns, gifts, checkpoints and opponents.
/// The gameplay scene builder creates the groups (inactive, under the controller's `mission_environment`) and the mission
/// points, then calls this once. What goes where comes from data/missions.json.
/// </summary>
public static class MissionGroups
{
    /// <summary>
    /// Carried by start gates, chase boxes, checkpoints and goals. Gifts do not get this tag; they
    /// reach the arrow guide as an explicit list instead.
    /// </summary>
    public const string TargetTag = "LookAtTarget";
    public const string OpponentTag = "Untagged";

    // Looks: chase boxes are big orange crates, gifts small red parcels with a gold ribbon, checkpoints glowing cyan
    // gates, goals a glowing green ring and pillar (mission points are yellow).
    public static readonly Color ChaseBoxColor = Color.FromHex("#FF8C1A");
    public static readonly Color GiftColor = Color.FromHex("#D62839");
    public static readonly Color RibbonColor = Color.FromHex("#F5C542");
    public static readonly Color CheckpointColor = new(0.2f, 0.9f, 1f, 0.55f);
    public static readonly Color GoalColor = new(0.25f, 1f, 0.35f, 0.6f);
    public static readonly Color StartColor = new(1f, 1f, 1f, 0.7f);

    public static readonly Vector3 ChaseBoxSize = new(2.2f, 2.2f, 2.2f);
    /// <summary>
    /// Larger than the crate by 1.4 units on each axis, so driving close counts as a hit without
    /// exact contact with the mesh.
    /// </summary>
    public static readonly Vector3 ChaseBoxTrigger = new(3.6f, 3.6f, 3.6f);
    public static readonly Vector3 GiftSize = new(1.6f, 1.6f, 1.6f);
    public static readonly Vector3 GiftTrigger = new(3f, 3f, 3f);
    public const float CheckpointHeight = 6f;
    public const float CheckpointDepth = 4f;

    /// <summary>Starting count of the simple goals used when the mission file is unusable.</summary>
    public const int SimpleCountdown = 120;

    /// <summary>
    /// Load returns null on a missing or unreadable file, and the overload below then gives simple
    /// goals to the groups.
    /// </summary>
    public static void Fill(Scene scene, canvas_handler controller) => Fill(scene, controller, MissionData.Load());

    /// <summary>
    /// A group's index is its mission number, so the order of entries in the file does not matter.
    /// If two entries share a number, Find returns the first, and an entry numbered beyond the last
    /// group is not used.
    /// </summary>
    public static void Fill(Scene scene, canvas_handler controller, MissionData? data)
    {
        var groups = controller.mission_environment;
        // Both arrays match the groups in length, so a mission number indexes them directly. A
        // skipped group keeps the defaults: TimedGoal, the first enum value, and false, meaning
        // the arrow is not turned off.
        controller.Mission_kinds = new MissionKind[groups.Length];
        controller.Mission_without_arrow = new bool[groups.Length];
        for (int i = 0; i < groups.Length; i++)
        {
            var group = groups[i];
            if (!group.Exists()) continue;
            var mission = data?.Find(i);
            if (mission == null)
            {
                // Logged only when the file was read; when data is null, Load has already reported
                // the reason once.
                if (data != null) Log.Info($"Mission {i} has no entry in the mission file; it gets a simple goal");
                mission = Simple(i, controller);
                // Without a mission point there is nowhere to put a simple goal, so the group
                // stays empty and its array slots keep their defaults.
                if (mission == null) continue;
            }
            controller.Mission_kinds[i] = mission.Kind;
            controller.Mission_without_arrow[i] = !mission.Arrow;
            Build(scene, controller, group, mission);
        }
    }

    /// <summary>A countdown at the mission point and a goal 120 units on: enough to play when the data is missing.</summary>
    private static MissionData.Mission? Simple(int number, canvas_handler c)
    {
        if (number >= c.M_Assign_obj.Length || !c.M_Assign_obj[number].Exists()) return null;
        var at = c.M_Assign_obj[number].Transform.Position;
        var m = new MissionData.Mission { Number = number, Kind = MissionKind.TimedGoal, Countdown = SimpleCountdown };
        // The mission point's own height is dropped: a centre at 2 with a height of 6 makes the
        // box span from -1 to 5, which takes in a car on ground at 0.
        m.Start = new MissionData.Box(new Vector3(at.X, 2, at.Z), new Vector3(20, 6, 20), 0);
        m.Goal = new MissionData.Box(new Vector3(at.X, 2, at.Z + 120), new Vector3(16, 6, 10), 0);
        return m;
    }

    // ---------------------------------------------------------------- one mission

    private static void Build(Scene scene, canvas_handler c, SceneObject group, MissionData.Mission m)
    {
        // Start triggers first: the start line puts the cars back before their drivers pick a waypoint.
        bool gated = false;
        if (m.Countdown > 0 && m.Start != null)
        {
            // The countdown needs both a positive number and a start box; with either missing, no
            // timer is made.
            var t = Trigger(scene, group, "Timer", m.Start);
            t.AddComponent<Timer>().CountDown = m.Countdown;
            StartGate(scene, t, m.Start);
            gated = true;
        }
        Distance_calculator? distance = null;
        // Opponent and race missions get this second trigger on the same box. If a countdown
        // trigger already drew the gate, gated stops a second one from being drawn over it.
        if ((m.Opponent != null || m.Racers.Count > 0) && m.Start != null)
        {
            var s = Trigger(scene, group, "Start", m.Start);
            distance = s.AddComponent<Distance_calculator>();
            distance.Mission_no = m.Number;
            distance.Kind = m.Kind;
            if (!gated) StartGate(scene, s, m.Start);
        }
        if (m.Spawner is { } spawnerAt) BuildChase(scene, group, spawnerAt, m.SpawnerYaw);
        SceneObject[]? gifts = m.Gifts.Count > 0 ? BuildGifts(scene, group, m.Gifts) : null;
        Handle_checkPoint? course = m.Checkpoints.Count > 0 ? BuildCourse(scene, group, m.Checkpoints) : null;
        if (m.Opponent != null)
        {
            var car = BuildCar(scene, group, "Opponent", m.Opponent, OpponentTag);
            // Without a start box there is no Distance_calculator to link, but the car is still
            // built.
            if (distance != null) distance.opponent = car;
        }
        if (m.Racers.Count > 0)
        {
            // There are three slots whatever the file lists: a fourth racer is ignored, and with
            // two racers the last slot stays null.
            var racers = new SceneObject[3];
            for (int i = 0; i < m.Racers.Count && i < racers.Length; i++)
                racers[i] = BuildCar(scene, group, "RaceCar_" + Num(i), m.Racers[i], "RaceCar");
            c.RaceCar = racers;
        }
        if (m.Goal != null)
        {
            var goal = BuildGoal(scene, group, m.Goal, m.Number, m.Kind);
            // The race position display needs the goal's Mission_handler, so the goal has to be
            // built before it.
            if (m.Racers.Count > 0)
                scene.CreateObject("RacePosition", group).AddComponent<Race_position>().goal = goal.GetComponent<Mission_handler>();
            if (course != null)
            {
                // "Through ten checkpoints in order, then reach the goal": the course arms the goal at the end.
                goal.SetActive(false);
                course.goal = goal;
            }
        }
        if (m.Fuel) BuildFuel(scene, c, group);
        // Missions with a spawner get no guide here, even when their arrow is on.
        if (m.Arrow && m.Spawner == null)
        {
            var guide = scene.CreateObject("ArrowGuide", group).AddComponent<Arrow_guide>();
            // Gifts lack the target tag, so the guide is given them directly.
            if (gifts != null) guide.targets = gifts;
        }
    }

    private static string Num(int i) => i.ToString(CultureInfo.InvariantCulture);

    private static SceneObject Trigger(Scene scene, SceneObject parent, string name, MissionData.Box box)
    {
        var obj = scene.CreateObject(name, parent);
        // Position is set in world coordinates after parenting, so the box lands where the data
        // says wherever the group stands.
        obj.Transform.Position = box.Center;
        obj.Transform.Rotation = MathUtil.Euler(0, box.Yaw, 0);
        obj.AddComponent<TriggerVolume>().Size = box.Size;
        return obj;
    }

    /// <summary>
    /// A glowing pad over the start box and an arch across it: where the count (or the race) starts on entry. The
    /// arrow points at it until the player drives in.
    /// </summary>
    private static void StartGate(Scene scene, SceneObject trigger, MissionData.Box box)
    {
        var gate = scene.CreateObject("StartGate", trigger);
        gate.Tag = TargetTag;
        // The trigger's origin is at the box centre, so its height is taken off to get back to the
        // ground: a centre at 2 gives -1.93 locally, or 0.07 in the world, just above ground at 0.
        gate.Transform.LocalPosition = new Vector3(0, -box.Center.Y + 0.07f, 0);
        Look(gate, MeshShape.Box, new Vector3(box.Size.X, 0.05f, box.Size.Z), StartColor.WithAlpha(0.35f), emissive: true);
        var arch = scene.CreateObject("Arch", gate);
        arch.Transform.LocalPosition = Vector3.Zero;
        // The arch is as wide as the box up to 24 units, and half as high. For a width of 16 it is
        // 8 high and raised by 4, which puts its foot at the pad.
        float across = MathF.Min(box.Size.X, 24f);
        Named(Look(arch, MeshShape.Named, new Vector3(across, across * 0.5f, 1f), StartColor, emissive: true,
            offset: new Vector3(0, across * 0.25f, 0)), "checkpoint");
        trigger.AddComponent<Start_gate>().gate = gate;
    }

    private static MeshRenderer Look(SceneObject obj, MeshShape shape, Vector3 size, Color color, bool emissive = false, Vector3 offset = default) =>
        obj.AddMesh(shape, size, color, offset: offset, emissive: emissive);

    /// <summary>
    /// Pairs with MeshShape.Named: the shape says that a mesh is looked up by name, and this
    /// supplies the name.
    /// </summary>
    private static void Named(MeshRenderer r, string mesh) => r.Mesh = mesh;

    // ---------------------------------------------------------------- chase

    /// <summary>The chase box template: a crate the arrow points at, collected by driving into it.</summary>
    public static SceneObject ChaseBoxTemplate()
    {
        var ball = Templates.New("ChaseBox");
        ball.Tag = TargetTag;
        Named(Look(ball, MeshShape.Named, ChaseBoxSize, ChaseBoxColor), "chase_box");
        ball.AddComponent<TriggerVolume>().Size = ChaseBoxTrigger;
        ball.AddComponent<cash>();
        return ball;
    }

    private static void BuildChase(Scene scene, SceneObject group, Vector3 at, float yaw)
    {
        var spawner = scene.CreateObject("ChaseSpawner", group);
        spawner.Transform.Position = at;
        spawner.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        // The spawner holds the template rather than a placed box.
        spawner.AddComponent<Balls_creatrot>().Ball = ChaseBoxTemplate();
    }

    // ---------------------------------------------------------------- gifts

    private static SceneObject[] BuildGifts(Scene scene, SceneObject group, List<Vector3> places)
    {
        var root = scene.CreateObject("Gifts", group);
        root.AddComponent<M3_manager>();
        var gifts = new SceneObject[places.Count];
        for (int i = 0; i < places.Count; i++)
        {
            var g = scene.CreateObject(cash.GiftName, root);
            g.Transform.Position = places[i];
            // Each parcel is turned 25 further than the one before (0, 25, 50), so they do not all
            // face the same way.
            g.Transform.Rotation = MathUtil.Euler(0, 25f * i, 0);
            Named(Look(g, MeshShape.Named, GiftSize, GiftColor), "gift");
            g.AddComponent<TriggerVolume>().Size = GiftTrigger;
            g.AddComponent<cash>();
            // Child 0: a gold disc on the ground under the parcel, so a gift reads from afar; it goes with the gift.
            var halo = scene.CreateObject("Halo", g);
            // Cancels the gift's own height: a gift at 1 puts the disc at -0.94 locally, which is
            // 0.06 above the ground.
            halo.Transform.LocalPosition = new Vector3(0, 0.06f - places[i].Y, 0);
            Look(halo, MeshShape.Cylinder, new Vector3(3f, 0.05f, 3f), RibbonColor.WithAlpha(0.6f));
            gifts[i] = g;
        }
        return gifts;
    }

    // ---------------------------------------------------------------- checkpoint course

    private static Handle_checkPoint BuildCourse(Scene scene, SceneObject group, List<MissionData.Gate> gates)
    {
        var root = scene.CreateObject("Course", group);
        var course = root.AddComponent<Handle_checkPoint>();
        // At least CourseLength entries, or more when the data lists more gates; the loop further
        // down fills any that are left over.
        var points = new SceneObject[Math.Max(gates.Count, Handle_checkPoint.CourseLength)];
        for (int i = 0; i < gates.Count; i++)
        {
            var gate = gates[i];
            var cp = scene.CreateObject("CheckPoint_" + Num(i), root);
            cp.Tag = TargetTag;
            cp.Transform.Position = gate.Position;
            cp.Transform.Rotation = MathUtil.Euler(0, gate.Yaw, 0);
            var v = cp.AddComponent<TriggerVolume>();
            v.Size = new Vector3(gate.Width, CheckpointHeight, CheckpointDepth);
            // With a height of 6, a centre at 2.5 makes the trigger reach from 0.5 below the
            // checkpoint to 5.5 above it, so small dips in the ground still count.
            v.Center = new Vector3(0, CheckpointHeight / 2 - 0.5f, 0);
            cp.AddComponent<checkPoint_course>();
            // Child 0: the glowing ring on its posts that the player drives through.
            var marker = scene.CreateObject("Marker", cp);
            marker.Transform.LocalPosition = Vector3.Zero;
            Named(Look(marker, MeshShape.Named, new Vector3(gate.Width, gate.Width, 1f), CheckpointColor, emissive: true,
                offset: new Vector3(0, gate.Width / 2, 0)), "checkpoint");
            points[i] = cp;
        }
        for (int i = gates.Count; i < points.Length; i++)
        {
            // A short course still needs ten entries; the missing ones are empty places.
            var empty = scene.CreateObject("CheckPoint_" + Num(i), root);
            // Placeholders have no trigger and stay inactive, so they cannot be driven through;
            // they only keep the array free of nulls.
            empty.SetActive(false);
            points[i] = empty;
        }
        course.CheckPoints = points;
        return course;
    }

    // ---------------------------------------------------------------- goal

    private static SceneObject BuildGoal(Scene scene, SceneObject group, MissionData.Box box, int mission, MissionKind kind)
    {
        var goal = Trigger(scene, group, "Goal", box);
        goal.Tag = TargetTag;
        var handler = goal.AddComponent<Mission_handler>();
        handler.mission_no = mission;
        handler.Kind = kind;
        var ring = scene.CreateObject("Ring", goal);
        ring.Transform.LocalPosition = new Vector3(0, -box.Center.Y + 0.06f, 0);
        // The ring is round, so it takes the longer side: a 16 by 10 box gets a ring 16 across,
        // which reaches past the trigger on its short side.
        float across = MathF.Max(box.Size.X, box.Size.Z);
        Look(ring, MeshShape.Cylinder, new Vector3(across, 0.1f, across), GoalColor, emissive: true);
        var pillar = scene.CreateObject("Pillar", goal);
        // Raised by half its height of 16, so the pillar stands on the ground.
        pillar.Transform.LocalPosition = new Vector3(0, -box.Center.Y + 8f, 0);
        Named(Look(pillar, MeshShape.Named, new Vector3(3f, 16f, 3f), GoalColor, emissive: true), "beacon");
        return goal;
    }

    // ---------------------------------------------------------------- cars

    private static SceneObject BuildCar(Scene scene, SceneObject group, string name, MissionData.Car spec, string tag)
    {
        // An index outside the catalogue is pulled to the nearest valid one, so -1 becomes 0
        // instead of failing.
        var car = VehicleCatalog.BuildTemplate(scene, Math.Clamp(spec.Vehicle, 0, VehicleCatalog.Count - 1), tag);
        car.Name = name;
        // Parent first, then set the world pose: since the old pose is not kept here, a position
        // set earlier would be shifted by the group's transform.
        car.Transform.SetParent(group.Transform, keepWorldPose: false);
        car.Transform.Position = spec.Position;
        car.Transform.Rotation = MathUtil.Euler(0, spec.Yaw, 0);
        var controller = car.GetComponent<VehicleController>();
        if (controller != null)
        {
            controller.PlayerControlled = false;
            // Parked until the player drives in; the mission switches it on.
            controller.Enabled = false;
        }
        // The route hangs under the group, not the car; under the car, its waypoints would move
        // along with it.
        var path = BuildRoute(scene, group, name + "_Route", spec);
        // Only "path" selects the waypoint follower; any other text, including the parser's
        // default "ai", gets the AiDriver.
        if (spec.Driver == "path")
        {
            var follower = car.AddComponent<WaypointFollower>();
            follower.Path = path;
            follower.SpeedKmh = spec.SpeedKmh;
            follower.CornerSpeedKmh = spec.CornerKmh;
            follower.Loop = spec.Loop;
            // The follower is switched off itself, whereas the AiDriver branch leaves its
            // component enabled and relies on the VehicleController being off.
            follower.Enabled = false;
        }
        else
        {
            var driver = car.AddComponent<AiDriver>();
            driver.Path = path;
            driver.SpeedKmh = spec.SpeedKmh;
            driver.CornerSpeedKmh = spec.CornerKmh;
            driver.Loop = spec.Loop;
            driver.StartAtNearest = true;
        }
        // Done last, so the driver and its route are fully set up before the car is switched on.
        car.SetActive(true);
        return car;
    }

    /// <summary>
    /// Takes the first source that has points: the route in the mission data, then the island map
    /// path of the given name, then the car's own position.
    /// </summary>
    private static WaypointPath BuildRoute(Scene scene, SceneObject group, string name, MissionData.Car spec)
    {
        var obj = scene.CreateObject(name, group);
        var path = obj.AddComponent<WaypointPath>();
        path.Closed = spec.Loop;
        var points = spec.Route;
        if (points.Length == 0 && spec.PathName != null && IslandMap.Current != null
            && IslandMap.Current.Paths.TryGetValue(spec.PathName, out var named))
            points = named;
        if (points.Length == 0)
        {
            Log.Info($"Route {name} has no points; the car stays where it is");
            // One point at the car's own place keeps the path from being empty.
            points = new[] { spec.Position };
        }
        // Route points are in world coordinates but the path stores them relative to its own
        // object, hence the conversion.
        for (int i = 0; i < points.Length; i++) path.Points.Add(obj.Transform.InverseTransformPoint(points[i]));
        return path;
    }

    // ---------------------------------------------------------------- fuel

    private static void BuildFuel(Scene scene, canvas_handler c, SceneObject group)
    {
        var obj = scene.CreateObject("Fuel", group);
        var f = obj.AddComponent<fuel>();
        f.fuel_bar = c.fuel_bar;
        f.Fuel_end_panel = c.fuelEndPanel;
        f.game_play = c.GamePlay;
        f.loading_advert_panel = c.loading_advert_panel;
        // The fill image is expected on the bar's first child; with no bar or no child it stays
        // null.
        f.fill_Image = c.fuel_bar.Exists() && c.fuel_bar.ChildCount > 0 ? c.fuel_bar.GetChild(0).GetComponent<Image>() : null;
        f.fill_img_on_panel = c.fuel_panel_fill;
        f.click = c.btn_click;
        var panel = c.fuelEndPanel;
        // The fuel component is already in place by now; without a panel only the button wiring is
        // skipped.
        if (!panel.Exists()) return;
        // Child 0 refills; child 5 refills behind the advert cover.
        if (panel.ChildCount > 0) panel.GetChild(0).GetComponent<Button>()?.OnClick(f, nameof(fuel.OnClickFuelFill));
        if (panel.ChildCount > 5)
        {
            var bonus = panel.GetChild(5).GetComponent<Button>();
            if (bonus != null)
            {
                // The panel is shared by the missions with fuel, so this check keeps the advert
                // call from being added again: the first mission adds both handlers to an empty
                // button, the next adds only its own refill. A handler already on the button is
                // kept as well.
                if (bonus.Listeners.Count == 0) bonus.OnClick(c, nameof(canvas_handler.show_admob));
                bonus.OnClick(f, nameof(fuel.OnClickFuelFill));
            }
        }
    }
}
