using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Autoplay;

/// <summary>
/// The places a car ahead has been, dropped every few metres and used up as the follower passes them, so the
/// follower drives where the leader drove (round corners, not across them).
/// </summary>
public sealed class Trail
{
    public const float CrumbSpacing = 3f;
    private readonly List<Vector3> _crumbs = new(256);
    private readonly List<Vector3> _route = new(256);
    private Vector3 _lastLeader;

    public int Count => _crumbs.Count;

    public void Clear() => _crumbs.Clear();

    /// <summary>Takes the leader's and the follower's places this frame.</summary>
    public void Update(Vector3 leader, Vector3 follower)
    {
        // A leader put back on its start line starts a new trail.
        if (_crumbs.Count == 0 || MathUtil.Flat(leader - _lastLeader).Length() > 30f) { _crumbs.Clear(); _crumbs.Add(leader); }
        else if (MathUtil.Flat(leader - _crumbs[^1]).Length() >= CrumbSpacing) _crumbs.Add(leader);
        _lastLeader = leader;
        DropPassed(follower);
    }

    /// <summary>The trail ahead of the follower, short of its last <paramref name="keepBack"/> metres.</summary>
    public IReadOnlyList<Vector3> Route(float keepBack)
    {
        _route.Clear();
        float along = 0f;
        int end = _crumbs.Count - 1;
        while (end > 0 && along < keepBack)
        {
            along += MathUtil.Flat(_crumbs[end] - _crumbs[end - 1]).Length();
            end--;
        }
        for (int i = 0; i <= end; i++) _route.Add(_crumbs[i]);
        if (_route.Count == 0) _route.Add(_lastLeader);
        return _route;
    }

    /// <summary>Speed to drive at: the leader's, plus more the further the gap is beyond the one wanted.</summary>
    public static float Speed(float gap, float leaderKmh, float wantedGap, float maxKmh)
    {
        float v = Math.Clamp(leaderKmh + (gap - wantedGap) * 2.5f, 0f, maxKmh);
        if (gap < wantedGap * 0.6f) v = MathF.Min(v, leaderKmh * 0.7f);
        return v;
    }

    /// <summary>Crumbs the follower is level with or past are used up.</summary>
    private void DropPassed(Vector3 me)
    {
        int drop = 0;
        for (int i = 0; i < _crumbs.Count - 1; i++)
        {
            var ab = MathUtil.Flat(_crumbs[i + 1] - _crumbs[i]);
            var am = MathUtil.Flat(me - _crumbs[i]);
            float d = am.Length();
            if ((Vector3.Dot(ab, am) > 0f && d < 25f) || d < 4f) drop = i + 1;
            else if (d > 40f) break;
        }
        if (drop > 0) _crumbs.RemoveRange(0, Math.Min(drop, _crumbs.Count - 1));
    }

}
