/*
 * Assembles the vehicle showroom and its menu in code. Build first makes sure the run-long objects
 * exist, then raises the room, sets one hidden display per catalogue entry on the turntable, and
 * puts the camera and the MainMenu_handler controller on a rig. BuildInterface comes last because
 * it needs that controller: it connects buttons to the controller's methods by name and stores
 * panels and texts in its fields. From then on the controller holds the references through which
 * the menu is driven. The room itself is plain static shapes made through Box and Shape, with
 * Glowing marking the lit ones.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.UI;

namespace Brandelwick;

/// <summary>
/// The garage: a showroom with the seven vehicles on a turntable, the camera rig that carries the
/// menu's controller, and the menu's panels on the canvas.
/// </summary>
public static class GarageScene
{
    public const string SceneName = "Garage";

    // Name paths of the controls, from the scene root (tests and the autopilot click by these).
    public const string PlayPath = "Canvas/MainMenu/Play";
    /// <summary>
    /// Each path repeats, letter for letter, the object names given in BuildInterface. Renaming a
    /// control there without changing its path here breaks the lookup, and the compiler will not
    /// notice.
    /// </summary>
    public const string NextPath = "Canvas/MainMenu/Next";
    public const string PreviousPath = "Canvas/MainMenu/Previous";
    public const string BuyPath = "Canvas/MainMenu/Buy";
    public const string SelectPath = "Canvas/MainMenu/Select";
    public const string RatePath = "Canvas/MainMenu/Rate";
    public const string MoreGamesPath = "Canvas/MainMenu/MoreGames";
    public const string ExitPath = "Canvas/MainMenu/Exit";
    /// <summary>
    /// Yes and No lie one level deeper because they belong to the Dialog panel inside QuitPanel,
    /// not to the dimmed cover itself.
    /// </summary>
    public const string QuitYesPath = "Canvas/QuitPanel/Dialog/Yes";
    public const string QuitNoPath = "Canvas/QuitPanel/Dialog/No";

    /// <summary>
    /// The height is the top face of the turntable disc made in BuildShowroom: its centre is at
    /// 0.24 and it is 0.12 thick, so 0.24 + 0.06 = 0.3. If the disc changes, this must follow, or
    /// the vehicles float or sink.
    /// </summary>
    public static readonly Vector3 TurntableCentre = new(0, 0.3f, 0);

    private static readonly Color Floor = Color.FromHex("#2B2F36");
    private static readonly Color Wall = Color.FromHex("#C9CED6");
    private static readonly Color WallTrim = Color.FromHex("#3A4150");
    private static readonly Color CeilingTone = Color.FromHex("#30353F");
    private static readonly Color Turntable = Color.FromHex("#4A505C");
    private static readonly Color Glow = Color.FromHex("#FFF4D6");
    private static readonly Color Accent = Color.FromHex("#3D8BFF");

    public static void Build(Scene scene)
    {
        // Started on its own (without the start-up scene), the garage still gets its run-long objects.
        if (!BootScene.PersistentObjectsExist) BootScene.CreatePersistentObjects(scene, null);

        // The room rests on the ground plane y = 0 and is centred on the origin, which the fixed
        // positions of the turntable and camera rely on.
        BuildShowroom(scene);
        var vehicleRoot = scene.CreateObject("vehicleRoot");
        vehicleRoot.Transform.Position = TurntableCentre;
        // Sized from the catalogue, so a new entry there gets a display here without further
        // change. The index in this array is the catalogue index, and the controller receives the
        // list in the same order.
        var cars = new SceneObject[VehicleCatalog.Count];
        for (int i = 0; i < cars.Length; i++)
        {
            cars[i] = VehicleCatalog.BuildDisplay(scene, vehicleRoot, i);
            // The displays share one root on the turntable, so all of them start hidden; left
            // active together they would be drawn at once. Revealing one is up to later code.
            cars[i].SetActive(false);
        }

        var rig = scene.CreateObject("CameraRig");
        // The camera hangs off the rig by a local offset, so turning the rig swings the camera
        // around the rig's position while the distance stays the same.
        var cam = scene.CreateObject("Main Camera", rig);
        cam.Tag = "MainCamera";
        // Close enough that the longest vehicle fills about a third of the width, above the price card.
        cam.Transform.LocalPosition = new Vector3(0, 2.2f, -6.6f);
        // LookAt works from the current position, so it has to come after the line that places the
        // camera. The target is 0.3 + 0.85 = 1.15 high; seen from 2.2 high and 6.6 away, the
        // camera tilts down by about 9 degrees.
        cam.Transform.LookAt(TurntableCentre + new Vector3(0, 0.85f, 0));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Background = Color.FromHex("#1B1E24");

        rig.AddComponent<AudioSource>();
        // The controller shares the rig object with the audio source. BuildInterface later reaches
        // the same object through menu.Object to add the name plate.
        var menu = rig.AddComponent<MainMenu_handler>();
        menu.cars.AddRange(cars);
        menu.vehicleRoot = vehicleRoot.Transform;
        menu.button_sound = new AudioClip("button_click");

        BuildInterface(scene, menu);
    }

    // ---------------------------------------------------------------- showroom

    private static void BuildShowroom(Scene scene)
    {
        var room = scene.CreateObject("Showroom");
        // The floor's top face is at y = 0 (centre -0.1, thickness 0.2). The walls run from 0 to 7
        // and the ceiling's underside is at 7.0, so the room closes without gaps.
        Box(scene, room, "Floor", new Vector3(0, -0.1f, 0), new Vector3(26, 0.2f, 26), Floor);
        // Lit from above only, the ceiling's underside would draw black; a flat slate reads as a roof.
        Glowing(Box(scene, room, "Ceiling", new Vector3(0, 7.1f, 0), new Vector3(26, 0.2f, 26), CeilingTone));
        // The walls are 0.3 thick and centred 13 from the middle, so their inner faces lie at
        // 12.85. The skirting and bands below are placed from that figure.
        Box(scene, room, "BackWall", new Vector3(0, 3.5f, 13), new Vector3(26, 7, 0.3f), Wall);
        Box(scene, room, "FrontWall", new Vector3(0, 3.5f, -13), new Vector3(26, 7, 0.3f), Wall);
        Box(scene, room, "LeftWall", new Vector3(-13, 3.5f, 0), new Vector3(0.3f, 7, 26), Wall);
        Box(scene, room, "RightWall", new Vector3(13, 3.5f, 0), new Vector3(0.3f, 7, 26), Wall);

        // Dark skirting and a glowing band along every wall.
        Box(scene, room, "SkirtBack", new Vector3(0, 0.3f, 12.8f), new Vector3(26, 0.6f, 0.1f), WallTrim);
        // Skirting is 0.1 thick and centred at 12.8, so it spans 12.75 to 12.85 and touches the
        // wall's inner face without sinking into it. Moving a wall means moving its trim too.
        Box(scene, room, "SkirtFront", new Vector3(0, 0.3f, -12.8f), new Vector3(26, 0.6f, 0.1f), WallTrim);
        Box(scene, room, "SkirtLeft", new Vector3(-12.8f, 0.3f, 0), new Vector3(0.1f, 0.6f, 26), WallTrim);
        Box(scene, room, "SkirtRight", new Vector3(12.8f, 0.3f, 0), new Vector3(0.1f, 0.6f, 26), WallTrim);
        // Bands go on the back, left and right walls. The front wall, which is behind the camera
        // as Build places it, has only its skirting.
        Glowing(Box(scene, room, "BandBack", new Vector3(0, 2.6f, 12.8f), new Vector3(26, 0.12f, 0.1f), Accent));
        Glowing(Box(scene, room, "BandLeft", new Vector3(-12.8f, 2.6f, 0), new Vector3(0.1f, 0.12f, 26), Accent));
        Glowing(Box(scene, room, "BandRight", new Vector3(12.8f, 2.6f, 0), new Vector3(0.1f, 0.12f, 26), Accent));

        // The turntable: a plinth, its lit rim and the disc the vehicles stand on.
        Shape(scene, room, "Plinth", MeshShape.Cylinder, new Vector3(0, 0.075f, 0), new Vector3(8, 0.15f, 8), WallTrim);
        // The rim spans 0.14 to 0.18, so it dips slightly into the plinth (top 0.15) and meets the
        // underside of the disc (0.18). Its width of 7.4 lies between the disc's 7 and the
        // plinth's 8, which leaves a lit ring showing.
        Glowing(Shape(scene, room, "PlinthRim", MeshShape.Cylinder, new Vector3(0, 0.16f, 0), new Vector3(7.4f, 0.04f, 7.4f), Accent));
        Shape(scene, room, "Turntable", MeshShape.Cylinder, new Vector3(0, 0.24f, 0), new Vector3(7, 0.12f, 7), Turntable);

        // Ceiling lights over the turntable and in the corners.
        for (int i = 0; i < 4; i++)
        {
            // The angles are 45, 135, 225 and 315 degrees, which point at the room's corners. At
            // radius 3.2 the first spot lands at about x = 2.26, z = 2.26.
            float a = i * MathF.PI / 2 + MathF.PI / 4;
            var p = new Vector3(MathF.Cos(a) * 3.2f, 6.9f, MathF.Sin(a) * 3.2f);
            Glowing(Box(scene, room, "Spot" + (i + 1), p, new Vector3(1.2f, 0.1f, 1.2f), Glow));
            // The same angle serves the corner light and the pillar at larger radii: 10.5 gives
            // about 7.42 on each axis and 11.6 gives about 8.20. The light boxes are not rotated,
            // so all four keep their long side along x.
            var c = new Vector3(MathF.Cos(a) * 10.5f, 6.9f, MathF.Sin(a) * 10.5f);
            Glowing(Box(scene, room, "CornerLight" + (i + 1), c, new Vector3(2.2f, 0.1f, 0.6f), Glow));
            var pillar = new Vector3(MathF.Cos(a) * 11.6f, 3.5f, MathF.Sin(a) * 11.6f);
            Box(scene, room, "Pillar" + (i + 1), pillar, new Vector3(0.8f, 7, 0.8f), WallTrim);
        }
        // Hangs just under the ceiling, from 6.925 to 6.975. It reaches 1.5 from the middle, while
        // the nearest spots begin at about 1.66, so they do not overlap.
        Glowing(Box(scene, room, "Skylight", new Vector3(0, 6.95f, 0), new Vector3(3, 0.05f, 3), Glow));
    }

    private static MeshRenderer Box(Scene scene, SceneObject parent, string name, Vector3 position, Vector3 size, Color color) =>
        Shape(scene, parent, name, MeshShape.Box, position, size, color);

    private static MeshRenderer Shape(Scene scene, SceneObject parent, string name, MeshShape shape, Vector3 position, Vector3 size, Color color)
    {
        // The position is local to the parent, unlike IslandScenery.Piece, which takes world
        // positions. The mesh is marked static, so a piece that has to move should not be made
        // through this helper.
        var obj = scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        return obj.AddMesh(shape, size, color, isStatic: true);
    }

    private static void Glowing(MeshRenderer r) => r.Emissive = true;

    // ---------------------------------------------------------------- interface

    private static void BuildInterface(Scene scene, MainMenu_handler menu)
    {
        // Panels are added from back to front: menu, start, loading, advert, quit dialog. A later
        // one covers an earlier one, so a new panel has to be inserted at the right place in this
        // order.
        var canvas = Ui.Canvas(scene, "Canvas");

        // Main menu: cash top-left, store links top-right, browsing at the sides, price and buy/select
        // at the bottom centre, Play bottom-right.
        var main = Ui.FullGroup(canvas, "MainMenu");
        // Offsets are measured from the anchor, with x growing to the right and y downwards, so
        // controls anchored right or bottom use negative values to move inward. Exit's y of 104
        // below is this box's 24 + 64 plus a gap of 16.
        var cashBox = Ui.Panel(main, "CashBox", Ui.TopLeft, new Vector2(260, 64), new Vector2(24, 24));
        var coin = Ui.Image(cashBox, "Coin", Ui.Left, new Vector2(40, 40), new Vector2(14, 0), Ui.GoldColor);
        // Half of the 40-unit side, which turns the square image into a disc.
        coin.CornerRadius = 20f;
        Ui.FullText(coin.Object, "Sign", "$", 28f, color: Color.FromHex("#5A4300"), bold: true);
        // The width leaves exactly the room beside the coin: 260 - 16 - 190 = 54, and the coin
        // ends at 14 + 40 = 54.
        menu.Cash_text = Ui.Text(cashBox, "Cash", "", Ui.Right, new Vector2(190, 56), new Vector2(-16, 0), 34f, TextAlign.Right, Ui.GoldColor, bold: true);

        // The button stores the method's name as text; nameof makes a renamed method fail at
        // compile time instead of at the click.
        Ui.Button(main, "Exit", "Exit", menu, nameof(MainMenu_handler.Quit), Ui.TopLeft, new Vector2(120, 56), new Vector2(24, 104), Ui.DangerColor, 24f);
        // Wide enough that the star at the left edge clears the centred label.
        Ui.Button(main, "Rate", "Rate us", menu, nameof(MainMenu_handler.Rate_us), Ui.TopRight, new Vector2(200, 56), new Vector2(-24, 24), icon: "star");
        // Sits to the left of Rate: 24 margin + 200 width + 16 gap = 240.
        Ui.Button(main, "MoreGames", "More games", menu, nameof(MainMenu_handler.MoreGames), Ui.TopRight, new Vector2(200, 56), new Vector2(-240, 24));

        // The quiz-portal link waits hidden until adverts are allowed.
        var quiz = Ui.Button(main, "Quiz", "Play a quiz", null, null, Ui.TopRight, new Vector2(200, 56), new Vector2(-24, 96), Ui.GoColor, 24f);
        var qureka = scene.CreateObject("QurekaManager").AddComponent<QurekaManager>();
        // The button was created without a target because its manager did not exist yet; this call
        // connects the two.
        quiz.OnClick(qureka, nameof(QurekaManager.ShowQurekaAds));
        quiz.Object.SetActive(false);
        qureka.qurekaList.Add(quiz.Object);

        Ui.Button(main, "Previous", "<", menu, nameof(MainMenu_handler.Previous), Ui.Left, new Vector2(96, 120), new Vector2(32, 0), fontSize: 56f);
        Ui.Button(main, "Next", ">", menu, nameof(MainMenu_handler.Next), Ui.Right, new Vector2(96, 120), new Vector2(-32, 0), fontSize: 56f);

        // One card under the turntable: the vehicle's name and place in the line-up over its price.
        var priceBox = Ui.Panel(main, "PriceBox", Ui.Bottom, new Vector2(380, 104), new Vector2(0, -116));
        // Added to the controller's object and not to the price card, so hiding the menu panel
        // does not deactivate it.
        var plate = menu.Object.AddComponent<VehicleNamePlate>();
        plate.menu = menu;
        plate.Name_text = Ui.Text(priceBox, "Name", "", Ui.Top, new Vector2(250, 48), new Vector2(0, 6), 34f, color: Ui.GoldColor, bold: true);
        plate.Count_text = Ui.Text(priceBox, "Count", "", Ui.TopRight, new Vector2(80, 48), new Vector2(-14, 6), 22f, TextAlign.Right, Color.FromHex("#9AA3B2"));
        menu.Price_text = Ui.Text(priceBox, "Price", "", Ui.Bottom, new Vector2(340, 48), new Vector2(0, -6), 32f, color: Color.White, bold: true);
        // Buy covers 28 to 104 units above the bottom edge, leaving 12 below the price card at
        // 116. Select, made further down, has the same size and place, so only one of the two
        // should be active at a time.
        var buy = Ui.Button(main, "Buy", "Buy", menu, nameof(MainMenu_handler.Purchase_vehical), Ui.Bottom, new Vector2(220, 76), new Vector2(0, -28), Ui.GoldColor, 34f);
        // Dark lettering reads on the gold; white did not.
        buy.Object.GetChild(0).GetComponent<Text>()!.Color = Color.FromHex("#3A2A00");
        // Relies on the label being the button's first child. If that child had no Text, the
        // lookup would give null and this line would throw.
        buy.Object.GetChild(0).GetComponent<Text>()!.Outline = false;
        menu.buy_button = buy.Object;
        var select = Ui.Button(main, "Select", "Select", menu, nameof(MainMenu_handler.Select_vehicle), Ui.Bottom, new Vector2(220, 76), new Vector2(0, -28), Ui.ButtonColor, 34f);
        menu.car_select_button = select.Object;
        var play = Ui.Button(main, "Play", "PLAY", menu, nameof(MainMenu_handler.OnClick_Play), Ui.BottomRight, new Vector2(260, 96), new Vector2(-32, -28), Ui.GoColor, 44f);
        play.IsDefault = true;

        // This message and Selected, below, share one spot at the top, and neither blocks clicks,
        // so the menu stays usable while one is showing.
        var warning = Ui.Panel(main, "NotEnoughCash", Ui.Top, new Vector2(520, 80), new Vector2(0, 120), Ui.DangerColor, blocksClicks: false);
        Ui.FullText(warning, "Label", "Not enough cash!", 36f, bold: true);
        menu.not_enough_cash = warning;
        var selected = Ui.Panel(main, "Selected", Ui.Top, new Vector2(420, 80), new Vector2(0, 120), Ui.GoColor, blocksClicks: false);
        Ui.FullText(selected, "Label", "Selected", 36f, bold: true);
        menu.Selected_text = selected;
        menu.MainMenu_Panel = main;
        BannerWidgets.AddMainBanner(main, 1, Ui.Top, new Vector2(360, 90), new Vector2(0, 20));

        // Full-screen covers: start, loading, and the advert's loading screen.
        var start = Ui.FullPanel(canvas, "StartPanel", Color.FromHex("#101319"));
        Ui.Text(start, "Title", "BRANDELWICK", Ui.Center, new Vector2(1000, 140), new Vector2(0, -60), 96f, color: Ui.GoldColor, bold: true);
        Ui.Text(start, "Subtitle", "Driving missions", Ui.Center, new Vector2(800, 60), new Vector2(0, 40), 36f, color: Color.White);
        Ui.Text(start, "Hint", "Getting the garage ready...", Ui.Bottom, new Vector2(800, 50), new Vector2(0, -48), 26f, color: Color.Gray);
        // Unlike the other full-screen covers, this one is not deactivated in this method, so it
        // is up from the start.
        menu.startpanel = start;

        var loading = Ui.FullPanel(canvas, "LoadingPanel", Color.FromHex("#101319"));
        Ui.Text(loading, "Label", "Loading...", Ui.Center, new Vector2(800, 100), new Vector2(0, -50), 64f, color: Color.White, bold: true);
        Ui.Text(loading, "Hint", "Drive into a mission point to start a mission", Ui.Bottom, new Vector2(1000, 50), new Vector2(0, -48), 26f, color: Color.Gray);
        var bar = loading.AddComponent<LoadingProgress>();
        bar.menu = menu;
        // The fill starts at 0 to agree with the "0%" text beside it. Both are handed to
        // LoadingProgress, which sits on the loading panel itself.
        bar.fill = Ui.FilledBar(loading, "Bar", Ui.Center, new Vector2(560, 26), new Vector2(0, 40), Ui.GoldColor, 0f);
        bar.percent = Ui.Text(loading, "Percent", "0%", Ui.Center, new Vector2(200, 40), new Vector2(0, 84), 26f, color: Color.White, bold: true);
        menu.Laoding_panel = loading;

        var advert = Ui.FullPanel(canvas, "LoadingAdvertPanel", Color.FromHex("#101319"));
        Ui.Text(advert, "Label", "Advertisement", Ui.Center, new Vector2(800, 100), default, 56f, color: Color.White, bold: true);
        Ui.Text(advert, "Hint", "The game continues in a moment", Ui.Bottom, new Vector2(800, 50), new Vector2(0, -48), 26f, color: Color.Gray);
        advert.SetActive(false);
        menu.loading_advert_panel = advert;

        // Quit dialog over a dimmed screen; last, so it also covers the advert's loading screen,
        // where the back key opens it too.
        var quit = Ui.FullPanel(canvas, "QuitPanel", new Color(0, 0, 0, 0.6f));
        var dialog = Ui.Panel(quit, "Dialog", Ui.Center, new Vector2(640, 280));
        Ui.Text(dialog, "Question", "Do you want to quit the game?", Ui.Top, new Vector2(600, 100), new Vector2(0, 36), 34f, bold: true);
        Ui.Button(dialog, "Yes", "Yes", menu, nameof(MainMenu_handler.Quit_Yes), Ui.BottomLeft, new Vector2(200, 76), new Vector2(48, -40), Ui.DangerColor, 32f);
        // No calls the same method as the Exit button, so Quit has to serve for both opening and
        // closing the dialog. Being the default makes staying in the game the easy answer.
        Ui.Button(dialog, "No", "No", menu, nameof(MainMenu_handler.Quit), Ui.BottomRight, new Vector2(200, 76), new Vector2(-48, -40), Ui.ButtonColor, 32f).IsDefault = true;
        menu.Quit_panel = quit;
        BannerWidgets.AddBackscreenBanners(quit, Ui.Bottom, offset: new Vector2(0, -40));

        // The controller sets the rest of the panels before the first frame; these start hidden so no
        // frame shows them early.
        main.SetActive(false);
        quit.SetActive(false);
        loading.SetActive(false);
        warning.SetActive(false);
        selected.SetActive(false);
    }
}
