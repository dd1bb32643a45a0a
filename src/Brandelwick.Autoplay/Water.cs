using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Autoplay;

/// <summary>Where the water is (for the fall-into-the-lake run).</summary>
public static class Water
{
    private static readonly List<Water_behave> s_water = new();

    /// <summary>The middle of the nearest water volume, if the map has one.</summary>
    public static Vector3? Nearest(Vector3 from)
    {
        s_water.Clear();
        Runtime.ActiveScene.FindAllInScene(s_water, includeInactive: false);
        Vector3? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < s_water.Count; i++)
        {
            var v = s_water[i].Object.GetComponent<TriggerVolume>();
            if (v == null || !v.Enabled) continue;
            // Aim at the point of the volume nearest the car, a little way in, so the drive stays short.
            var c = v.WorldCenter;
            var half = v.Size * 0.5f;
            var p = new Vector3(Math.Clamp(from.X, c.X - half.X + 8f, c.X + half.X - 8f), c.Y, Math.Clamp(from.Z, c.Z - half.Z + 8f, c.Z + half.Z - 8f));
            float d = MissionContext.GroundDistance(from, p);
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }
}
