using System.Numerics;

namespace Brandelwick.Engine.Vehicles;

/// <summary>
/// The corner map: the player, numbered markers and the current target, around the player within <see cref="Range"/>.
/// A model only; the window draws it while <see cref="Shown"/>.
/// </summary>
public sealed class Minimap : Component
{
    public bool Shown = true;
    /// <summary>The player's vehicle; the first player-controlled vehicle is taken when unset.</summary>
    public SceneObject? Player;
    /// <summary>Places to mark, numbered from 1 in list order (hidden ones are left off).</summary>
    public List<SceneObject> Markers = new();
    /// <summary>Where the player should go now, or null.</summary>
    public SceneObject? Target;
    /// <summary>World distance from the centre to the edge of the map.</summary>
    public float Range = 180f;
    /// <summary>Turn the map with the player's heading (up is ahead) rather than keeping north up.</summary>
    public bool RotateWithPlayer = true;
    /// <summary>Size of the map on screen in reference pixels (the window places it in a corner).</summary>
    public float ScreenSize = 220f;

    /// <summary>What the window checks: the flag, and the map's object being active (the game shows and hides either).</summary>
    public bool IsVisible => Shown && IsActiveAndEnabled;

    public void Show() => Shown = true;
    public void Hide() => Shown = false;

    public Vector3 Centre => Player.Exists() ? Player.Transform.Position : Vector3.Zero;
    public float Heading => Player.Exists() ? MathUtil.Heading(Player.Transform.Rotation) : 0f;

    /// <summary>
    /// A world point on the map: x right and y up, -1..1 at the edge. Points beyond the edge come back clamped to it,
    /// with <paramref name="inside"/> false, so the window can pin the target to the rim.
    /// </summary>
    public Vector2 ToMap(Vector3 world, out bool inside)
    {
        var d = world - Centre;
        var p = new Vector2(d.X, d.Z) / MathF.Max(Range, 1f);
        if (RotateWithPlayer)
        {
            float a = Heading * MathUtil.Deg2Rad;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            p = new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
        }
        float len = p.Length();
        inside = len <= 1f;
        return inside ? p : p / len;
    }

    protected override void OnFirstFrame()
    {
        if (Player.Exists()) return;
        var all = Scene.FindAll<VehicleController>();
        for (int i = 0; i < all.Count && !Player.Exists(); i++)
            if (all[i].PlayerControlled) Player = all[i].Object;
    }
}
