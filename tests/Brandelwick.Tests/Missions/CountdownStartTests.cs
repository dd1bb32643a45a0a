using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Tests.Missions;

public sealed class CountdownStartTests : IDisposable
{
    private readonly MissionFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_car_already_inside_the_start_when_the_mission_begins_counts_once_a_second()
    {
        Timer timer = null!;
        _f.Load((scene, group, c) =>
        {
            // The start box covers the spawn place, so the car is inside it the moment the group is switched on.
            var t = MissionFixture.Box(scene, group, "Timer", new Vector3(0, 0, 90), new Vector3(20, 6, 20));
            timer = t.AddComponent<Timer>();
            timer.CountDown = 30;
        });
        _f.Go();
        _f.Host.RunSeconds(10.05f);
        Assert.Equal(20, timer.CountDown);
        Assert.Same(_f.Player, timer.player);
    }
}
