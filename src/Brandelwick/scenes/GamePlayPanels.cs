/*
 * Builds the gameplay interface once per scene and hands the controller the objects and texts it
 * needs later. Build makes three canvases, with the mission readouts at sort order -1, the
 * controls and panels at the default, and the loading and black screens at 10. Each helper creates
 * its widgets, switches off what must not show at the start and stores the references in
 * canvas_handler fields. GamePlayScene must run it before the water and the mission points, which
 * read blackScreen and minimap from the controller. In the offsets x grows to the right and y
 * downwards, so widgets anchored at the bottom use a negative y to move up into view.
 */
using System.Globalization;
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.UI;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick;

/// <summary>
/// The gameplay scene's interface: the driving controls, the minimap, the mission readouts and every panel the
/// controller owns, each button wired to its operation by name.
/// </summary>
public static class GamePlayPanels
{
    /// <summary>
    /// Shade behind the panels, dark enough to set the card off while the scene stays visible; the
    /// fuel panel uses its own heavier colour.
    /// </summary>
    private static readonly Color Dim = new(0, 0, 0, 0.6f);

    /// <summary>
    /// The controller must already exist, since each helper writes into its fields. Those fields
    /// stay unset until this has run.
    /// </summary>
    public static void Build(Scene scene, canvas_handler c)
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
        // BuildWater copies this reference into each water volume, so it has to be set before the
        // water is built.
        c.blackScreen = black;
    }

    private static void BuildDrivingInterface(SceneObject canvas, canvas_handler c)
    {
        var gp = Ui.FullGroup(canvas, "GamePlay");
        c.GamePlay = gp;
        // Handlers are passed as names, and nameof makes a renamed or removed method a compile
        // error instead of a button bound to a name that no longer exists.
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
        // The same 220 is the group's size, the component's ScreenSize and the image's size;
        // change the three together or the map and its frame no longer match.
        map.AddComponent<Minimap>().ScreenSize = 220f;
        var view = Ui.Image(map, "Map", Ui.Center, new Vector2(220, 220), icon: "minimap");
        view.CornerRadius = 16f;
        // Must be the object that carries the Minimap component: GamePlayScene fetches the
        // component from it to add the mission points as markers.
        c.minimap = map;
    }

    private static void BuildMissionHud(SceneObject canvas, canvas_handler c)
    {
        var hud = Ui.FullGroup(canvas, "MissionHud");

        var timer = Ui.Panel(hud, "TimerText", Ui.Top, new Vector2(180, 70), new Vector2(0, 20), blocksClicks: false);
        Ui.FullText(timer, "Value", "00", fontSize: 46, bold: true, color: Ui.GoldColor);
        timer.SetActive(false);
        // The controller gets the panel, not the text, so switching it hides plate and number
        // together. The number is reached through the panel's children, so keep their names and
        // order.
        c.Timer_text_obj = timer;

        // The x of 112 clears the pause button on the other canvas: 20 margin + 76 button + 16
        // gap.
        var dist = Ui.Panel(hud, "DistanceText", Ui.TopLeft, new Vector2(240, 60), new Vector2(112, 20), blocksClicks: false);
        Ui.Text(dist, "Value", "00", Ui.Right, new Vector2(110, 60), new Vector2(-16, 0), fontSize: 34, align: TextAlign.Right, bold: true);
        Ui.Text(dist, "Label", "Distance", Ui.Left, new Vector2(130, 60), new Vector2(16, 0), fontSize: 22, align: TextAlign.Left);
        dist.SetActive(false);
        c.DistanceTextObj = dist;

        // Sits under the distance panel: 20 + 60 high + 10 gap = 90. Its label starts empty, so
        // the text has to be set when the panel is put to use.
        var counter = Ui.Panel(hud, "MaxDistanceText", Ui.TopLeft, new Vector2(320, 60), new Vector2(112, 90), blocksClicks: false);
        Ui.Text(counter, "Value", "00", Ui.Right, new Vector2(130, 60), new Vector2(-16, 0), fontSize: 34, align: TextAlign.Right, bold: true);
        Ui.Text(counter, "Label", "", Ui.Left, new Vector2(170, 60), new Vector2(16, 0), fontSize: 22, align: TextAlign.Left);
        counter.SetActive(false);
        c.MAxDistanceTextObj = counter;

        // FilledBar returns the inner fill, whose parent is the frame. The label, the hiding and
        // the controller's reference all go to the frame, since switching only the fill would
        // leave an empty frame on screen. The y of 100 follows the timer, which ends at 20 + 70 =
        // 90.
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
        // The label is 80 wide under a bar of 34, so it sticks out 23 on each side; with the bar
        // at x 24 its left edge lands at 1, and moving the bar further left would push it off the
        // screen. The y of 26 drops the 24 high label just below the bar.
        Ui.Text(fuelGauge.Object.Parent!, "Label", "FUEL", Ui.Bottom, new Vector2(80, 24), new Vector2(0, 26), fontSize: 16);
        fuelGauge.Object.Parent!.SetActive(false);
        c.fuel_bar = fuelGauge.Object.Parent;
    }

    /// <summary>
    /// Adds the title first, so it is the card's child 0 and whatever a caller adds starts at child
    /// 1. The title is 40 narrower than the card, which leaves 20 on each side.
    /// </summary>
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
        // This card is made without the Card helper because the helper's title would take child 0
        // and move Go from child 1 to child 2. Abort therefore comes first, and the title only
        // after both buttons.
        Ui.Button(card, "Abort", "ABORT", c, nameof(canvas_handler.Abort), Ui.BottomLeft, new Vector2(220, 70), new Vector2(40, -30), Ui.DangerColor);
        var go = Ui.Button(card, "Go", "GO", c, nameof(canvas_handler.Go), Ui.BottomRight, new Vector2(220, 70), new Vector2(-40, -30), Ui.GoColor, fontSize: 32);
        go.IsDefault = true;
        // "MISSION" ends just left of the centre and the number follows it, so the pair reads as one title.
        Ui.Text(card, "Title", "MISSION", Ui.Top, new Vector2(300, 50), new Vector2(-110, 20), fontSize: 36, align: TextAlign.Right, bold: true, color: Ui.GoldColor);
        // The title's box ends at -110 + 150 = 40 from the centre and this one starts at 112 - 60
        // = 52, a gap of 12; the facing alignments keep that gap whatever the number's length.
        c.mission_no_text = Ui.Text(card, "Number", "1", Ui.Top, new Vector2(120, 50), new Vector2(112, 20), fontSize: 40, align: TextAlign.Left, bold: true, color: Ui.GoldColor);
        // The box runs from 155 to 325 on the 460 high card, between the stars, which end at 82 +
        // 44 = 126, and the buttons, which start at 360. A taller text box would reach into one of
        // them.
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
        // The dim row is not returned, so the controller cannot switch it and it shows whenever
        // the card does. It is made before the gold rows that share its place.
        StarSlots(card, "StarSlots", 3, anchor, offset, starSize, new Color(1f, 1f, 1f, 0.18f));
        var rows = new SceneObject[3];
        for (int k = 0; k < 3; k++)
        {
            rows[k] = StarSlots(card, "Stars" + (k + 1).ToString(CultureInfo.InvariantCulture), k + 1, anchor, offset, starSize, Ui.GoldColor);
            // The rows start hidden and lie on top of each other. A result of n stars needs only
            // element n - 1, and zero stars needs none, so there is no element for it.
            rows[k].SetActive(false);
        }
        return rows;
    }

    private static SceneObject StarSlots(SceneObject parent, string name, int filled, Vector2 anchor, Vector2 offset, float starSize, Color color)
    {
        const float gap = 8f;
        // The row is always three stars wide, however many are filled, so that star i of a gold
        // row falls exactly on dim slot i.
        var row = Ui.Group(parent, name, anchor, new Vector2(3 * starSize + 2 * gap, starSize), offset);
        for (int i = 0; i < filled; i++)
        {
            // Counts from the middle star: with a size of 72 and a gap of 8 the three centres are
            // at -80, 0 and 80.
            float x = (i - 1) * (starSize + gap);
            Ui.Image(row, "Star" + (i + 1).ToString(CultureInfo.InvariantCulture), Ui.Center, new Vector2(starSize, starSize), new Vector2(x, 0), color, "star");
        }
        return row;
    }

    private static void BuildResultPanels(SceneObject canvas, canvas_handler c)
    {
        var done = Ui.FullPanel(canvas, "CompletePanel", Dim);
        var card = Card(done, "MISSION COMPLETE", new Vector2(680, 440));
        // On the 440 high card the stars take 124 to 196, below the title that ends at 78 and
        // above the reward text that starts at 225.
        c.stars = StarDisplays(card, Ui.Center, new Vector2(0, -60), 72f);
        c.cash_on_MC = Ui.Text(card, "Reward", "You won 0", Ui.Center, new Vector2(500, 50), new Vector2(0, 30), fontSize: 34, bold: true);
        Ui.Button(card, "Restart", "RESTART", c, nameof(canvas_handler.Restart_Mission), Ui.BottomLeft, new Vector2(240, 70), new Vector2(40, -30));
        Ui.Button(card, "Continue", "CONTINUE", c, nameof(canvas_handler.Continue), Ui.BottomRight, new Vector2(240, 70), new Vector2(-40, -30), Ui.GoColor).IsDefault = true;
        done.SetActive(false);
        c.M_complete_Panel = done;
        // Screen 3 is the mission-completed place, which PromoSetup sets to rotate its game
        // through isAd3; the pause panel uses 2 in the same way.
        BannerWidgets.AddMainBanner(done, 3, Ui.Bottom, new Vector2(400, 100), new Vector2(0, -16));

        var failed = Ui.FullPanel(canvas, "FailedPanel", Dim);
        var fcard = Card(failed, "MISSION FAILED", new Vector2(680, 360));
        // The general reason stays on the card unless a more exact one is written through
        // fail_reason_text.
        c.fail_reason_text = Ui.Text(fcard, "Message", FailReasons.Generic, Ui.Center, new Vector2(600, 50), new Vector2(0, -20), fontSize: 30, bold: true);
        // Restart is the default here, while the completed panel gives that role to Continue.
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
        // The column steps by 74, a 60 high button and a gap of 14: 96, 170, 244, 318, 392. A new
        // row needs the next free step and must end above the bottom buttons, which start at 600 -
        // 30 - 56 = 514.
        Ui.Button(card, "Resume", "RESUME", c, nameof(canvas_handler.Pause_Resume), Ui.Top, size, new Vector2(0, 96), Ui.GoColor).IsDefault = true;
        // The row reads as quality although its handler and field are named after the camera.
        // "High" and red are only the starting look; later changes go through the returned text.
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
        // Child 0 is the label that Ui.Button made. The plate is added after this lookup, so it
        // cannot take that place; a button built without a text there would fail on the next line.
        var text = button.Object.GetChild(0).GetComponent<Text>()!;
        text.Align = TextAlign.Left;
        text.Stretch(left: 24);
        // At 44 high in a 60 high button the plate keeps 8 above and below, the same as its right
        // margin. It lets clicks through, so pressing the state works the switch as well.
        var plate = Ui.Panel(button.Object, "StatePlate", Ui.Right, new Vector2(128, 44), new Vector2(-8, 0), new Color(0.05f, 0.06f, 0.09f, 0.95f), blocksClicks: false);
        // Half the plate's height, which makes its ends fully round; change it along with the 44.
        plate.GetComponent<Image>()!.CornerRadius = 22f;
        // Only the state text is returned, so the controller can change its wording and colour
        // without touching the label.
        return Ui.FullText(plate, "Status", state, fontSize: 26, color: stateColor, bold: true);
    }

    private static void BuildQuitPanel(SceneObject canvas, canvas_handler c)
    {
        var panel = Ui.FullPanel(canvas, "QuitPanel", Dim);
        var card = Card(panel, "QUIT GAME?", new Vector2(560, 300));
        Ui.Text(card, "Message", "Do you really want to leave?", Ui.Center, new Vector2(500, 50), new Vector2(0, -10), fontSize: 26);
        Ui.Button(card, "Yes", "YES", c, nameof(canvas_handler.Quit_Yes), Ui.BottomLeft, new Vector2(200, 64), new Vector2(50, -30), Ui.DangerColor);
        // NO is bound to Quit and YES to Quit_Yes, so the shorter name is not the one that
        // confirms. The default is NO, which keeps leaving a deliberate choice.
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
        // Card gives its object the name "Card"; the new name tells this page apart from the
        // rating page beside it.
        question.Name = "Question";
        Ui.Button(question, "Yes", "YES!", c, nameof(canvas_handler.Rate_us_popup_yes), Ui.BottomRight, new Vector2(220, 64), new Vector2(-50, -30), Ui.GoColor).IsDefault = true;
        Ui.Button(question, "NotReally", "NOT REALLY", c, nameof(canvas_handler.Rate_us_popup_NoThanks), Ui.BottomLeft, new Vector2(220, 64), new Vector2(50, -30));
        // Child 1: the rating page; its child 1 (the decline) is left out of the one-time reminder.
        var rating = Ui.Panel(panel, "Rating", Ui.Center, new Vector2(620, 340));
        // Narrower than the Card helper's title would be: it ends at 540 on the 620 wide card,
        // clear of the close button that starts at 556. It must stay first, so that NoThanks is
        // child 1.
        Ui.Text(rating, "Title", "RATE US 5 STARS", Ui.Top, new Vector2(460, 60), new Vector2(0, 18), fontSize: 38, bold: true, color: Ui.GoldColor);
        Ui.Button(rating, "NoThanks", "NO THANKS", c, nameof(canvas_handler.Rate_us_popup_NoThanks), Ui.BottomLeft, new Vector2(220, 64), new Vector2(50, -30));
        Ui.Button(rating, "Rate", "RATE", c, nameof(canvas_handler.RateUs), Ui.BottomRight, new Vector2(220, 64), new Vector2(-50, -30), Ui.GoColor).IsDefault = true;
        Ui.StarRow(rating, "Stars", 3, Ui.Center, new Vector2(0, -10), 60f);
        Ui.Button(rating, "Close", "X", c, nameof(canvas_handler.close_Rate_us_popup), Ui.TopRight, new Vector2(52, 52), new Vector2(-12, 12), Ui.DangerColor);
        // Only the second page is switched off by itself, so opening the panel shows the question
        // first.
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
        // Must remain the sixth child: Refill is 0, then title, gauge, message and icon take 1 to
        // 4. A widget added before this one would shift it from index 5.
        Ui.Button(panel, "RefillAdvert", "FILL UP", null, null, Ui.Center, new Vector2(240, 70), new Vector2(140, 120), fontSize: 22);
        panel.SetActive(false);
        c.fuelEndPanel = panel;
        // Here the controller gets the fill itself, not its frame as with the bars on the driving
        // display, because the amount changes while the frame stays visible with the panel.
        c.fuel_panel_fill = gauge;
    }
}
