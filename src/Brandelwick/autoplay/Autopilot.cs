using System.Globalization;
using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Autoplay;

/// <summary>
/// Plays the game from the garage through one mission or all of them, using only what a player has: the steering,
/// throttle and handbrake inputs, the reset key, and taps on the buttons on screen. It looks at the scene to decide
/// (where the mission point, the goal or the next box is, which panel is up) but changes nothing in it directly.
/// Runs once per frame from the engine's frame hook, headless or in the window.
/// </summary>
public sealed class Autopilot
{
    private readonly List<int>? _requested;
    private List<int>? _missions;
    private int _index;
    private readonly Steering _steering = new();
    private readonly Navigator _nav;
    private readonly UiDriver _ui = new();
    private readonly List<MissionResult> _results = new();
    private readonly Dictionary<int, Sabotage> _sabotage = new();

    private canvas_handler? _controller;
    private MissionStrategy? _strategy;
    private MissionContext? _context;
    private bool _running;
    private float _goTime;
    private float _panelSince = -1f;
    private float _menuSince = -1f;
    private float _nextTap;
    private bool _controlsHeld;
    private Vector3 _lastPlayerPos;
    private int _stuckSeen;
    private TreeWhisker? _whisker;
    private Vector3 _wedgeAt;
    private float _wedgeSince;
    private int _wedgeCount;
    private bool _rescueByPause;
    private float _standingSince = -1f;
    private float _leaveUntil = -1f;
    private Vector3 _leavePoint;

    /// <summary>Plays the given missions (zero-based numbers) in order; null plays every mission of the map.</summary>
    public Autopilot(IEnumerable<int>? missions = null)
    {
        _requested = missions?.ToList();
        _nav = new Navigator(_steering);
    }

    /// <summary>"all" or a mission number; null for anything else.</summary>
    public static Autopilot? FromOption(string? value)
    {
        if (value == "all") return new Autopilot();
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return new Autopilot(new[] { n });
        return null;
    }

    public IReadOnlyList<MissionResult> Results => _results;
    /// <summary>The mission numbers asked for; null when every mission is played.</summary>
    public IReadOnlyList<int>? Requested => _requested;
    /// <summary>Every requested mission has been played (or the run gave up).</summary>
    public bool Finished { get; private set; }
    /// <summary>Requested mission numbers the map does not have (skipped).</summary>
    public int UnknownMissions { get; private set; }
    /// <summary>The mission being played or driven to, -1 before the gameplay scene.</summary>
    public int CurrentMission => _missions != null && _index < _missions.Count ? _missions[_index] : -1;
    public string? CurrentStrategy => _running ? _strategy?.Kind : null;
    public Steering Steering => _steering;
    public Navigator Navigator => _nav;
    public UiDriver Ui => _ui;

    /// <summary>Game seconds a mission may run without an outcome before the run gives up.</summary>
    public float MissionTimeLimit { get; set; } = 900f;
    /// <summary>Asks the application to quit once finished (the normal end of an autoplay run).</summary>
    public bool QuitWhenFinished { get; set; } = true;

    /// <summary>Raised when a mission has ended, with its result line.</summary>
    public event Action<MissionResult>? MissionEnded;

    /// <summary>Loses a mission on purpose, by the given means.</summary>
    public void Sabotage(int mission, Sabotage how) => _sabotage[mission] = how;

    /// <summary>Hooks the autopilot into the frame loop (after the host has been set up).</summary>
    public void Attach() => Runtime.RegisterFrameHook(Frame);

    /// <summary>One frame of play; call at the start of every frame, before the game's updates.</summary>
    public void Frame()
    {
        if (Finished) return;
        if (CloseCoveringScreens()) { HoldStill(); return; }

        var ch = Controller();
        if (ch == null)
        {
            HoldStill();
            // The garage's Play once the menu shows it, after a moment's look, as a player would.
            if (!_ui.IsShown("OnClick_Play")) _menuSince = -1f;
            else if (_menuSince < 0f) _menuSince = GameTime.UnscaledTime;
            else if (GameTime.UnscaledTime - _menuSince >= 1f) Tap("OnClick_Play");
            return;
        }
        _missions ??= Playable(ch);
        if (_index >= _missions.Count) { Finish(); return; }
        int mission = _missions[_index];

        if (TryPanels(ch, mission)) { HoldStill(); return; }

        if (_running)
        {
            if (canvas_handler.mission_continue) { PlayMission(ch); return; }
            // Won or lost but the panel has not come up yet (the goal's one-second delay).
            HoldStill();
            return;
        }

        if (ch.blackScreen.Shown()) { HoldStill(); _steering.ResetMotion(); return; }
        DriveToMissionPoint(ch, mission);
    }

