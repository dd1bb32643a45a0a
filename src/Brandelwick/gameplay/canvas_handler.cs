/*
 * Runs the gameplay scene from the vehicle's spawn to a mission's outcome and back to free
 * driving. OnCreated spawns the stored vehicle beside the stored mission's point, and OnFirstFrame
 * then finds the camera and resets flags and panels. A mission passes through
 * Mission_Assign_panel, Go, and then Mission_Completed_Fn or Mission_Failed_Fn; Continue or
 * Restart_Mission clears it away. Both outcome methods need mission_continue, which Go sets and
 * the first outcome clears. Delayed steps are scheduled by method name, so renaming such a method
 * means changing its string too.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.UI;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick;

/// <summary>
/// The gameplay scene's controller: spawns the vehicle, owns every panel, keeps the three mission
/// flags the mission components read, and offers the operations buttons and missions call.
/// </summary>
public class canvas_handler : Component
{
    // Shared mission flags: every mission component reads these.
    public static bool mission_continue;
    /// <summary>
    /// The goal components set this on arrival, a second before Mission_Completed_Fn runs. In that
    /// gap mission_continue is still true, and this flag is what keeps a late failure from undoing
    /// the win.
    /// </summary>
    public static bool Mission_Completed_bool;
    /// <summary>
    /// Timer also reads this on each tick and stops its count once it is set, so it has to be false
    /// again before another mission runs.
    /// </summary>
    public static bool Mission_failed_bool;

    public SceneObject? Player;
    public SceneObject? MainCamera;
    public SceneObject[] Player_to_creat = new SceneObject[0];
    public Transform? position_to_creat;
    public SceneObject[] mission_environment = new SceneObject[0];
    public SceneObject? mission_Assign_panel;
    public SceneObject? Rate_us_popup_panel;
    public SceneObject? fuelEndPanel;
    public SceneObject? Timer_text_obj;
    /// <summary>
    /// Index into Player_to_creat of the vehicle spawned in OnCreated.
    /// </summary>
    public int temp;
    /// <summary>
    /// Loop counter of ChangePos, held in a field.
    /// </summary>
    public int temp2;
    /// <summary>
    /// Zero-based: it indexes the mission points and environments directly, while the panel shows
    /// it plus one.
    /// </summary>
    public int mission_no;
    public SceneObject? GamePlay;
    public SceneObject? M_complete_Panel;
    public SceneObject? M_failed_Panel;
    public SceneObject? Pause_Panel;
    public SceneObject? M_AssignObj_Parent;
    public SceneObject? blackScreen;
    public SceneObject? Arrow;
    public SceneObject? minimap;
    public SceneObject? Quit_Panel;
    public SceneObject? loading_advert_panel;
    public SceneObject? respawn_for_pausebtn;
    /// <summary>
    /// A rating of n lights element n - 1 alone, so each element has to picture its whole rating.
    /// </summary>
    public SceneObject[] stars = new SceneObject[3];
    public SceneObject[] stars_MAssign = new SceneObject[3];
    public SceneObject[] M_Assign_obj = new SceneObject[0];
    public AudioClip? MC_sound;
    public AudioClip? MF_sound;
    public AudioClip? MAssign_sound;
    public AudioClip? btn_click;
    public AudioClip? beep;
    public Text? speed_text;
    public Text? mission_no_text;
    public Text? Mission_des_text;
    public Text? cash_on_MC;
    public Text? camera_status;
    /// <summary>Sound switch label of the pause panel: "On" or "Off".</summary>
    public Text? sound_status;
    public string[] Mission_description_string = new string[0];
    /// <summary>Each mission's kind, by mission number (a missing entry is a timed goal).</summary>
    public MissionKind[] Mission_kinds = new MissionKind[0];
    /// <summary>Missions played without the arrow (the car to follow shows the way); a missing entry plays with it.</summary>
    public bool[] Mission_without_arrow = new bool[0];
    /// <summary>
    /// Distances from the vehicle to the mission points, refilled by ChangePos; slot 0 doubles as
    /// the smallest distance so far.
    /// </summary>
    public float[] Dist = new float[20];
    public SceneObject? respawningPoint;
    public SceneObject? DistanceTextObj;
    public SceneObject? MAxDistanceTextObj;
    public SceneObject? bar;
    public SceneObject? InstructionTextObj;
    public SceneObject[] RaceCar = new SceneObject[3];

    // Further interface pieces the mission components borrow (set by the scene).
    /// <summary>HUD fuel gauge group; its child 0 carries the fill image.</summary>
    public SceneObject? fuel_bar;
    /// <summary>The gauge on the out-of-fuel panel.</summary>
    public Image? fuel_panel_fill;
    /// <summary>The failed panel's line that says why the mission was lost.</summary>
    public Text? fail_reason_text;

    // Cached partners, found once.
    private VehicleController? _vehicle;
    private AudioSource? _audio;
    /// <summary>
    /// Starts at -1 so that a standing vehicle's 0 still counts as a change and is written on the
    /// first frame.
    /// </summary>
    private int _shownSpeed = -1;

    /// <summary>
    /// World-axis offset, not relative to the point's rotation: a point at (100, 5, 50) gives a
    /// start at (100, 3, 40), from where the vehicle faces it along +Z.
    /// </summary>
    private static readonly Vector3 SpawnOffset = new(0, -2, -10);
    private static readonly Vector3 RespawnOffset = new(0, -1, -10);
    private static readonly Vector3 WaterRespawnOffset = new(0, 0, -10);

    /// <summary>The spawned vehicle's controller.</summary>
    public VehicleController? PlayerVehicle => _vehicle;

    private GameplayView? _view;

    /// <summary>What the player is looking at, for everything outside the controller.</summary>
    public GameplayView View => _view ??= new GameplayView(this);

    public MissionKind KindOf(int mission) =>
        mission >= 0 && mission < Mission_kinds.Length ? Mission_kinds[mission] : MissionKind.TimedGoal;

    // ---------------------------------------------------------------- scene start

    protected override void OnCreated()
    {
        temp = Prefs.GetInt(Keys.PlayerNo, Keys.PlayerNoDefault);
        if (temp < 0 || temp >= Player_to_creat.Length || Player_to_creat[temp] == null)
        {
            Log.Info($"Stored vehicle {temp} does not exist; using vehicle 0");
            // Index 0 is not checked here; with an empty array or an empty first slot the test
            // before the spawn fails and the scene runs without a vehicle, so later code has to
            // allow for a null Player.
            temp = 0;
        }
        // Read only for the log line; StartPoint reads the same key again and makes the actual
        // fallback.
        int s = Prefs.GetInt(Keys.LastMissionplayed, Keys.LastMissionplayedDefault);
        if (s < 0 || s >= M_Assign_obj.Length || !M_Assign_obj[s].Exists())
            Log.Info($"Stored mission {s} has no mission point; starting at mission point 0");
        var (point, spawn) = StartPoint();
        if (position_to_creat != null) position_to_creat.Position = spawn;
        if (Player_to_creat.Length > temp && Player_to_creat[temp] != null)
        {
            Player = Templates.Create(Player_to_creat[temp], spawn, Quaternion.Identity);
            Face(Player, point);
            // Templates wait inactive in the scene; the copy comes to life only once it stands in place.
            Player.SetActive(true);
            _vehicle = Player.GetComponent<VehicleController>() ?? Player.GetComponentInChildren<VehicleController>(includeInactive: true);
            // MissionLookup.PlayerVehicle uses this mark to tell the player's car from opponents
            // when it has to search by type.
            if (_vehicle != null) _vehicle.PlayerControlled = true;
            var follower = Arrow.Exists() ? Arrow.GetComponent<LookAtFollower>() : null;
            if (follower != null) follower.Follow = Player;
            var map = minimap.Exists() ? minimap.GetComponent<Minimap>() : null;
            if (map != null) map.Player = Player;
        }
        // Pause_Resume and Quit set the time scale to 0, and Back_to_Garage loads another scene
        // without restoring it; this makes sure time runs when driving starts.
        GameTime.TimeScale = 1f;
    }

    protected override void OnFirstFrame()
    {
        MainCamera = FindChaseCameraObject();
        var chase = MainCamera.Exists() ? MainCamera.GetComponent<ChaseCamera>() : null;
        // A target already set on the camera is kept; the spawned vehicle only fills an empty one.
        if (chase != null && !chase.Target.Exists()) chase.Target = Player;
        _audio = MainCamera?.GetComponent<AudioSource>();
        M_complete_Panel?.SetActive(false);
        M_failed_Panel?.SetActive(false);
        // The flags are static and outlive the scene, so a mission left midway would otherwise
        // still count as running in the next one.
        Mission_Completed_bool = false;
        Mission_failed_bool = false;
        mission_continue = false;
        GamePlay?.SetActive(true);
        respawn_for_pausebtn?.SetActive(true);
        // Applies the stored sound setting, which also lifts the zero volume left behind when the
        // scene was last quit from pause.
        Sound();
        Quality();
        close_Rate_us_popup();
        var admob = AdmobManager.instance;
        if (admob != null && admob.Object.Exists())
        {
            var src = admob.Source;
            if (src != null) src.Volume = 0.25f;
        }
        IAS_Manager.Instance?.ResetMainBanners();
    }

    private static SceneObject? FindChaseCameraObject() => ChaseCam.Find();

    /// <summary>The stored mission's point (the first point when it has none) and the place the vehicle starts from.</summary>
    private (Vector3 Point, Vector3 Spawn) StartPoint()
    {
        int s = Prefs.GetInt(Keys.LastMissionplayed, Keys.LastMissionplayedDefault);
        // A stored mission beyond the array, such as 12 with ten points, or one whose point is
        // gone, starts at point 0.
        if (s < 0 || s >= M_Assign_obj.Length || !M_Assign_obj[s].Exists()) s = 0;
        // If point 0 is missing as well, the world origin is used, which puts the vehicle at (0,
        // -2, -10).
        var point = M_Assign_obj.Length > s && M_Assign_obj[s].Exists() ? M_Assign_obj[s].Transform.Position : Vector3.Zero;
        return (point, point + SpawnOffset);
    }

    /// <summary>
    /// Where the player's vehicle will stand when this scene starts, from what is stored now: lets the window prepare
    /// the first view while the scene waits behind the garage.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) StartPose()
    {
        // Uses the same StartPoint and facing rule as OnCreated. The two must stay in step, or the
        // prepared view would not match where the vehicle appears.
        var (point, spawn) = StartPoint();
        return (spawn, TryFacing(spawn, point, out var facing) ? facing : Quaternion.Identity);
    }

    /// <summary>Turns an object about the vertical axis so that it faces a point.</summary>
    private static void Face(SceneObject obj, Vector3 point)
    {
        if (TryFacing(obj.Transform.Position, point, out var facing)) obj.Transform.Rotation = facing;
    }

    /// <summary>
    /// Height is dropped so the vehicle turns but does not tilt. When the two places are less than
    /// 0.001 apart horizontally there is no direction to face: the result is false and Face leaves
    /// the rotation alone. From a start offset of (0, -2, -10) the direction is (0, 0, 10), which
    /// is +Z.
    /// </summary>
    private static bool TryFacing(Vector3 from, Vector3 point, out Quaternion facing)
    {
        var d = point - from;
        d.Y = 0;
        facing = d.LengthSquared() > 1e-6f ? MathUtil.LookRotation(d) : Quaternion.Identity;
        return d.LengthSquared() > 1e-6f;
    }

    /// <summary>Puts the vehicle at a mission point plus an offset in world axes, facing the point.</summary>
    private void PlaceAt(SceneObject? point, Vector3 offset)
    {
        // Does nothing when the vehicle or the point is missing, so callers may pass the null that
        // MissionPoint returns.
        if (!Player.Exists() || !point.Exists()) return;
        var p = point.Transform.Position;
        Player.Transform.Position = p + offset;
        Face(Player, p);
    }

    // ---------------------------------------------------------------- every frame

    protected override void OnFrame()
    {
        BackKeyCheck();
        if (speed_text != null && _vehicle != null)
        {
            // Halves round away from zero, so 12.5 shows as 13; the default rounding would go to
            // the even 12.
            int kmh = (int)MathF.Round(_vehicle.SpeedKmh, MidpointRounding.AwayFromZero);
            // The label is written only when the whole number changes, not on each frame.
            if (kmh != _shownSpeed)
            {
                _shownSpeed = kmh;
                speed_text.Value = SpeedText(kmh);
            }
        }
    }

    private static readonly string[] s_smallNumbers = BuildSmallNumbers();

    /// <summary>
    /// Entry 7 is "07" and entry 120 is "120". The table covers 0 to 399, so SpeedText makes a new
    /// string only outside that range.
    /// </summary>
    private static string[] BuildSmallNumbers()
    {
        var a = new string[400];
        for (int i = 0; i < a.Length; i++) a[i] = i.ToString("00", CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>Whole km/h, at least two digits.</summary>
    public static string SpeedText(int kmh) =>
        kmh >= 0 && kmh < s_smallNumbers.Length ? s_smallNumbers[kmh] : kmh.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// The order decides what the key does: nothing behind the black screen, resume when paused,
    /// otherwise open or close the quit panel.
    /// </summary>
    private void BackKeyCheck()
    {
        if (!Input.BackKeyDown) return;
        // Time runs behind the black screen to clear it; a dialog opened under it would stop that for good.
        if (blackScreen.Shown()) return;
        if (Pause_Panel.Shown())
        {
            Pause_Resume();
            return;
        }
        // Quit_Panel is deliberately absent from this test: with it open, a second press must
        // still reach Quit, which then closes it.
        if (!M_failed_Panel.Shown() && !M_complete_Panel.Shown() && !fuelEndPanel.Shown()
            && !mission_Assign_panel.Shown() && !loading_advert_panel.Shown())
        {
            Quit();
        }
    }

    // ---------------------------------------------------------------- sounds

    private void PlayOnce(AudioClip? clip)
    {
        if (clip == null) return;
        // Covers a sound asked for before OnFirstFrame has cached the camera's audio source.
        if (_audio == null || !_audio.Object.Exists())
        {
            MainCamera ??= FindChaseCameraObject();
            _audio = MainCamera?.GetComponent<AudioSource>();
        }
        _audio?.PlayOneShot(clip, 1f);
    }

    public void Mission_Assign_sound() => PlayOnce(MAssign_sound);
    public void Beep_sound() => PlayOnce(beep);
    public void Mission_complete_sound() => PlayOnce(MC_sound);
    public void Mission_Failed_sound() => PlayOnce(MF_sound);

    // ---------------------------------------------------------------- mission panel and launch

    public void Mission_Assign_panel(int i)
    {
        // The Go button stays hidden until Go_btn_on shows it seven seconds later.
        GoButton()?.SetActive(false);
        mission_Assign_panel?.SetActive(true);
        Mission_description(i);
        mission_no = i;
        GamePlay?.SetActive(false);
        MinimapHide();
        // Abort has to cancel this by the same name.
        Schedule("Go_btn_on", 7f);
    }

    /// <summary>
    /// Finds the button by position, as child 1 of the panel's child 0, so reordering those
    /// children breaks it. A shorter hierarchy gives null, which the callers skip.
    /// </summary>
    private SceneObject? GoButton()
    {
        if (!mission_Assign_panel.Exists() || mission_Assign_panel.ChildCount < 1) return null;
        var page = mission_Assign_panel.GetChild(0);
        return page.ChildCount > 1 ? page.GetChild(1) : null;
    }

    public void Mission_description(int i)
    {
        if (Mission_des_text != null)
        {
            // An index without a description shows an empty text instead of throwing.
            string d = i >= 0 && i < Mission_description_string.Length ? Mission_description_string[i] : "";
            var reveal = Mission_des_text.Object.GetComponent<TextReveal>();
            if (reveal != null)
            {
                // SetText must come before Play: it clears the playing flag, so in the other order
                // the description would stay hidden.
                reveal.SetText(d);
                reveal.Play(0f);
            }
            else
            {
                Mission_des_text.Value = d;
            }
        }
        if (mission_no_text != null) mission_no_text.Value = (i + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void Go_btn_on()
    {
        GoButton()?.SetActive(true);
        // The mission is stored when the button appears, not when it is pressed, so leaving the
        // game from here on still starts next time at this mission's point.
        Prefs.SetInt(Keys.LastMissionplayed, mission_no);
    }

    public void Go()
    {
        PlayOnce(btn_click);
        // Hides the mission points for the length of the mission; either outcome method shows them
        // again.
        M_AssignObj_Parent?.SetActive(false);
        Mission_Environment_Active();
        GamePlay?.SetActive(true);
        _vehicle?.StartEngine();
        if (mission_Assign_panel.Shown()) mission_Assign_panel.SetActive(false);
        // Until this is set, Mission_Completed_Fn and Mission_Failed_Fn return without doing
        // anything.
        mission_continue = true;
        // Respawning at the nearest mission point is for free driving only; Continue brings the
        // button back.
        respawn_for_pausebtn?.SetActive(false);
        IAS_Manager.Instance?.ResetMainBanners();
        AdmobManagerInt.Instance?.ShowAd();
    }

    public void Abort()
    {
        PlayOnce(btn_click);
        mission_Assign_panel?.SetActive(false);
        GamePlay?.SetActive(true);
        _vehicle?.StartEngine();
        MinimapShow();
        IAS_Manager.Instance?.ResetMainBanners();
        // Without this, a mission turned down within the seven seconds would still be stored as
        // the last one played.
        CancelScheduled("Go_btn_on");
    }

    public void Mission_Environment_Active()
    {
        if (mission_no >= 0 && mission_no < mission_environment.Length && mission_environment[mission_no].Exists())
            mission_environment[mission_no].SetActive(true);
        // A mission number past the end of the array reads as false and so gets the arrow.
        bool withoutArrow = mission_no >= 0 && mission_no < Mission_without_arrow.Length && Mission_without_arrow[mission_no];
        if (!withoutArrow) activeArrow();
    }

    public void activeArrow() => Arrow?.SetActive(true);
    public void DeactiveArrow() => Arrow?.SetActive(false);

    public void Find_Arrow_target()
    {
        if (!Arrow.Exists()) return;
        var t = Scene.FindWithTag("LookAtTarget");
        var pointer = Arrow.GetComponent<LookAtFollower>();
        if (pointer != null)
        {
            // With nothing tagged, a live target is kept and a lost one is replaced by the player,
            // which MissionTargets treats as pointing at nothing. A tagged object found replaces
            // either.
            if (!pointer.LookTarget.Exists()) pointer.LookTarget = Player;
            if (t != null) pointer.LookTarget = t;
        }
    }

    public void MinimapShow() => minimap?.SetActive(true);
    public void MinimapHide() => minimap?.SetActive(false);

    public void Stars_on_Massign(int i)
    {
        // Lights only element i - 1: 2 lights the second and turns the others off, and 0 turns all
        // of them off.
        for (int k = 0; k < stars_MAssign.Length; k++)
            stars_MAssign[k]?.SetActive(k == i - 1);
    }

    // ---------------------------------------------------------------- outcome

    public void Mission_Completed_Fn(int stars)
    {
        // Goals schedule this a second after arrival. A repeated call, or one after the mission
        // has closed, stops here, so the reward is paid once.
        if (!mission_continue) return;
        M_complete_Panel?.SetActive(true);
        GamePlay?.SetActive(false);
        Mission_Completed_bool = true;
        Stars_on_Complete_Mission(stars);
        M_AssignObj_Parent?.SetActive(true);
        DeactiveArrow();
        mission_continue = false;
        // One star pays 200, two 400 and three 600.
        int reward = 200 * stars;
        // Cash stops at the top of the integer range rather than wrapping to a debt.
        Prefs.AddInt(Keys.GameScore, reward, Keys.GameScoreDefault);
        if (cash_on_MC != null) cash_on_MC.Value = "You won " + reward.ToString(CultureInfo.InvariantCulture);
        // Moves the next start on to the following mission's point; after mission 9 it wraps to 0.
        Prefs.SetInt(Keys.LastMissionplayed, mission_no == 9 ? 0 : mission_no + 1);
        // 0 allows the counted prompt and 1 only the one below; from 2 upwards neither appears.
        // Rate_us_popup_NoThanks adds one and RateUs stores 2.
        int stop = Prefs.GetInt(Keys.StopPopup, Keys.StopPopupDefault);
        if (stop == 0)
        {
            Rate_us_popup();
        }
        else if (stop == 1 && Prefs.GetInt(Keys.LastMissionplayed, Keys.LastMissionplayedDefault) == 9)
        {
            // The key read in the condition was written just above, so 9 means mission 8 has just
            // been won. Child 1 of the second page is hidden before that page opens.
            if (Rate_us_popup_panel.Exists() && Rate_us_popup_panel.ChildCount > 1)
            {
                var page = Rate_us_popup_panel.GetChild(1);
                if (page.ChildCount > 1) page.GetChild(1).SetActive(false);
            }
            Rate_us_popup_yes();
        }
        // Mission_handler and M3_manager have switched the chase camera off by now, so it does not
        // pull this raised view back down; Continue switches it on again.
        if (MainCamera.Exists()) MainCamera.Transform.Position += new Vector3(0, 10, 0);
    }

    public void Stars_on_Complete_Mission(int i)
    {
        // A rating outside 1 to 3 changes neither the stars shown nor the stored one.
        if (i < 1 || i > 3) return;
        for (int k = 0; k < stars.Length; k++)
            stars[k]?.SetActive(k == i - 1);
        Star_Got(i);
    }

    public void Star_Got(int i)
    {
        var key = Keys.StarKey(mission_no);
        if (key == null) return;
        int stored = Prefs.GetInt(key, Keys.StarDefault);
        // Keeps the best rating: 3 replaces a stored 2, but 1 does not replace a 3. The second
        // test lets a first rating through whatever number the default is.
        if (stored < i || stored == Keys.StarDefault) Prefs.SetInt(key, i);
    }

    public void Mission_Failed_Fn() => Mission_Failed_Fn(FailReasons.Generic);

    /// <summary>Fails the running mission and tells the player why.</summary>
    public void Mission_Failed_Fn(string reason)
    {
        if (!mission_continue) return;
        // A goal already reached wins; a later failure (a tick at 0:00, a gap opening after the goal) does not undo it.
        if (Mission_Completed_bool) return;
        // Written before the panel is shown, so it never opens with the reason of an earlier
        // failure.
        if (fail_reason_text != null) fail_reason_text.Value = reason;
        M_failed_Panel?.SetActive(true);
        GamePlay?.SetActive(false);
        Mission_failed_bool = true;
        M_AssignObj_Parent?.SetActive(true);
        DeactiveArrow();
        mission_continue = false;
        // Unlike a win, a failure keeps the same mission stored, so the next scene start is at its
        // point again.
        Prefs.SetInt(Keys.LastMissionplayed, mission_no);
    }

    public void Continue()
    {
        PlayOnce(btn_click);
        // Mission components under this object get their OnDeactivated, where Timer cancels its
        // tick and M3_manager returns handling to Simulator.
        if (mission_no >= 0 && mission_no < mission_environment.Length && mission_environment[mission_no].Exists())
            mission_environment[mission_no].SetActive(false);
        if (M_failed_Panel.Shown()) M_failed_Panel.SetActive(false);
        else if (M_complete_Panel.Shown()) M_complete_Panel.SetActive(false);
        SetChaseCamera(true);
        GamePlay?.SetActive(true);
        _vehicle?.StartEngine();
        // Both flags must be cleared before another mission: a leftover completed flag would make
        // Mission_Failed_Fn ignore failures, and a leftover failed flag would end the next
        // countdown on its first tick.
        Mission_Completed_bool = false;
        Mission_failed_bool = false;
        MinimapShow();
        IAS_Manager.Instance?.ResetMainBanners();
        respawn_for_pausebtn?.SetActive(true);
        AdmobvideoReward.Instance?.ShowRewardAdd();
    }

    /// <summary>Enables or disables the chase camera component on the camera object.</summary>
    public void SetChaseCamera(bool on) => ChaseCam.SetEnabled(MainCamera, on);

    // ---------------------------------------------------------------- rate prompt

    public void Rate_us_popup()
    {
        // Counts wins between prompts: from 0, four wins raise the count to 4, and the fifth opens
        // the first page and starts again from 0.
        int won = Prefs.GetInt(Keys.GameWon, Keys.GameWonDefault);
        if (won == 4)
        {
            Rate_us_popup_panel?.SetActive(true);
            RatePage(0)?.SetActive(true);
            RatePage(1)?.SetActive(false);
            Prefs.SetInt(Keys.GameWon, 0);
        }
        else if (won <= 3)
        {
            Prefs.SetInt(Keys.GameWon, won + 1);
        }
    }

    private SceneObject? RatePage(int i) =>
        Rate_us_popup_panel.Exists() && Rate_us_popup_panel.ChildCount > i ? Rate_us_popup_panel.GetChild(i) : null;

    /// <summary>
    /// Swaps the question page for the second page; Mission_Completed_Fn also calls it directly, so
    /// it opens the panel itself.
    /// </summary>
    public void Rate_us_popup_yes()
    {
        Rate_us_popup_panel?.SetActive(true);
        RatePage(0)?.SetActive(false);
        RatePage(1)?.SetActive(true);
    }

    public void Rate_us_popup_NoThanks()
    {
        // The first refusal ends the counted prompt and leaves the one after mission 8; the second
        // ends both.
        Prefs.AddInt(Keys.StopPopup, 1, Keys.StopPopupDefault);
        close_Rate_us_popup();
    }

    public void close_Rate_us_popup() => Rate_us_popup_panel?.SetActive(false);

    // ---------------------------------------------------------------- respawn and restart

    public void Restart_Mission()
    {
        PlayOnce(btn_click);
        // Clears the mission away completely, so a restart returns to free driving beside the
        // mission's point, and the mission runs again only through Go.
        Continue();
        blackScreen?.SetActive(true);
        MinimapShow();
        IAS_Manager.Instance?.ResetMainBanners();
        // The move waits until the black screen is up; the screen clears one second after it,
        // about 2.5 seconds after the button.
        Schedule("respawn_for_restart", 1.5f);
        respawn_for_pausebtn?.SetActive(true);
        AdmobManagerInt.Instance?.ShowAd();
    }

    public void respawn_for_restart()
    {
        PlaceAt(MissionPoint(mission_no), RespawnOffset);
        Schedule("Black_screen_off", 1f);
    }

    public void respawn_for_Pause()
    {
        PlayOnce(btn_click);
        blackScreen?.SetActive(true);
        Schedule("ChangePos", 1.5f);
        // Needs the pause panel open, because Pause_Resume toggles. Resuming lets time run again,
        // and with it the scheduled ChangePos; called while not paused, it would stop time with
        // the black screen up.
        Pause_Resume();
        // The engine stays off behind the black screen until ChangePos starts it at the new place.
        _vehicle?.StopEngine();
        AdmobManagerInt.Instance?.ShowAd();
    }

    public void ChangePos()
    {
        if (!Player.Exists()) return;
        var p = Player.Transform.Position;
        // Looks at no more than ten points, and never past the end of either array.
        int n = Math.Min(10, Math.Min(M_Assign_obj.Length, Dist.Length));
        for (temp2 = 0; temp2 < n; temp2++)
        {
            var point = M_Assign_obj[temp2];
            if (!point.Exists()) continue;
            Dist[temp2] = Vector3.Distance(p, point.Transform.Position);
            // Point 0 always qualifies first; on a tie the later point wins.
            if (temp2 == 0 || Dist[temp2] <= Dist[0])
            {
                // With distances 80, 50 and 60, slot 0 goes from 80 to 50 and stays there, so
                // point 1 is chosen.
                Dist[0] = Dist[temp2];
                respawningPoint = point;
            }
        }
        PlaceAt(respawningPoint, RespawnOffset);
        Schedule("Black_screen_off", 1f);
        _vehicle?.StartEngine();
    }

    /// <summary>
    /// Only moves the vehicle: Water_behave, its caller, shows and clears a black screen and
    /// restarts the engine itself.
    /// </summary>
    public void respawn_for_FallingInWater() => PlaceAt(MissionPoint(mission_no), WaterRespawnOffset);

    public void Black_screen_off() => blackScreen?.SetActive(false);

    public void ResetCar() => _vehicle?.ResetUpright();

    /// <summary>
    /// Gives null for a number without a point, which PlaceAt takes as leaving the vehicle where it
    /// is.
    /// </summary>
    private SceneObject? MissionPoint(int i) => i >= 0 && i < M_Assign_obj.Length ? M_Assign_obj[i] : null;

    // ---------------------------------------------------------------- pause, quit, settings

    public void Pause_Resume()
    {
        PlayOnce(btn_click);
        if (Pause_Panel.Shown())
        {
            GameTime.TimeScale = 1f;
            Pause_Panel.SetActive(false);
            GamePlay?.SetActive(true);
            // Restores the stored setting, not full volume, so a muted game stays muted; a change
            // made with Toggle_Sound takes effect here.
            Sound();
            // During a mission the minimap stays hidden, as Mission_Assign_panel left it.
            if (!mission_continue) MinimapShow();
        }
        else
        {
            // Scheduled steps stand still as well while the time scale is 0.
            GameTime.TimeScale = 0f;
            Pause_Panel?.SetActive(true);
            GamePlay?.SetActive(false);
            MinimapHide();
            Audio.ListenerVolume = 0f;
        }
        AdmobManagerInt.Instance?.ShowAd();
    }

    /// <summary>
    /// One method opens and closes the panel, so it also serves as the cancel. Unlike Pause_Resume
    /// it leaves the driving interface and the sound volume as they are.
    /// </summary>
    public void Quit()
    {
        if (Quit_Panel.Shown())
        {
            Quit_Panel.SetActive(false);
            GameTime.TimeScale = 1f;
            if (!mission_continue) MinimapShow();
        }
        else
        {
            Quit_Panel?.SetActive(true);
            GameTime.TimeScale = 0f;
            MinimapHide();
        }
        PlayOnce(btn_click);
        AdmobManagerInt.Instance?.ShowAd();
    }

    public void Quit_Yes()
    {
        PlayOnce(btn_click);
        App.Quit();
        AdmobManagerInt.Instance?.ShowAd();
    }

    public void Back_to_Garage()
    {
        PlayOnce(btn_click);
        SceneManager.Load("Garage");
        AdmobManagerInt.Instance?.ShowAd();
    }

    public void Sound()
    {
        // Any value other than 0 counts as on.
        bool on = Prefs.GetInt(Keys.AudioVolume, Keys.AudioVolumeDefault) != 0;
        Audio.ListenerVolume = on ? 1f : 0f;
        SoundStatus(on);
    }

    /// <summary>The pause panel's sound switch: stores sound on or off; it is heard once the game leaves pause.</summary>
    public void Toggle_Sound()
    {
        bool on = Prefs.GetInt(Keys.AudioVolume, Keys.AudioVolumeDefault) != 0;
        Prefs.SetInt(Keys.AudioVolume, on ? 0 : 1);
        SoundStatus(!on);
        PlayOnce(btn_click);
    }

    private void SoundStatus(bool on)
    {
        if (sound_status == null) return;
        sound_status.Value = on ? "On" : "Off";
        sound_status.Color = on ? Color.Green : new Color(0.8f, 0.82f, 0.86f);
    }

    public void Quality()
    {
        // A stored value other than "Low" or "High" leaves both the rendering path and the label
        // unchanged.
        string q = Prefs.GetString(Keys.Quality, Keys.QualityDefault);
        if (q == "Low")
        {
            SetRenderingPath(RenderingPath.VertexLit);
            if (camera_status != null)
            {
                camera_status.Value = "Low";
                camera_status.Color = Color.Green;
            }
        }
        else if (q == "High")
        {
            SetRenderingPath(RenderingPath.Forward);
            if (camera_status != null)
            {
                camera_status.Value = "High";
                camera_status.Color = Color.Red;
            }
        }
    }

    private void SetRenderingPath(RenderingPath path)
    {
        // The camera component sits two levels down, on the first child of MainCamera's first
        // child; if a level is missing nothing changes. MainCamera has to be found first, which is
        // why OnFirstFrame looks it up before calling Quality.
        if (!MainCamera.Exists() || MainCamera.ChildCount < 1) return;
        var first = MainCamera.GetChild(0);
        if (first.ChildCount < 1) return;
        var cam = first.GetChild(0).GetComponent<Camera>();
        if (cam != null) cam.RenderingPath = path;
    }

    public void Check_Camera()
    {
        string q = Prefs.GetString(Keys.Quality, Keys.QualityDefault);
        // Only "Low" turns into "High"; any other stored value becomes "Low". Quality then reads
        // the key back and applies it.
        Prefs.SetString(Keys.Quality, q == "Low" ? "High" : "Low");
        Quality();
    }

    public void RateUs()
    {
        PlayOnce(btn_click);
        if (Rate_us_popup_panel.Exists() && Rate_us_popup_panel.ActiveSelf) Rate_us_popup_panel.SetActive(false);
        // Goes past both values that Mission_Completed_Fn tests, so no further prompt opens after
        // a win.
        Prefs.SetInt(Keys.StopPopup, 2);
        App.OpenUrl(StoreLinks.StorePage);
    }

    public void MoreGames()
    {
        PlayOnce(btn_click);
        App.OpenUrl(StoreLinks.StorePage);
    }

    public void show_admob() => StartSequence(wait_advert());

    /// <summary>
    /// The panel stays up for three seconds of waits, two and then one, and while it shows,
    /// BackKeyCheck does not open the quit panel.
    /// </summary>
    private IEnumerator<Wait> wait_advert()
    {
        loading_advert_panel?.SetActive(true);
        yield return Wait.Seconds(2f);
        yield return Wait.Seconds(1f);
        loading_advert_panel?.SetActive(false);
        yield return Wait.Seconds(3f);
    }
}
