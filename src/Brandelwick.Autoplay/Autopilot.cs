using System.Globalization;
using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Autoplay;

/// <summary>
/// Plays the game from the garage through one mission or all of them, using only what a player has: the steering,
/// throttle and handbrake inputs, the reset key, and taps on the buttons on screen. This is the mission run (start,
/// play, end, report); <see cref="PanelDriver"/> reads the screen and taps, <see cref="CarDriver"/> drives. It looks
/// at the game through its read-only gameplay view and changes nothing in it directly. Runs once per frame from the
/// engine's frame hook, headless or in the window.
/// </summary>
public sealed class Autopilot : IMissionPlayer
{
    private readonly List<int>? _requested;
    private List<int>? _missions;
    private int _index;
    private readonly PanelDriver _panels = new();
    private readonly CarDriver _car;
    private readonly List<MissionResult> _results = new();
    private readonly Dictionary<int, Sabotage> _sabotage = new();

    private GameplayView? _view;
    private MissionStrategy? _strategy;
    private MissionContext? _context;
    private bool _running;
    private float _goTime;
    private float _menuSince = -1f;

    /// <summary>Plays the given missions (zero-based numbers) in order; null plays every mission of the map.</summary>
    public Autopilot(IEnumerable<int>? missions = null)
    {
        _requested = missions?.ToList();
        _car = new CarDriver(_panels);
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
    public Steering Steering => _car.Steering;
    public Navigator Navigator => _car.Navigator;
    public UiDriver Ui => _panels.Ui;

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
        if (_panels.CloseCoveringScreens()) { _car.HoldStill(_view); return; }

        var view = View();
        if (view == null)
        {
            _car.HoldStill(null);
            // The island's road graph is made from its map while the garage shows, not in the island's first frame.
            if (IslandMap.Current != null) Roads.FromScene();
            // The garage's Play once the menu shows it, after a moment's look, as a player would.
            if (_panels.Ui.Find("OnClick_Play") == null) _menuSince = -1f;
            else if (_menuSince < 0f) _menuSince = GameTime.UnscaledTime;
            else if (GameTime.UnscaledTime - _menuSince >= 1f) _panels.Tap("OnClick_Play");
            return;
        }
        _missions ??= Playable(view.Missions());
        if (_index >= _missions.Count) { Finish(); return; }
        int mission = _missions[_index];

        switch (_panels.Handle(view, mission, _running))
        {
            case PanelSeen.Ended:
                EndMission(mission, _panels.EndStars);
                _car.HoldStill(view);
                return;
            case PanelSeen.Started:
                StartMission(view, mission);
                _car.HoldStill(view);
                return;
            case PanelSeen.Continued:
                _car.Navigator.Forget();
                _car.HoldStill(view);
                return;
            case PanelSeen.Handled:
                _car.HoldStill(view);
                return;
        }

        if (_running)
        {
            if (view.MissionRunning) { PlayMission(view); return; }
            // Won or lost but the panel has not come up yet (the goal's one-second delay).
            _car.HoldStill(view);
            return;
        }

        if (view.Screen == GameplayScreen.BlackScreen) { _car.HoldStill(view); _car.Steering.ResetMotion(); return; }
        _car.DriveToMissionPoint(view, mission);
    }

    private GameplayView? View()
    {
        if (_view != null && _view.Live && _view.InScene(Runtime.ActiveScene)) return _view;
        _view = GameplayView.Current;
        if (_view != null) _car.Learn(_view);
        return _view;
    }

    /// <summary>The requested missions that this map has (all of them when none were named).</summary>
    private List<int> Playable(List<int> all)
    {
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

    // ------------------------------------------------------------------ the mission run

    private void StartMission(GameplayView view, int mission)
    {
        _running = true;
        _goTime = GameTime.Time;
        var group = view.MissionGroup(mission)!;
        _strategy = MissionStrategy.For(view.KindOf(mission), group);
        _context = new MissionContext(view, group, mission, _car.Steering, _car.Navigator);
        _car.Navigator.Forget();
        _car.Steering.ResetMotion();
        _context.Now = GameTime.Time;
        _strategy.Begin(_context);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Autoplay: mission {mission} started ({_strategy.Kind}) at {GameTime.Time:0.0} s"));
    }

    private void PlayMission(GameplayView view)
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
        var nav = _car.Navigator;
        nav.AvoidWater = how != Autoplay.Sabotage.IntoWater;
        bool drive = how switch
        {
            Autoplay.Sabotage.StandStill => !_strategy.StartTriggersEntered(out var next) && _car.Aim(_context.PlayerPos, next),
            Autoplay.Sabotage.IntoWater => _car.AimIntoWater(_context.PlayerPos),
            _ => _strategy.Drive(),
        };
        // Standing still is braking to a stop, not coasting.
        if (!drive) nav.Forget();
        _car.Steer(view);
    }

    /// <summary>A mission ended: stars as shown when completed, -1 when failed.</summary>
    private void EndMission(int mission, int stars)
    {
        _car.Navigator.AvoidWater = true;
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
        _car.HoldStill(_view);
        if (QuitWhenFinished) App.Quit();
    }
}