    private canvas_handler? Controller()
    {
        if (_controller != null && _controller.Object.Exists() && _controller.Object.Scene == Runtime.ActiveScene) return _controller;
        _controller = Scene.FindFirst<canvas_handler>();
        if (_controller != null)
        {
            _steering.ResetMotion();
            _nav.Forget();
            _nav.Roads = Roads.FromScene();
            _nav.Water = WaterAvoidance.FromMap(IslandMap.Current);
            var ch = _controller;
            var sight = new LineOfSight(Engine.Physics.PhysicsWorld.Of(Runtime.ActiveScene), () => ch.PlayerVehicle?.Body, IslandMap.Current);
            _nav.LineClear = sight.Clear;
            _whisker = new TreeWhisker(IslandMap.Current);
        }
        return _controller;
    }

    /// <summary>The requested missions that this map has (all of them when none were named).</summary>
    private List<int> Playable(canvas_handler ch)
    {
        var all = AllMissions(ch);
        if (_requested == null) return all;
        var list = new List<int>(_requested.Count);
        foreach (int m in _requested)
        {
            if (all.Contains(m)) list.Add(m);
            else
            {
                UnknownMissions++;
                Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Autoplay: there is no mission {m} (missions are numbered 0 to {all.Count - 1})"));
            }
        }
        return list;
    }

    private static List<int> AllMissions(canvas_handler ch)
    {
        int n = Math.Min(ch.M_Assign_obj.Length, ch.mission_environment.Length);
        var list = new List<int>(n);
        for (int i = 0; i < n; i++)
            if (ch.M_Assign_obj[i].Exists() && ch.mission_environment[i].Exists()) list.Add(i);
        return list;
    }

    // ------------------------------------------------------------------ screens and panels

    /// <summary>Gets rid of a full-screen advert through its own close or skip button; true while one covers the game.</summary>
    private bool CloseCoveringScreens()
    {
        if (AdScreen.Covering(out var close))
        {
            if (close != null && GameTime.UnscaledTime >= _nextTap && _ui.Tap(close)) _nextTap = GameTime.UnscaledTime + 0.3f;
            return true;
        }
        return false;
    }

    /// <summary>Handles whatever panel is up; true when one was (the car is then left alone).</summary>
    private bool TryPanels(canvas_handler ch, int mission)
    {
        if (ch.Rate_us_popup_panel.Shown())
        {
            if (!Tap("close_Rate_us_popup", ch.Rate_us_popup_panel)) Tap("Rate_us_popup_NoThanks", ch.Rate_us_popup_panel);
            return true;
        }
        if (ch.Pause_Panel.Shown())
        {
            if (_rescueByPause && Tap("respawn_for_Pause", ch.Pause_Panel)) _rescueByPause = false;
            else if (!_rescueByPause) Tap("Pause_Resume", ch.Pause_Panel);
            return true;
        }
        if (ch.Quit_Panel.Shown()) { Tap("Quit", ch.Quit_Panel); return true; }

        bool completed = ch.M_complete_Panel.Shown();
        bool failed = !completed && ch.M_failed_Panel.Shown();
        if (completed || failed)
        {
            if (_running) EndMission(mission, completed ? ShownStars(ch.M_complete_Panel!) : -1);
            float now = GameTime.Time;
            if (_panelSince < 0) _panelSince = now;
            // Give the panel a moment, as a player reading it would.
            if (now - _panelSince >= 1f && Tap("Continue", completed ? ch.M_complete_Panel : ch.M_failed_Panel))
            {
                _panelSince = -1f;
                _nav.Forget();
            }
            return true;
        }
        _panelSince = -1f;

        if (ch.fuelEndPanel.Shown())
        {
            Tap("OnClickFuelFill", ch.fuelEndPanel);
            return true;
        }

        if (ch.mission_Assign_panel.Shown())
        {
            if (ch.mission_no != mission) Tap("Abort", ch.mission_Assign_panel);
            else if (!_running && Tap("Go", ch.mission_Assign_panel)) StartMission(ch, mission);
            return true;
        }
        return false;
    }

