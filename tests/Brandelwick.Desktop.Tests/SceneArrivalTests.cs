using Brandelwick.Desktop.Window;

namespace Brandelwick.Desktop.Tests;

public class SceneArrivalTests
{
    [Fact]
    public void A_switched_scene_shows_black_then_its_world_then_fades_in()
    {
        var a = new SceneArrival();
        // Before any switch every frame is drawn as usual.
        Assert.Equal(new SceneArrival.Look(true, true, 0f), a.Next(0.0));
        a.Switched();
        double t = 10.0;
        var looks = new List<SceneArrival.Look>();
        for (int i = 0; i < 40; i++, t += 1 / 60.0) looks.Add(a.Next(t));
        // The switch and the first step draw nothing; the world's first draw is still under black, the interface after it.
        Assert.Equal(new SceneArrival.Look(false, false, 1f), looks[0]);
        Assert.Equal(new SceneArrival.Look(false, false, 1f), looks[1]);
        Assert.Equal(new SceneArrival.Look(true, false, 1f), looks[2]);
        Assert.True(looks[3] is { World: true, Interface: true, Black: > 0.9f and < 1f });
        // The black thins every frame and is gone a quarter of a second after the world first showed.
        for (int i = 4; i < looks.Count && looks[i - 1].Black > 0f; i++) Assert.True(looks[i].Black < looks[i - 1].Black);
        int clear = looks.FindIndex(l => l.Black == 0f);
        Assert.InRange((clear - 2) / 60.0, SceneArrival.FadeSeconds, SceneArrival.FadeSeconds + 1 / 30.0);
        Assert.False(a.Arriving);
        Assert.All(looks.Skip(clear), l => Assert.Equal(new SceneArrival.Look(true, true, 0f), l));
    }

    [Fact]
    public void A_switch_during_the_fade_starts_over()
    {
        var a = new SceneArrival();
        a.Switched();
        for (int i = 0; i < 6; i++) a.Next(i / 60.0);
        a.Switched();
        Assert.Equal(new SceneArrival.Look(false, false, 1f), a.Next(1.0));
    }
}
