using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Autoplay;

/// <summary>What a mission strategy may look at, and the means it has to move the car.</summary>
public sealed class MissionContext
{
    public MissionContext(GameplayView view, SceneObject group, int mission, Steering steering, Navigator navigator)
    {
        View = view;
        Group = group;
        Mission = mission;
        Steering = steering;
        Nav = navigator;
    }

    public GameplayView View { get; }
    /// <summary>The running mission's group of objects.</summary>
    public SceneObject Group { get; }
    public int Mission { get; }
    public Steering Steering { get; }
    public Navigator Nav { get; }
    /// <summary>Game time now (scaled seconds).</summary>
    public float Now { get; internal set; }

    public SceneObject? Player => View.Player;
    public VehicleController? Vehicle => View.PlayerVehicle;
    public Vector3 PlayerPos => View.Player.Exists() ? View.Player.Transform.Position : default;

    /// <summary>The player's own trigger volume (tag "Player_collider").</summary>
    public TriggerVolume? PlayerCollider
    {
        get
        {
            if (_collider != null && _collider.Object.Exists() && _colliderOwner == View.Player) return _collider;
            _collider = null;
            _colliderOwner = View.Player;
            if (!View.Player.Exists()) return null;
            _volumes.Clear();
            View.Player.GetComponentsInChildren(_volumes, includeInactive: true);
            for (int i = 0; i < _volumes.Count; i++)
                if (_volumes[i].Tag == "Player_collider") { _collider = _volumes[i]; break; }
            return _collider;
        }
    }

    private TriggerVolume? _collider;
    private SceneObject? _colliderOwner;
    private readonly List<TriggerVolume> _volumes = new(4);

    /// <summary>The point to drive at to enter an object's trigger volume (its centre), else the object itself.</summary>
    public static Vector3 AimOf(SceneObject obj)
    {
        var v = obj.GetComponent<TriggerVolume>();
        return v != null ? v.WorldCenter : obj.Transform.Position;
    }

    /// <summary>The nearest point a few metres inside a volume (big start areas are entered at their edge, not their middle).</summary>
    public static Vector3 EntryPoint(TriggerVolume v, Vector3 from)
    {
        var t = v.Transform;
        var local = t.InverseTransformPoint(from) - v.Center;
        var half = v.Size * 0.5f;
        float mx = MathF.Max(0f, half.X - 3f), mz = MathF.Max(0f, half.Z - 3f);
        var inside = new Vector3(Math.Clamp(local.X, -mx, mx), 0f, Math.Clamp(local.Z, -mz, mz));
        return t.TransformPoint(v.Center + inside);
    }

    /// <summary>True while the player's volume overlaps the given volume.</summary>
    public bool Touches(TriggerVolume? volume)
    {
        var mine = PlayerCollider;
        return volume != null && mine != null && volume.Object.Shown() && mine.Overlaps(volume);
    }

    public static float GroundDistance(Vector3 a, Vector3 b) => MathUtil.GroundDistance(a, b);
}