    private bool Tap(string method, SceneObject? under = null)
    {
        if (GameTime.UnscaledTime < _nextTap) return false;
        if (!_ui.Press(method, under)) return false;
        _nextTap = GameTime.UnscaledTime + 0.25f;
        return true;
    }

    // ------------------------------------------------------------------ missions

    private void StartMission(canvas_handler ch, int mission)
    {
        _running = true;
        _goTime = GameTime.Time;
        var group = ch.mission_environment[mission];
        _strategy = MissionStrategy.For(group);
        _context = new MissionContext(ch, group, mission, _steering, _nav);
        _nav.Forget();
        _steering.ResetMotion();
        _context.Now = GameTime.Time;
        _strategy.Begin(_context);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Autoplay: mission {mission} started ({_strategy.Kind}) at {GameTime.Time:0.0} s"));
    }

    private void PlayMission(canvas_handler ch)
    {
        if (_context == null || _strategy == null) return;
        _context.Now = GameTime.Time;
        int mission = _context.Mission;
        if (GameTime.Time - _goTime > MissionTimeLimit)
        {
            Report(new MissionResult(mission, MissionOutcome.Unfinished, 0, GameTime.Time - _goTime));
            Finish();
            return;
        }
        var how = _sabotage.TryGetValue(mission, out var s) ? s : Autoplay.Sabotage.None;
        _nav.AvoidWater = how != Autoplay.Sabotage.IntoWater;
        bool drive = how switch
        {
            Autoplay.Sabotage.StandStill => !_strategy.StartTriggersEntered(out var next) && Aim(next),
            Autoplay.Sabotage.IntoWater => AimIntoWater(),
            _ => _strategy.Drive(),
        };
        // Standing still is braking to a stop, not coasting.
        if (!drive) _nav.Forget();
        Steer(ch);
    }

    private bool Aim(Vector3 point)
    {
        _nav.GoTo(_context!.PlayerPos, point, GameTime.Time, 20f);
        return true;
    }

    private bool AimIntoWater()
    {
        var water = Water.Nearest(_context!.PlayerPos);
        if (water == null) return false;
        _nav.GoTo(_context.PlayerPos, water.Value, GameTime.Time, 40f);
        return true;
    }

    /// <summary>The gold stars the completion panel shows, as the player counts them (the dim slots are not stars).</summary>
    private static int ShownStars(SceneObject panel)
    {
        var images = new List<Engine.UI.Image>();
        panel.GetComponentsInChildren(images, includeInactive: false);
        int n = 0;
        foreach (var image in images)
            if (image.Icon == "star" && image.Color.A > 0.5f && image.Object.Shown()) n++;
        return n;
    }

    /// <summary>A mission ended: stars as shown when completed, -1 when failed.</summary>
    private void EndMission(int mission, int stars)
    {
        _nav.AvoidWater = true;
        float seconds = GameTime.Time - _goTime;
        bool completed = stars >= 0;
        stars = Math.Max(0, stars);
        _running = false;
        _strategy = null;
        _context = null;
        _index++;
        Report(new MissionResult(mission, completed ? MissionOutcome.Completed : MissionOutcome.Failed, stars, seconds));
    }

    private void Report(MissionResult r)
    {
        _results.Add(r);
        Log.Result(r.Line);
        MissionEnded?.Invoke(r);
    }

    private void Finish()
    {
        if (Finished) return;
        Finished = true;
        HoldStill();
        if (QuitWhenFinished) App.Quit();
    }

    // ------------------------------------------------------------------ driving

    private void DriveToMissionPoint(canvas_handler ch, int mission)
    {
        if (!ch.Player.Exists() || mission >= ch.M_Assign_obj.Length || !ch.M_Assign_obj[mission].Exists()) { HoldStill(); return; }
        var point = ch.M_Assign_obj[mission];
        if (!point.Shown()) { HoldStill(); return; }
        var me = ch.Player.Transform.Position;
        var aim = MissionContext.AimOf(point);
        float now = GameTime.Time;
        _steering.CruiseKmh = 80f;
        if (now < _leaveUntil)
        {
            _nav.GoTo(me, _leavePoint, now, 0f);
            Steer(ch);
            return;
        }
        // Standing in the point with the engine running: it did not take the car (it was already in it when the
        // point came back). Drive out and in again, as a player would.
        var vehicle = ch.PlayerVehicle;
        if (MissionContext.GroundDistance(me, aim) < 6f && vehicle != null && vehicle.EngineRunning && vehicle.SpeedKmh < 2f)
        {
            if (_standingSince < 0f) _standingSince = now;
            else if (now - _standingSince > 3f)
            {
                var away = me - aim;
                away.Y = 0;
                away = away.LengthSquared() > 1f ? Vector3.Normalize(away) : -Vector3.UnitZ;
                _leavePoint = aim + away * 25f;
                _leaveUntil = now + 8f;
                _standingSince = -1f;
                Log.Info("Autoplay: standing in the mission point without its panel; driving out and in again");
            }
        }
        else _standingSince = -1f;
        _nav.GoTo(me, aim, now, 0f);
        Steer(ch);
    }

