using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Autoplay;

/// <summary>
/// How the autopilot plays one kind of mission. Every strategy first drives through the mission's start triggers
/// (the countdown's, the opponent's), then does its own job. It only sets where the car should go; the autopilot
/// turns that into the player's inputs.
/// </summary>
public abstract class MissionStrategy
{
    private readonly List<TriggerVolume> _start = new();
    private readonly List<bool> _entered = new();
    private readonly List<Vector3> _entries = new();
    private readonly List<Timer> _timers = new();
    private readonly List<Distance_calculator> _distance = new();

    protected MissionContext C { get; private set; } = null!;

    /// <summary>The goal trigger of the mission, when it has one.</summary>
    protected Mission_handler? Goal { get; private set; }

    public virtual string Kind => GetType().Name;

    /// <summary>Speed the strategy drives at when nothing slows it.</summary>
    protected virtual float CruiseKmh => 75f;

    /// <summary>Speed to cross the start triggers at.</summary>
    protected virtual float StartSpeedKmh => 20f;

    /// <summary>Called once, when the mission has started (after Go).</summary>
    public void Begin(MissionContext context)
    {
        C = context;
        C.Steering.CruiseKmh = CruiseKmh;
        _start.Clear();
        _entered.Clear();
        _entries.Clear();
        _timers.Clear();
        C.Group.GetComponentsInChildren(_timers, includeInactive: false);
        for (int i = 0; i < _timers.Count; i++) AddStart(_timers[i].Object.GetComponent<TriggerVolume>());
        _distance.Clear();
        C.Group.GetComponentsInChildren(_distance, includeInactive: false);
        for (int i = 0; i < _distance.Count; i++) AddStart(_distance[i].Object.GetComponent<TriggerVolume>());
        // A course keeps its goal away until the last checkpoint, so look among the hidden too.
        Goal = C.Group.GetComponentInChildren<Mission_handler>(includeInactive: true);
        OnBegin();
    }

    private void AddStart(TriggerVolume? v)
    {
        if (v == null || !v.Enabled) return;
        _start.Add(v);
        _entered.Add(false);
        // Where to enter it, fixed at the start so the route does not shift as the car moves.
        _entries.Add(MissionContext.EntryPoint(v, C.PlayerPos));
    }

    protected virtual void OnBegin() { }

    /// <summary>Every frame of the running mission: sets the route; false holds the car still.</summary>
    public bool Drive()
    {
        if (!StartTriggersEntered(out var next))
        {
            if (ReadyToStart(next)) C.Nav.GoTo(C.PlayerPos, next, C.Now, StartSpeedKmh);
            return true;
        }
        return Play();
    }

    /// <summary>
    /// True when the car may drive into the start trigger at <paramref name="entry"/> now; a strategy that needs a
    /// run-up sets its own route meanwhile and answers false.
    /// </summary>
    protected virtual bool ReadyToStart(Vector3 entry) => true;

    /// <summary>True once every start trigger has been driven into; otherwise the nearest one still to enter.</summary>
    public bool StartTriggersEntered(out Vector3 next)
    {
        next = default;
        float best = float.MaxValue;
        bool all = true;
        var me = C.PlayerPos;
        for (int i = 0; i < _start.Count; i++)
        {
            if (_entered[i]) continue;
            var v = _start[i];
            // A countdown turns its volume off once entered; any volume counts once the car is inside it.
            if (!v.Object.Exists() || !v.Enabled || !v.Object.Shown() || C.Touches(v))
            {
                _entered[i] = true;
                continue;
            }
            all = false;
            var entry = _entries[i];
            float d = MissionContext.GroundDistance(me, entry);
            if (d < best)
            {
                best = d;
                next = entry;
            }
        }
        return all;
    }

    /// <summary>The mission's own job, once its start triggers are behind.</summary>
    protected abstract bool Play();

    /// <summary>Drives to the goal trigger; false when there is none.</summary>
    protected bool DriveToGoal(float finalSpeedKmh = 25f)
    {
        if (Goal == null || !Goal.Object.Shown()) return false;
        C.Nav.GoTo(C.PlayerPos, MissionContext.AimOf(Goal.Object), C.Now, finalSpeedKmh);
        return true;
    }

    /// <summary>Picks the strategy for the mission's kind, given the mission's group of objects.</summary>
    public static MissionStrategy For(MissionKind kind, SceneObject group)
    {
        var distance = group.GetComponentInChildren<Distance_calculator>();
        MissionStrategy? strategy = kind switch
        {
            MissionKind.Follow when distance != null => new FollowStrategy(distance),
            MissionKind.KeepWithin when distance != null => new KeepNearStrategy(distance),
            MissionKind.Race => new RaceStrategy(),
            MissionKind.Chase => Spawner(group),
            MissionKind.Gifts => Gifts(group),
            MissionKind.Checkpoints => Course(group),
            _ => null,
        };
        return strategy ?? new GoalStrategy();
    }

    private static MissionStrategy? Spawner(SceneObject group) =>
        group.GetComponentInChildren<Balls_creatrot>() is { } s ? new ChaseStrategy(s) : null;

    private static MissionStrategy? Gifts(SceneObject group) =>
        group.GetComponentInChildren<M3_manager>() is { } g ? new GiftStrategy(g) : null;

    private static MissionStrategy? Course(SceneObject group) =>
        group.GetComponentInChildren<Handle_checkPoint>() is { } c ? new CourseStrategy(c) : null;
}
