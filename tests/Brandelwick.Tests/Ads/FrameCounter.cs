using Brandelwick.Engine;

namespace Brandelwick.Tests.Ads;

/// <summary>Counts its own frames and delayed calls, to see whether the game runs.</summary>
public sealed class FrameCounter : Component
{
    public int Frames;
    public int Ticks;

    protected override void OnFirstFrame() => ScheduleRepeating(nameof(Tick), 0.1f, 0.1f);

    protected override void OnFrame() => Frames++;

    public void Tick() => Ticks++;
}