    private void Steer(canvas_handler ch)
    {
        var car = ch.Player;
        var vehicle = ch.PlayerVehicle;
        if (!car.Exists() || vehicle == null) { HoldStill(); return; }
        var t = car.Transform;
        // The game moves the car now and then (respawn, reset); that is no movement of its own.
        if (Vector3.DistanceSquared(t.Position, _lastPlayerPos) > 25f * 25f) _steering.ResetMotion();
        _lastPlayerPos = t.Position;
        var d = _steering.Update(t.Position, t.Forward, t.Up, vehicle.SpeedKmh, GameTime.DeltaTime);
        // Stuck against something: once backed off, look for a way round it.
        if (_steering.StuckCount != _stuckSeen)
        {
            _stuckSeen = _steering.StuckCount;
            _nav.ReplanSoon(GameTime.Time + _steering.UnstickSeconds);
            if (Wedged(t.Position)) Rescue(ch);
        }
        if (_whisker != null && _steering.SignedSpeedKmh > 3f)
        {
            var aim = _steering.AimPoint - t.Position;
            float aimSide = Vector3.Dot(aim, t.Right);
            int swerve = _whisker.Swerve(t.Position, t.Forward, aimSide, out float ahead);
            if (swerve != 0)
            {
                d.Steer = swerve;
                if (ahead < 7f) d.Throttle = MathF.Min(d.Throttle, _steering.SignedSpeedKmh > 20f ? -0.6f : 0.3f);
            }
        }
        Input.SetAxis("Horizontal", d.Steer);
        Input.SetAxis("Vertical", d.Throttle);
        // A pulse each frame holds the key without fighting the window's own keyboard state.
        if (d.Handbrake) Input.PulseKey(Key.Space);
        _controlsHeld = true;
        if (d.WantsReset && !Tap("ResetCar")) Input.PulseKey(Key.R);
    }

    /// <summary>Stuck again and again in the same spot: backing out is not working.</summary>
    private bool Wedged(Vector3 at)
    {
        float now = GameTime.Time;
        if (_wedgeCount == 0 || now - _wedgeSince > 25f || Vector3.Distance(at, _wedgeAt) > 12f)
        {
            _wedgeAt = at;
            _wedgeSince = now;
            _wedgeCount = 0;
        }
        _wedgeCount++;
        if (_wedgeCount < 4) return false;
        _wedgeCount = 0;
        return true;
    }

    /// <summary>
    /// Gets a wedged car out as a player would: outside a mission, the pause menu's "back to the nearest mission"
    /// button; during one, the reset button (lifts the car and turns it a little).
    /// </summary>
    private void Rescue(canvas_handler ch)
    {
        Log.Info("Autoplay: the car is wedged; " + (canvas_handler.mission_continue ? "resetting it" : "moving it back to the nearest mission point"));
        _nav.Forget();
        if (!canvas_handler.mission_continue && ch.respawn_for_pausebtn != null)
        {
            _nextTap = 0f;
            if (Tap("Pause_Resume")) _rescueByPause = true;
            return;
        }
        _nextTap = 0f;
        if (!Tap("ResetCar")) Input.PulseKey(Key.R);
    }

    private void HoldStill()
    {
        // The handbrake works with the engine off too: a car left rolling behind a panel stops where it is.
        var car = _controller != null && _controller.Object.Exists() ? _controller.PlayerVehicle : null;
        if (car != null && car.SpeedKmh > 2f) Input.PulseKey(Key.Space);
        if (!_controlsHeld) return;
        Input.SetAxis("Horizontal", 0f);
        Input.SetAxis("Vertical", 0f);
    }

    /// <summary>Hands the controls back to the player's devices.</summary>
    public void Release()
    {
        Input.ClearAxis("Horizontal");
        Input.ClearAxis("Vertical");
        Input.SetKey(Key.Space, false);
        _controlsHeld = false;
    }
}
