/*
 * Builds a fixed demo scene in code: Register hands Build to SceneManager under the scene's name,
 * and Build fills the Scene it is given. World pieces go through Mesh, which creates an object,
 * poses it and attaches a renderer; Build then calls BuildInterface, which makes the canvas tree
 * through Widget in the same manner. Order matters for references: the car must exist before the
 * arrow and camera that follow it, and the checkpoint before the arrow looks it up. Positions are
 * set by hand against each other, with the main road along Z at X = 0 and the ground's top at Y =
 * 0, so moving one piece can mean moving its neighbours.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.UI;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Desktop.Window;

/// <summary>
/// "WindowTest": a small town block with every kind of thing the window draws (roads, buildings, trees,
/// water, a drivable car, pickups, markers, the arrow, a splash) and a sample interface. For looking at
/// the renderer without the game's scenes: --scene WindowTest.
/// </summary>
public static class WindowTestScene
{
    public const string Name = "WindowTest";

    /// <summary>
    /// The check makes a repeated call harmless. Build is passed as a delegate here, not run.
    /// </summary>
    public static void Register()
    {
        if (!SceneManager.IsRegistered(Name)) SceneManager.Register(Name, Build);
    }

    /// <summary>
    /// The position is local, so with a parent it is relative to that parent, as the wheels need.
    /// Yaw is in degrees about the vertical axis. The mesh name goes with MeshShape.Named; boxes
    /// and planes leave it null. Returning the renderer lets a caller set Emissive or reach the new
    /// object.
    /// </summary>
    private static MeshRenderer Mesh(Scene scene, string name, Vector3 pos, MeshShape shape, Vector3 size, Color color,
        string? mesh = null, bool isStatic = true, float yaw = 0, SceneObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);
        return o.AddMesh(shape, size, color, isStatic, mesh: mesh);
    }

    private static void Build(Scene scene)
    {
        var grass = Color.FromHex("#6FAE4F");
        // One unit thick and centred at -0.5, so its top lies at 0, the level everything else is
        // placed from.
        Mesh(scene, "Ground", new Vector3(0, -0.5f, 0), MeshShape.Box, new Vector3(400, 1, 400), grass);
        Mesh(scene, "Water", new Vector3(0, 0.05f, 150), MeshShape.Plane, new Vector3(260, 0, 90), Color.FromHex("#2F7FB8"), isStatic: false);
        Mesh(scene, "Beach", new Vector3(0, -0.45f, 103), MeshShape.Box, new Vector3(260, 1, 8), Color.FromHex("#E3D19C"));

        // A cross of roads with a junction.
        Mesh(scene, "Road_NS", new Vector3(0, 0.02f, -10), MeshShape.Named, new Vector3(10, 0.1f, 200), Color.White, "road");
        // The yaw turns the 180-unit length along X. Tops are staggered (0.07 for Road_NS, 0.08
        // here, 0.10 for the junction) so that no two surfaces share a height where they cross.
        Mesh(scene, "Road_EW", new Vector3(0, 0.03f, 40), MeshShape.Named, new Vector3(10, 0.1f, 180), Color.White, "road", yaw: 90);
        Mesh(scene, "Junction", new Vector3(0, 0.05f, 40), MeshShape.Named, new Vector3(10, 0.1f, 10), Color.White, "junction");

        var walls = new[] { "#D8CFC0", "#C9D3DC", "#E3C6A8", "#BFC9B8", "#D9B8B0" };
        // The fixed seed repeats the same layout on each build. Buildings and trees draw from this
        // one sequence, so adding, removing or reordering a Next call changes everything drawn
        // after it.
        var rng = new Random(5);
        for (int i = 0; i < 14; i++)
        {
            float z = -80 + i * 12;
            // Next excludes its upper bound, so h1 is 8 to 24 in steps of 4 and h2 is 6 to 21 in
            // steps of 3. h2 is drawn even on the turns that place a house and ignore it.
            float h1 = 8 + rng.Next(0, 5) * 4, h2 = 6 + rng.Next(0, 6) * 3;
            // Half the height as Y stands the block on the ground. The other side of the street
            // takes its colour two places further on, so facing walls differ: at i = 4, index 4
            // here and index 1 there.
            Mesh(scene, "Building", new Vector3(-16, h1 / 2, z), MeshShape.Named, new Vector3(14, h1, 10), Color.FromHex(walls[i % 5]), "building");
            if (i % 3 == 1)
                Mesh(scene, "House", new Vector3(15, 3.5f, z), MeshShape.Named, new Vector3(9, 7, 8), Color.FromHex(walls[(i + 2) % 5]), "house");
            else
                Mesh(scene, "Building", new Vector3(16, h2 / 2, z), MeshShape.Named, new Vector3(12, h2, 10), Color.FromHex(walls[(i + 2) % 5]), "building");
        }
        for (int i = 0; i < 40; i++)
        {
            // Even trees go left, odd ones right, 30 to 69 units out. The widest crown reaches 3
            // units from its trunk, so the nearest edge is at 27, clear of the buildings, which
            // end at 23.
            float x = (i % 2 == 0 ? -1 : 1) * (30 + rng.Next(0, 40));
            float z = -90 + rng.Next(0, 180);
            string kind = i % 3 == 0 ? "pine" : "tree";
            float hgt = 6 + rng.Next(0, 5);
            Mesh(scene, "Tree", new Vector3(x, hgt / 2, z), MeshShape.Named, new Vector3(hgt * 0.6f, hgt, hgt * 0.6f), Color.White, kind);
        }
        for (int i = 0; i < 8; i++)
            Mesh(scene, "Palm", new Vector3(-100 + i * 28, 4, 100), MeshShape.Named, new Vector3(5, 8, 5), Color.White, "palm");
        // The turn lays the lamp's 1.6 depth across the road, so it spans X 5.7 to 7.3, just off
        // the road's edge at 5.
        for (int i = 0; i < 10; i++)
            Mesh(scene, "Lamp", new Vector3(6.5f, 3, -70 + i * 18), MeshShape.Named, new Vector3(0.4f, 6, 1.6f), Color.White, "lamp", yaw: -90);

        // The player's car, its wheels as children.
        var car = scene.CreateObject("PlayerCar");
        car.Transform.Position = new Vector3(-2.5f, 0, -20);
        var vc = car.AddComponent<VehicleController>();
        vc.PlayerControlled = true;
        car.AddMesh(MeshShape.Named, new Vector3(1.8f, 1.35f, 4.2f), Color.FromHex("#D8342C"), offset: new Vector3(0, 0.9f, 0), mesh: "car");
        string[] wheels = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };
        for (int i = 0; i < 4; i++)
        {
            // The index follows the names: 0 and 1 are the front pair at positive Z, and even
            // numbers are on the left. A height of 0.36 is half the wheel's 0.72, so it touches
            // the ground while the car's origin is at 0.
            float x = i % 2 == 0 ? -0.85f : 0.85f, z = i < 2 ? 1.35f : -1.35f;
            Mesh(scene, wheels[i], new Vector3(x, 0.36f, z), MeshShape.Named, new Vector3(0.3f, 0.72f, 0.72f), Color.White, "wheel", isStatic: false, parent: car);
        }
        // Other vehicles parked about.
        string[] kinds = { "suv", "van", "sports", "pickup", "truck", "bus" };
        // Indexed together with kinds, so both arrays need the same length. Each kind is also used
        // as a mesh name.
        string[] paints = { "#2E6FD1", "#F2F2F2", "#F0B323", "#3C8D4A", "#7A3FB0", "#E8742A" };
        for (int i = 0; i < kinds.Length; i++)
        {
            // Suv, sports and pickup share the default size. The body offset and wheel positions
            // are worked out from this value, so a new size needs no other change.
            var size = kinds[i] switch { "bus" => new Vector3(2.5f, 3f, 10f), "truck" => new Vector3(2.4f, 2.8f, 7f), "van" => new Vector3(2f, 2.1f, 4.8f), _ => new Vector3(1.9f, 1.5f, 4.4f) };
            var v = scene.CreateObject("Parked");
            v.Transform.Position = new Vector3(2.5f, 0, -55 + i * 14);
            v.AddMesh(MeshShape.Named, size, Color.FromHex(paints[i]), offset: new Vector3(0, size.Y / 2 + 0.2f, 0), mesh: kinds[i]);
            for (int k = 0; k < 4; k++)
            {
                // Wheels sit 0.1 inside the body's sides and 32% of its length from the middle:
                // for the bus, X is 1.15 either way and Z is 3.2 either way.
                float x = k % 2 == 0 ? -size.X / 2 + 0.1f : size.X / 2 - 0.1f, z = (k < 2 ? 1 : -1) * size.Z * 0.32f;
                Mesh(scene, wheels[k], new Vector3(x, 0.4f, z), MeshShape.Named, new Vector3(0.32f, 0.8f, 0.8f), Color.White, "wheel", isStatic: false, parent: v);
            }
        }

        // Markers: a beacon, gifts, chase boxes, checkpoints, fuel, the arrow and a splash.
        Mesh(scene, "MissionPoint", new Vector3(-2.5f, 0.6f, 10), MeshShape.Named, new Vector3(6, 1.2f, 6), new Color(1f, 0.65f, 0.15f), "beacon", isStatic: false).Emissive = true;
        for (int i = 0; i < 3; i++)
        {
            Mesh(scene, "PickUp", new Vector3(-2.5f + i * 2.5f, 0.6f, 24), MeshShape.Box, new Vector3(1, 1, 1), Color.FromHex("#E0306A"), isStatic: false);
            Mesh(scene, "ChaseBox", new Vector3(-2.5f + i * 2.5f, 0.6f, 30), MeshShape.Named, new Vector3(1.2f, 1.2f, 1.2f), Color.FromHex("#C98B3E"), "chase_box", isStatic: false);
        }
        Mesh(scene, "Checkpoint", new Vector3(0, 3.5f, 55), MeshShape.Named, new Vector3(9, 7, 1), new Color(0.2f, 0.85f, 1f), "checkpoint", isStatic: false).Emissive = true;
        Mesh(scene, "Fuel", new Vector3(6, 0.6f, 16), MeshShape.Named, new Vector3(0.8f, 1.1f, 0.5f), Color.FromHex("#D32F2F"), "fuel", isStatic: false);
        // Starts 4.2 above the car's own starting point; if the car is moved, move this too.
        var arrow = Mesh(scene, "Arrow", new Vector3(-2.5f, 4.2f, -20), MeshShape.Named, new Vector3(1.2f, 0.3f, 2f), new Color(0.3f, 1f, 0.35f), "arrow", isStatic: false);
        arrow.Emissive = true;
        var pointer = arrow.Object.AddComponent<LookAtFollower>();
        pointer.Follow = car;
        // Found by name, so this has to come after the checkpoint is created, and the text must
        // match the name given there.
        pointer.LookTarget = Scene.Find("Checkpoint");
        var splash = scene.CreateObject("Splash");
        splash.Tag = "Splash";
        // Lies over the water, which covers Z 105 to 195, and just above its surface at 0.05. The
        // object gets a tag and a position here, but no mesh.
        splash.Transform.Position = new Vector3(20, 0.1f, 125);
        Mesh(scene, "Cones", new Vector3(-4, 0.4f, 0), MeshShape.Named, new Vector3(0.5f, 0.8f, 0.5f), Color.White, "cone_marker");
        Mesh(scene, "Barrier", new Vector3(0, 0.6f, 88), MeshShape.Named, new Vector3(8, 1.2f, 0.4f), Color.White, "barrier");

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.AddComponent<ChaseCamera>().Target = car;

        BuildInterface(scene);
    }

    /// <summary>
    /// Anchors are fractions of the parent, with (0, 0) at the top left and (1, 1) at the bottom
    /// right. Offsets grow right and down, so widgets held to a right or bottom edge use negative
    /// ones to come inward.
    /// </summary>
    private static void BuildInterface(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var top = Widget<Image>(scene, canvas, "TopBar", new Vector2(0, 0), new Vector2(420, 64), new Vector2(16, 16));
        top.Color = new Color(0.06f, 0.08f, 0.12f, 0.8f);
        top.CornerRadius = 14;
        var speed = Widget<Text>(scene, top.Object, "Speed", new Vector2(0, 0.5f), new Vector2(200, 50), new Vector2(20, 0));
        speed.Value = "72 km/h";
        speed.FontSize = 34;
        speed.Bold = true;
        speed.Align = TextAlign.Left;
        var fuelIcon = Widget<Image>(scene, top.Object, "FuelIcon", new Vector2(0, 0.5f), new Vector2(34, 34), new Vector2(200, 0));
        fuelIcon.Icon = "fuel";
        fuelIcon.Color = new Color(1, 0.8f, 0.2f);
        // Offsets count from the bar's left edge: the icon ends at 234 and this track runs from
        // 244 to 404, inside the bar's 420.
        var track = Widget<Image>(scene, top.Object, "Fuel", new Vector2(0, 0.5f), new Vector2(160, 20), new Vector2(244, 0));
        track.Color = new Color(0, 0, 0, 0.6f);
        track.CornerRadius = 6;
        // Placed with zero size because Stretch then fits it to the track, so the bar follows if
        // the track is resized.
        var fill = Widget<Image>(scene, track.Object, "Fill", Vector2.Zero, Vector2.Zero);
        fill.Stretch(3, 3, 3, 3);
        fill.Color = new Color(0.2f, 0.8f, 0.3f);
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0.65f;
        fill.CornerRadius = 5;

        var pause = Widget<Button>(scene, canvas, "Pause", new Vector2(1, 0), new Vector2(72, 72), new Vector2(-16, 16));
        pause.Color = new Color(0.16f, 0.45f, 0.85f);
        pause.Icon = "pause";

        var panel = Widget<Image>(scene, canvas, "Panel", new Vector2(0.5f, 1), new Vector2(620, 210), new Vector2(0, -24));
        panel.Color = new Color(0.06f, 0.08f, 0.12f, 0.88f);
        panel.CornerRadius = 16;
        panel.BlocksClicks = true;
        var title = Widget<Text>(scene, panel.Object, "Title", new Vector2(0.5f, 0), new Vector2(580, 44), new Vector2(0, 14));
        title.Value = "Mission 3";
        title.FontSize = 34;
        title.Bold = true;
        title.Color = new Color(1f, 0.8f, 0.15f);
        // The panel's 210 units of height are nearly used up: the title ends at 58, this text runs
        // from 62 to 132 and the buttons start at 136. A taller description needs a taller panel.
        var desc = Widget<Text>(scene, panel.Object, "Description", new Vector2(0.5f, 0), new Vector2(580, 70), new Vector2(0, 62));
        desc.Value = "Collect ten gifts around the town before the countdown runs out. Watch your fuel gauge.";
        desc.FontSize = 24;
        var go = Widget<Button>(scene, panel.Object, "Go", new Vector2(0.5f, 1), new Vector2(200, 58), new Vector2(110, -16));
        go.Color = new Color(0.15f, 0.65f, 0.25f);
        go.IsDefault = true;
        var goLabel = Widget<Text>(scene, go.Object, "Label", Vector2.Zero, Vector2.Zero);
        goLabel.Stretch();
        goLabel.Value = "GO";
        goLabel.Bold = true;
        goLabel.FontSize = 28;
        // Offsets of 110 and -110 with widths of 200 leave a gap of 20 between the two buttons.
        var abort = Widget<Button>(scene, panel.Object, "Abort", new Vector2(0.5f, 1), new Vector2(200, 58), new Vector2(-110, -16));
        abort.Color = new Color(0.8f, 0.2f, 0.2f);
        abort.Icon = "close";
        var abortLabel = Widget<Text>(scene, abort.Object, "Label", Vector2.Zero, Vector2.Zero);
        abortLabel.Stretch();
        abortLabel.Value = "Abort";
        abortLabel.Bold = true;
        abortLabel.FontSize = 28;
        // A bare Widget serves as a container that positions the stars as a group. Three stars of
        // 56 at steps of 64 end at 184, within its width of 200.
        var stars = Widget<Widget>(scene, canvas, "Stars", new Vector2(1, 1), new Vector2(200, 60), new Vector2(-20, -20));
        for (int i = 0; i < 3; i++)
        {
            var s = Widget<Image>(scene, stars.Object, "Star", new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(i * 64, 0));
            s.Icon = "star";
            // Two gold stars and a faint third show both the earned and the unearned look.
            s.Color = i < 2 ? new Color(1f, 0.8f, 0.15f) : new Color(1, 1, 1, 0.35f);
        }
    }

    /// <summary>
    /// Place is called for every widget, so callers that want to fill their parent pass zero sizes
    /// and call Stretch on the result afterwards.
    /// </summary>
    private static T Widget<T>(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
        where T : Widget, new()
    {
        var o = scene.CreateObject(name, parent);
        var w = o.AddComponent<T>();
        w.Place(anchor, size, offset);
        return w;
    }
}
