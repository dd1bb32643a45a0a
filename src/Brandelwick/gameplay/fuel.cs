using Brandelwick.Engine;
using Brandelwick.Engine.UI;
using Brandelwick.Engine.Vehicles;

#pragma warning disable CS8981 // the game's own lower-case component name

namespace Brandelwick;

/// <summary>
/// The fuel gauge: empties over two minutes while the mission runs; when it is empty the engine stops and the
/// out-of-fuel panel fills its own gauge for five seconds before offering the refill.
/// </summary>
public class fuel : Component
{
    public const int FullTank = 120;
    public const float BurnPerTick = 0.0084f;
    public const float RefillSeconds = 5f;

    public SceneObject? fuel_bar;
    public SceneObject? Fuel_end_panel;
    public SceneObject? game_play;
    public SceneObject? loading_advert_panel;
    public Image? fill_Image;
    public Image? fill_img_on_panel;
    public int count = FullTank;
    public SceneObject? player;
    public SceneObject? main_cam;
    public AudioClip? click;
    public bool Fill_fuel_start;

    /// <summary>The gauge that emptied last and so put the shared out-of-fuel panel up; only it answers the panel.</summary>
    public static fuel? panel_owner;

    protected override void OnCreated() => Fuel_end_panel?.SetActive(false);

    protected override void OnFirstFrame()
    {
        Schedule("get_tag", 1f);
        Fill_fuel_start = false;
    }

    protected override void OnActivated()
    {
        Fuel_end_panel?.SetActive(false);
        count = FullTank;
        if (fill_Image != null) fill_Image.FillAmount = 1f;
        fuel_bar?.SetActive(true);
        StartBurning();
    }

    protected override void OnDeactivated()
    {
        // A refill left running here would stop with this gauge and hold the panel up for good.
        if (panel_owner == this || Fill_fuel_start) CloseRefill(bringDriving: true);
        IAS_Manager.Instance?.ResetMainBanners();
        CancelScheduled("Timer_Start");
        count = FullTank;
        if (fill_Image != null) fill_Image.FillAmount = 1f;
        if (fuel_bar.Exists() && fuel_bar.ActiveSelf) fuel_bar.SetActive(false);
    }

    // One burn at a time: a refill tapped while the mission was away must not double the rate at the next start.
    private void StartBurning()
    {
        CancelScheduled("Timer_Start");
        ScheduleRepeating("Timer_Start", 1f, 1f);
    }

    public void get_tag()
    {
        main_cam = MissionLookup.ChaseCamera();
        player = MissionLookup.PlayerVehicle(null);
    }

    private VehicleController? PlayerController()
    {
        if (!player.Exists()) player = MissionLookup.PlayerVehicle(null);
        return MissionLookup.ControllerOf(player);
    }

    public void Timer_Start()
    {
        if (!Object.ActiveInHierarchy) return;
        if (count > 0)
        {
            count--;
            if (fill_Image != null) fill_Image.FillAmount -= BurnPerTick;
            return;
        }
        CancelScheduled("Timer_Start");
        PlayerController()?.StopEngine();
        game_play?.SetActive(false);
        if (Fuel_end_panel.Exists())
        {
            Fuel_end_panel.SetActive(true);
            PanelChild(5)?.SetActive(false);
            PanelChild(0)?.SetActive(false);
        }
        Fill_fuel_start = true;
        panel_owner = this;
        if (fill_Image != null) fill_Image.FillAmount = 0f;
        if (fill_img_on_panel != null) fill_img_on_panel.FillAmount = 0f;
    }

    private SceneObject? PanelChild(int i) =>
        Fuel_end_panel.Exists() && Fuel_end_panel.ChildCount > i ? Fuel_end_panel.GetChild(i) : null;

    protected override void OnFrame()
    {
        // The mission ended while the tank was empty (the coasting car took the goal, the last gift, the water):
        // the result panel takes over and the refill is moot.
        if (MissionEnded && (Fill_fuel_start || panel_owner == this) && Fuel_end_panel.Shown())
        {
            CloseRefill(bringDriving: false);
            return;
        }
        if (!Fill_fuel_start || fill_Image == null) return;
        fill_Image.FillAmount += GameTime.DeltaTime / RefillSeconds;
        if (fill_img_on_panel != null) fill_img_on_panel.FillAmount = fill_Image.FillAmount;
        if (fill_Image.FillAmount >= 1f) fillfuel();
    }

    public void fillfuel()
    {
        PanelChild(5)?.SetActive(true);
        PanelChild(0)?.SetActive(true);
        Fill_fuel_start = false;
    }

    public void OnClickFuelFill()
    {
        // Every mission with a gauge is wired to the one panel: only the gauge that put it up answers (or, with
        // no such gauge left, the running one), so the gauges after it on the button stay out.
        bool ownerGone = panel_owner == null || !panel_owner.Object.Exists();
        if (panel_owner != this && !(ownerGone && Object.ActiveInHierarchy)) return;
        panel_owner = null;
        if (!main_cam.Exists()) main_cam = MissionLookup.ChaseCamera();
        var source = main_cam.Exists() ? main_cam.GetComponent<AudioSource>() : null;
        if (click != null) source?.PlayOneShot(click, 1f);
        if (MissionEnded)
        {
            // Behind a result panel the refill fills the tank but does not hand the car back.
            CloseRefill(bringDriving: false);
            return;
        }
        game_play?.SetActive(true);
        Fuel_end_panel?.SetActive(false);
        PlayerController()?.StartEngine();
        count = FullTank;
        StartBurning();
        StartSequence(wait_advert());
    }

    private static bool MissionEnded => canvas_handler.Mission_Completed_bool || canvas_handler.Mission_failed_bool;

    /// <summary>Takes the out-of-fuel panel down with a full tank; the driving interface comes back only when asked.</summary>
    private void CloseRefill(bool bringDriving)
    {
        Fill_fuel_start = false;
        if (panel_owner == this) panel_owner = null;
        count = FullTank;
        if (fill_Image != null) fill_Image.FillAmount = 1f;
        if (fill_img_on_panel != null) fill_img_on_panel.FillAmount = 1f;
        Fuel_end_panel?.SetActive(false);
        if (bringDriving) game_play?.SetActive(true);
    }

    public void show_admob() => StartSequence(wait_advert());

    public void Load_admob()
    {
    }

    public IEnumerator<Wait> wait_advert()
    {
        yield return Wait.Seconds(2f);
        yield return Wait.Seconds(1f);
        loading_advert_panel?.SetActive(false);
        yield return Wait.Seconds(3f);
    }
}
