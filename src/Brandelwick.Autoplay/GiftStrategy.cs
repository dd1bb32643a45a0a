using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Autoplay;

/// <summary>Gift collection: drive to the nearest gift still in place, again and again until ten are counted.</summary>
public sealed class GiftStrategy : MissionStrategy
{
    private readonly M3_manager _manager;
    private readonly List<cash> _gifts = new();
    private SceneObject? _current;

    public GiftStrategy(M3_manager manager) => _manager = manager;

    protected override bool Play()
    {
        // Keep going for the chosen gift until it is taken, so the car does not dither between two.
        if (!InPlace(_current)) _current = Nearest(C.PlayerPos);
        if (_current == null) return false;
        C.Nav.GoTo(C.PlayerPos, MissionContext.AimOf(_current), C.Now, 30f);
        return true;
    }

    private static bool InPlace(SceneObject? gift)
    {
        if (!gift.Exists() || !gift.Shown()) return false;
        var v = gift.GetComponent<TriggerVolume>();
        return v == null || v.Enabled;
    }

    private SceneObject? Nearest(Vector3 from)
    {
        _gifts.Clear();
        _manager.Object.GetComponentsInChildren(_gifts, includeInactive: false);
        SceneObject? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < _gifts.Count; i++)
        {
            var g = _gifts[i].Object;
            if (g.Name != cash.GiftName || !InPlace(g)) continue;
            float d = MissionContext.GroundDistance(from, MissionContext.AimOf(g));
            if (d < bestD) { bestD = d; best = g; }
        }
        return best;
    }
}
