using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Autoplay;

/// <summary>The chase: drive through the box on show, then the next one, until the spawner has counted ten.</summary>
public sealed class ChaseStrategy : MissionStrategy
{
    private readonly Balls_creatrot _spawner;
    private readonly List<cash> _boxes = new();

    public ChaseStrategy(Balls_creatrot spawner) => _spawner = spawner;

    // The chase runs in drift handling: a calmer pace keeps the tail in line.
    protected override float CruiseKmh => 55f;

    protected override bool Play()
    {
        var box = NearestBox(C.PlayerPos);
        if (box == null) return false;
        C.Nav.GoTo(C.PlayerPos, MissionContext.AimOf(box), C.Now, 25f);
        return true;
    }

    /// <summary>The nearest box still to collect (boxes left from an earlier attempt count too).</summary>
    private SceneObject? NearestBox(Vector3 from)
    {
        _boxes.Clear();
        _spawner.Object.GetComponentsInChildren(_boxes, includeInactive: false);
        SceneObject? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < _boxes.Count; i++)
        {
            var b = _boxes[i].Object;
            if (b.Name == cash.GiftName || b.IsDestroyed) continue;
            var v = b.GetComponent<TriggerVolume>();
            if (v != null && !v.Enabled) continue;
            float d = MissionContext.GroundDistance(from, MissionContext.AimOf(b));
            if (d < bestD) { bestD = d; best = b; }
        }
        return best;
    }
}
