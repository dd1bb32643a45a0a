using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Autoplay;

/// <summary>
/// The autopilot's hands on the car: turns where to go into the player's steering, throttle and handbrake, backs out
/// when stuck, swerves round trees, and gets a wedged car out through the buttons a player would use.
/// </summary>
public sealed class CarDriver
{
    private readonly Steering _steering = new();
    private readonly Navigator _nav;
    private readonly PanelDriver _panels;
    private TreeWhisker? _whisker;
    private bool _controlsHeld;
    private Vector3 _lastPlayerPos;
    private int _stuckSeen;
    private Vector3 _wedgeAt;
    private float _wedgeSince;
    private int _wedgeCount;
    private float _standingSince = -1f;
    private float _leaveUntil = -1f;
    private Vector3 _leavePoint;

    public CarDriver(PanelDriver panels)
    {
        _panels = panels;
        _nav = new Navigator(_steering);
    }

    public Steering Steering => _steering;
    public Navigator Navigator => _nav;

    /// <summary>A new gameplay scene: its roads, water and obstacles, and no memory of the last one.</summary>
    public void Learn(GameplayView view)
    {
        _steering.ResetMotion();
        _nav.Forget();
        _nav.Roads = Roads.FromScene();
        _nav.Water = WaterAvoidance.FromMap(IslandMap.Current);
        var sight = new LineOfSight(Engine.Physics.PhysicsWorld.Of(Runtime.ActiveScene), () => view.PlayerVehicle?.Body, IslandMap.Current);
        _nav.LineClear = sight.Clear;
        _whisker = new TreeWhisker(IslandMap.Current);
    }

    /// <summary>Drives to the mission point of a mission, into its trigger.</summary>
    public void DriveToMissionPoint(GameplayView view, int mission)
    {
        var point = mission < view.MissionPoints.Count ? view.MissionPoints[mission] : null;
        if (!view.Player.Exists() || !point.Shown()) { HoldStill(view); return; }
        var me = view.Player.Transform.Position;
        var aim = MissionContext.AimOf(point);
        float now = GameTime.Time;
        _steering.CruiseKmh = 80f;
        if (now < _leaveUntil)
        {
            _nav.GoTo(me, _leavePoint, now, 0f);
            Steer(view);
            return;
        }
        // Standing in the point with the engine running: it did not take the car (it was already in it when the
        // point came back). Drive out and in again, as a player would.
        var vehicle = view.PlayerVehicle;
        if (MathUtil.GroundDistance(me, aim) < 6f && vehicle != null && vehicle.EngineRunning && vehicle.SpeedKmh < 2f)
        {
            if (_standingSince < 0f) _standingSince = now;
            else if (now - _standingSince > 3f)
            {
                var away = MathUtil.Flat(me - aim);
                away = away.LengthSquared() > 1f ? Vector3.Normalize(away) : -Vector3.UnitZ;
                _leavePoint = aim + away * 25f;
                _leaveUntil = now + 8f;
                _standingSince = -1f;
                Log.Info("Autoplay: standing in the mission point without its panel; driving out and in again");
            }
        }
        else _standingSince = -1f;
        _nav.GoTo(me, aim, now, 0f);
        Steer(view);
    }

    /// <summary>Heads for a point at a walking pace (standing still in a start box on purpose).</summary>
    public bool Aim(Vector3 from, Vector3 point)
    {
        _nav.GoTo(from, point, GameTime.Time, 20f);
        return true;
    }

    /// <summary>Heads into the nearest water; false when the map has none.</summary>
    public bool AimIntoWater(Vector3 from)
    {
        var water = Water.Nearest(from);
        if (water == null) return false;
        _nav.GoTo(from, water.Value, GameTime.Time, 40f);
        return true;
    }

    /// <summary>Turns the route into this frame's inputs.</summary>
    public void Steer(GameplayView view)
    {
        var car = view.Player;
        var vehicle = view.PlayerVehicle;
        if (!car.Exists() || vehicle == null) { HoldStill(view); return; }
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
            if (Wedged(t.Position)) Rescue(view);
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
        if (d.WantsReset && !_panels.Tap("ResetCar")) Input.PulseKey(Key.R);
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
    private void Rescue(GameplayView view)
    {
        Log.Info("Autoplay: the car is wedged; " + (view.MissionRunning ? "resetting it" : "moving it back to the nearest mission point"));
        _nav.Forget();
        if (!view.MissionRunning && view.CanRespawnFromPause)
        {
            if (_panels.TapNow("Pause_Resume")) _panels.RescueByPause = true;
            return;
        }
        if (!_panels.TapNow("ResetCar")) Input.PulseKey(Key.R);
    }

    /// <summary>Lets go of the pedals and, while the car still rolls, holds the handbrake.</summary>
    public void HoldStill(GameplayView? view)
    {
        // The handbrake works with the engine off too: a car left rolling behind a panel stops where it is.
        var car = view != null && view.Live ? view.PlayerVehicle : null;
        if (car != null && car.SpeedKmh > 2f) Input.PulseKey(Key.Space);
        if (!_controlsHeld) return;
        Input.SetAxis("Horizontal", 0f);
        Input.SetAxis("Vertical", 0f);
    }
}
