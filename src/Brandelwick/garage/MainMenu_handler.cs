/*
 * Runs the vehicle menu and hands the player over to the gameplay scene. Start-up restores the
 * stored vehicle, sets up the panels, then schedules the background load and the end of the start
 * panel. Browsing moves Player_no and calls Vehical_lock, which rebuilds the Buy, Select and price
 * display from GarageCatalog. Cash, ownership and the selected vehicle live in Prefs and are read
 * again when needed, while Player_no is only the vehicle on show. The load is held in async with
 * activation off until ReleaseGamePlay, reached from Play or the advert wait, lets it in.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.UI;

namespace Brandelwick;

/// <summary>
/// The garage's controller: browse, buy and select vehicles, the menu's panels, the turntable, the
/// store links, and the gameplay scene loaded in the background until Play lets it in.
/// Sits on the camera rig, which it turns around <see cref="vehicleRoot"/>.
/// </summary>
public class MainMenu_handler : Component
{
    public const string GamePlayScene = "GamePlay";

    // Vehicle catalogue and its controls.
    public List<SceneObject> cars = new();
    /// <summary>
    /// Index into cars of the vehicle on show, which may be neither owned nor selected.
    /// VehicleNamePlate polls it every frame, so a change here is enough to update the name.
    /// </summary>
    public int Player_no;
    public SceneObject? buy_button;
    public SceneObject? car_select_button;
    public Text? Price_text;
    public Text? Cash_text;
    public SceneObject? not_enough_cash;
    public SceneObject? Selected_text;
    public AudioSource? source;
    public AudioClip? button_sound;

    // Menu flow.
    public SceneObject? startpanel;
    public SceneObject? MainMenu_Panel;
    public SceneObject? Quit_panel;
    public SceneObject? Laoding_panel;
    public SceneObject? loading_advert_panel;
    /// <summary>
    /// Null until a load starts. LoadingProgress reads it for its bar, and a non-null value stops
    /// Load_next_Scene from starting a load.
    /// </summary>
    public SceneLoad? async;
    public float cameraRotateSpeed = 5f;
    /// <summary>
    /// Turntable step per frame, kept between frames so that the spin eases towards its target
    /// instead of jumping.
    /// </summary>
    public float x;
    public Transform? vehicleRoot;

    private Camera? _camera;

    // ---------------------------------------------------------------- start-up

    protected override void OnCreated()
    {
        // The gameplay scene's pause and quit dialogs leave time stopped.
        GameTime.TimeScale = 1f;
        Player_no = Prefs.GetInt(Keys.PlayerNo, Keys.PlayerNoDefault);
        // The range tests come first, so the list is never indexed out of bounds. With 7 cars, a
        // stored 7 or -1 falls back to 0, as does an empty slot in the list.
        if (Player_no < 0 || Player_no >= cars.Count || cars[Player_no] == null)
        {
            Log.Info($"Stored vehicle {Player_no} does not exist; showing vehicle 0");
            Player_no = 0;
        }
        // Index 0 is still out of range when the list is empty, hence this second test.
        if (Player_no < cars.Count) cars[Player_no]?.SetActive(true);
        App.ScreenSleepTimeout = App.NeverSleep;
    }

    protected override void OnFirstFrame()
    {
        Audio.ListenerVolume = 1f;
        var admob = Scene.FindFirst<AdmobManager>();
        var music = admob?.Object.GetComponent<AudioSource>();
        if (music != null) music.Volume = 0.5f;

        MainMenu_Panel?.SetActive(false);
        Laoding_panel?.SetActive(false);
        Quit_panel?.SetActive(false);
        startpanel?.SetActive(true);
        ShowCash();
        // Replaces any source assigned earlier; without an AudioSource on this object the clicks
        // are silent.
        source = Object.GetComponent<AudioSource>();
        not_enough_cash?.SetActive(false);
        Selected_text?.SetActive(false);
        Vehical_lock();
        _camera = FindMainCamera();
        // The load starts one second in, behind the start panel, which stays up until the sixth
        // second.
        Schedule(nameof(Load_next_Scene), 1f);
        Schedule(nameof(Start_panel_off), 6f);
    }

    private static Camera? FindMainCamera()
    {
        var tagged = Scene.FindWithTag("MainCamera");
        // Prefers a camera on the tagged object itself, then one below it, then the engine's main
        // camera.
        return tagged?.GetComponent<Camera>() ?? tagged?.GetComponentInChildren<Camera>() ?? Camera.Main;
    }

    public void Load_next_Scene()
    {
        // Play pressed before this delay already started (and released) the load; a second, held one would build the scene twice.
        if (async != null) return;
        async = SceneManager.LoadAsync(GamePlayScene);
        // Holds the scene back once it is built; otherwise it could replace the menu before Play
        // is pressed.
        if (async != null) async.AllowActivation = false;
    }

    public void Start_panel_off()
    {
        startpanel?.SetActive(false);
        MainMenu_Panel?.SetActive(true);
    }

    // ---------------------------------------------------------------- every frame

    protected override void OnFrame()
    {
        // Back toggles the quit dialog, so a second press closes it. It is ignored while the
        // loading or start panel is up.
        if (Input.BackKeyDown && !Laoding_panel.Shown() && !startpanel.Shown()) Quit();
        Turntable();
    }

    private void Turntable()
    {
        float dt = GameTime.DeltaTime;
        int touches = Input.TouchCount;
        if (touches == 1)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Moved)
            {
                // The drag is limited to 2 either way, so the target step stays within 10 at the
                // default speed. From x = 0, a drag of 5 with dt = 0.02 gives a target of 10 and
                // moves x by 6% of the way, to 0.6.
                x = MathUtil.Lerp(x, Math.Clamp(touch.DeltaPosition.X, -2f, 2f) * cameraRotateSpeed, 3f * dt);
                if (_camera != null)
                {
                    // Dragging zooms in towards 50; the clamp first brings a field of view outside
                    // 50 to 60 into that range.
                    float fov = Math.Clamp(_camera.FieldOfView, 50f, 60f);
                    _camera.FieldOfView = MathUtil.Lerp(fov, 50f, dt);
                }
            }
            // A resting or lifting finger keeps the last step.
        }
        else
        {
            // With no finger, or with two or more, the step settles at a slow idle spin, 5 * 0.02
            // = 0.1 by default, and the view widens back to 60.
            x = MathUtil.Lerp(x, cameraRotateSpeed * 0.02f, 3f * dt);
            if (_camera != null) _camera.FieldOfView = MathUtil.Lerp(_camera.FieldOfView, 60f, dt);
        }
        if (vehicleRoot != null) Transform.RotateAround(vehicleRoot.Position, Vector3.UnitY, x);
    }

    // ---------------------------------------------------------------- vehicles

    /// <summary>Buy, Select and the price label for the vehicle on show.</summary>
    public void Vehical_lock()
    {
        buy_button?.SetActive(false);
        if (Player_no == 0)
        {
            buy_button?.SetActive(false);
            car_select_button?.SetActive(true);
            SetPrice(GarageCatalog.PriceLabel(0));
        }
        else if (GarageCatalog.IsForSale(Player_no))
        {
            if (GarageCatalog.IsOwned(Player_no))
            {
                buy_button?.SetActive(false);
                car_select_button?.SetActive(true);
                SetPrice(GarageCatalog.OwnedLabel);
            }
            else
            {
                buy_button?.SetActive(true);
                SetPrice(GarageCatalog.PriceLabel(Player_no));
                car_select_button?.SetActive(false);
            }
        }
    }

    public void Next()
    {
        ClickSound();
        if (cars.Count == 0) return;
        Show(Player_no, false);
        // Wraps round: with 7 cars, 6 is followed by 0.
        Player_no = Player_no < cars.Count - 1 ? Player_no + 1 : 0;
        Show(Player_no, true);
        Vehical_lock();
    }

    public void Previous()
    {
        ClickSound();
        if (cars.Count == 0) return;
        Show(Player_no, false);
        Player_no = Player_no > 0 ? Player_no - 1 : cars.Count - 1;
        Show(Player_no, true);
        Vehical_lock();
    }

    /// <summary>
    /// Compares the stored cash with the catalogue price, then records ownership and the payment in
    /// Prefs. With 1200 in cash, vehicle 1 at 1000 leaves 200; the default 100 only brings up the
    /// warning.
    /// </summary>
    public void Purchase_vehical()
    {
        ClickSound();
        if (GarageCatalog.IsForSale(Player_no))
        {
            int price = GarageCatalog.Price(Player_no);
            int cash = Prefs.GetInt(Keys.GameScore, Keys.GameScoreDefault);
            if (cash < price)
            {
                not_enough_cash?.SetActive(true);
                // Drops the timer of an earlier press, so the warning stays its full 1.5 seconds
                // after the latest one.
                CancelScheduled(nameof(warning_off));
                Schedule(nameof(warning_off), 1.5f);
            }
            else
            {
                buy_button?.SetActive(false);
                car_select_button?.SetActive(true);
                // The key cannot be null here: IsForSale admits 1 to 6, the same range for which
                // BuyCarKey returns a key.
                Prefs.SetInt(Keys.BuyCarKey(Player_no)!, 1);
                cash = Prefs.GetInt(Keys.GameScore, Keys.GameScoreDefault);
                Prefs.SetInt(Keys.GameScore, cash - price);
                // The card says at once what the player now has.
                if (Price_text != null) Price_text.Value = "Owned";
            }
        }
        ShowCash();
        AdmobvideoReward.Instance?.ShowRewardAdd();
    }

    public void warning_off() => not_enough_cash?.SetActive(false);

    public void Select_vehicle()
    {
        ClickSound();
        // Browsing alone saves nothing; this stored index is what OnCreated restores next time.
        Prefs.SetInt(Keys.PlayerNo, Player_no);
        Selected_text?.SetActive(true);
        CancelScheduled(nameof(Selected_off));
        Schedule(nameof(Selected_off), 1f);
    }

    public void Selected_off() => Selected_text?.SetActive(false);

    // ---------------------------------------------------------------- menu

    public void OnClick_Play()
    {
        MainMenu_Panel?.SetActive(false);
        ClickSound();
        ReleaseGamePlay();
        Laoding_panel?.SetActive(true);
        AdmobManagerInt.Instance?.ShowAd();
    }

    /// <summary>
    /// Opens or closes the quit dialog depending on whether it is showing. Time stops while it is
    /// open and must be set back to 1 on closing.
    /// </summary>
    public void Quit()
    {
        if (Quit_panel.Shown())
        {
            GameTime.TimeScale = 1f;
            Quit_panel.SetActive(false);
            MainMenu_Panel?.SetActive(true);
        }
        else
        {
            GameTime.TimeScale = 0f;
            Quit_panel?.SetActive(true);
            MainMenu_Panel?.SetActive(false);
        }
        ClickSound();
    }

    public void Quit_Yes()
    {
        ClickSound();
        App.Quit();
    }

    public void Rate_us()
    {
        App.OpenUrl(StoreLinks.StorePage);
        ClickSound();
    }

    public void MoreGames()
    {
        ClickSound();
        App.OpenUrl(StoreLinks.StorePage);
    }

    public void show_admob() => StartSequence(wait_advert());

    /// <summary>
    /// Shows the advert panel for three seconds in all, then continues as Play does, releasing the
    /// load before the loading panel appears.
    /// </summary>
    private IEnumerator<Wait> wait_advert()
    {
        loading_advert_panel?.SetActive(true);
        yield return Wait.Seconds(2f);
        yield return Wait.Seconds(1f);
        loading_advert_panel?.SetActive(false);
        ReleaseGamePlay();
        Laoding_panel?.SetActive(true);
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>Lets the held gameplay load take over; starts it first if it never began, so Play cannot strand the player.</summary>
    private void ReleaseGamePlay()
    {
        if (async == null)
        {
            Log.Info("Gameplay scene was not loading yet; loading it now");
            async = SceneManager.LoadAsync(GamePlayScene);
        }
        // Serves both cases, the load held since start-up and one started just above. If LoadAsync
        // gave null, async stays null and a later call tries again.
        if (async != null) async.AllowActivation = true;
    }

    private void Show(int index, bool shown)
    {
        if (index >= 0 && index < cars.Count) cars[index]?.SetActive(shown);
    }

    private void ShowCash()
    {
        // Reads the stored amount afresh, so it must be called after each change to the cash; a
        // player with no stored score sees 100.
        if (Cash_text != null)
            Cash_text.Value = Prefs.GetInt(Keys.GameScore, Keys.GameScoreDefault).ToString(CultureInfo.InvariantCulture);
    }

    private void SetPrice(string label)
    {
        if (Price_text != null) Price_text.Value = label;
    }

    private void ClickSound() => source?.PlayOneShot(button_sound, 0.75f);
}
