namespace Brandelwick.Desktop.Window;

/// <summary>
/// How the window shows a scene it has just switched to (the island after Play, the garage after a mission): black
/// while the scene's objects run their first frames and the physics its first steps, the world's first draw still
/// under black, then a quick fade in. The new scene's one-off work then lands on frames that draw nothing else, and the
/// change of scene reads as a cut through black rather than a stutter.
/// </summary>
public sealed class SceneArrival
{
    /// <summary>Frames after the switch that draw only black (the switch itself, the scene's first step).</summary>
    public const int BlackFrames = 2;
    public const float FadeSeconds = 0.25f;
    private const int Settled = -1;
    private int _frame = Settled;
    private double _fadeStart;

    /// <summary>What one frame draws: the world, the interface, and how much black lies over both (0 to 1).</summary>
    public readonly record struct Look(bool World, bool Interface, float Black);

    public bool Arriving => _frame != Settled;

    /// <summary>The scene changed during this frame's step.</summary>
    public void Switched() => _frame = 0;

    /// <summary>What the frame being drawn at <paramref name="now"/> (seconds) shows.</summary>
    public Look Next(double now)
    {
        if (_frame == Settled) return new Look(true, true, 0f);
        _frame++;
        if (_frame <= BlackFrames) return new Look(false, false, 1f);
        if (_frame == BlackFrames + 1)
        {
            _fadeStart = now;
            return new Look(true, false, 1f);
        }
        float black = 1f - (float)((now - _fadeStart) / FadeSeconds);
        if (black > 0f) return new Look(true, true, MathF.Min(1f, black));
        _frame = Settled;
        return new Look(true, true, 0f);
    }
}
