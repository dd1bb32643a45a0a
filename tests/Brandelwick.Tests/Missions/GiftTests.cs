/*
 * Exercises the gift missions: counting, hiding and restoring gifts, the rating, the finish and
 * the arrow. Load lays ten gifts in a row below one M3_manager and adds a Timer and an Arrow_guide
 * that is given the same gifts. Take drives onto a gift and brings the player back to the spawn
 * place, so each call is a fresh entry. The tenth gift fixes the outcome at once, but the panel
 * and the stars follow about a second later, so the tests let time pass before reading them.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Tests.Missions;

public sealed class GiftTests : IDisposable
{
    private readonly MissionFixture _f = new();
    private M3_manager _manager = null!;
    private Timer _timer = null!;
    private readonly List<SceneObject> _gifts = new();

    public void Dispose() => _f.Dispose();

    private Arrow_guide? _guide;

    /// <summary>
    /// With go false the mission is built but not started, which lets a test spoil the shared
    /// counter first.
    /// </summary>
    private void Load(int countdown = 120, bool go = true)
    {
        _f.Load((scene, group, c) =>
        {
            var t = MissionFixture.Box(scene, group, "Timer", new Vector3(0, 0, 150), new Vector3(10, 4, 10));
            _timer = t.AddComponent<Timer>();
            _timer.CountDown = countdown;
            var m = scene.CreateObject("Gifts", group);
            _manager = m.AddComponent<M3_manager>();
            for (int i = 0; i < 10; i++)
            {
                // Places run from x -200 to 160 in steps of 40, far enough apart for a drive to
                // touch only the gift it aims at.
                var g = MissionFixture.Box(scene, m, "PickUp", new Vector3(-200 + 40 * i, 0, 200), new Vector3(2, 2, 2));
                g.AddComponent<MeshRenderer>();
                g.AddComponent<cash>();
                // Gives the gift a child, so the tests can see that its parts are hidden along
                // with its own mesh.
                scene.CreateObject("Ribbon", g);
                _gifts.Add(g);
            }
            _guide = scene.CreateObject("ArrowGuide", group).AddComponent<Arrow_guide>();
            _guide.targets = _gifts.ToArray();
        }, 3);
        if (go) _f.Go();
    }

    private void Take(int i)
    {
        _f.DriveTo(_gifts[i].Transform.Position);
        // Moving away and running a frame ends the contact; otherwise a second Take of the same
        // gift would not enter it anew.
        _f.Player.Transform.Position = new Vector3(0, 0, 90);
        _f.Host.Step();
    }

    [Fact]
    public void Activation_shows_the_label_and_a_zero_count_whatever_the_counter_showed_before()
    {
        Load(go: false);
        // The shared counter still shows the last mission's count ("Gift : 9" after the chase).
        _f.Counter.GetChild(0).GetComponent<Brandelwick.Engine.UI.Text>()!.Value = "9 / 10";
        _f.Go();
        Assert.True(_f.Counter.ActiveSelf);
        Assert.Equal("Gifts", MissionFixture.TextOf(_f.Counter, 1));
        Assert.Equal("0 / 10", MissionFixture.TextOf(_f.Counter, 0));
        Assert.Equal(HandlingMode.Fun, VehicleController.Mode);
        Take(0);
        Assert.Equal("1 / 10", MissionFixture.TextOf(_f.Counter, 0));
        Assert.Equal(1, _f.Played(_f.Beep));
    }

    [Fact]
    public void A_taken_gift_is_hidden_not_destroyed_and_returns_at_the_next_start()
    {
        Load();
        Take(4);
        Take(4); // driving through the empty place again counts nothing
        var g = _gifts[4];
        Assert.False(g.IsDestroyed);
        // The object itself stays active. Only its renderer, trigger and child are switched off,
        // so the next start can switch them on again.
        Assert.True(g.ActiveSelf);
        Assert.False(g.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(g.GetComponent<TriggerVolume>()!.Enabled);
        Assert.False(g.GetChild(0).ActiveSelf);
        Assert.Equal(1, _manager.gift_collected);

        _f.Group.SetActive(false);
        Assert.False(_f.Counter.ActiveSelf);
        Assert.Equal(HandlingMode.Simulator, VehicleController.Mode);
        _f.Group.SetActive(true);
        Assert.True(g.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(g.GetComponent<TriggerVolume>()!.Enabled);
        Assert.True(g.GetChild(0).ActiveSelf);
        Assert.Equal(0, _manager.gift_collected);
        Take(4);
        Assert.Equal("1 / 10", MissionFixture.TextOf(_f.Counter, 0));
    }

    [Fact]
    public void The_tenth_gift_stops_the_car_at_once_and_completes_a_second_later()
    {
        Load(countdown: 120);
        _f.DriveTo(new Vector3(0, 0, 150), 60 * 5); // five seconds of the countdown
        for (int i = 0; i < 9; i++) Take(i);
        Assert.True(_f.PlayerVehicle.EngineRunning);
        Take(9);
        Assert.Equal("10 / 10", MissionFixture.TextOf(_f.Counter, 0));
        Assert.True(canvas_handler.Mission_Completed_bool);
        Assert.False(_f.PlayerVehicle.EngineRunning);
        Assert.False(_f.Camera.GetComponent<ChaseCamera>()!.Enabled);
        Assert.Equal(1, _f.Played(_f.Complete));
        Assert.False(_f.Controller.M_complete_Panel!.ActiveSelf);
        _f.Host.RunSeconds(1.05f);
        Assert.True(_f.Controller.M_complete_Panel!.ActiveSelf);
        // Mission 3 saves under StarM4. About 115 of the 120 seconds are left, far above the 21
        // that earn three stars, and the default of 4 cannot be mistaken for a rating.
        Assert.Equal(3, Prefs.GetInt("StarM4", 4));
    }

    [Fact]
    public void The_tenth_gift_taken_at_no_time_left_wins_over_the_next_tick()
    {
        Load(countdown: 3);
        // Three seconds use up the countdown, and about half a second then remains before the tick
        // that would fail the mission. The ten gifts must all be taken within it.
        _f.DriveTo(new Vector3(0, 0, 150), 60 * 3 + 30); // the display shows 0:00
        for (int i = 0; i < 10; i++) Take(i);
        _f.Host.RunSeconds(1.2f);
        // The first outcome reached wins: the gift came before the tick that would have failed the mission.
        Assert.False(_f.Controller.M_failed_Panel!.ActiveSelf);
        Assert.True(_f.Controller.M_complete_Panel!.ActiveSelf);
        Assert.Equal(0, _f.Played(_f.Failed));
        // Winning with no seconds left still earns one star.
        Assert.Equal(1, Prefs.GetInt("StarM4", 4));
    }

    /// <summary>
    /// The steps are 21 for three stars and 15 for two, so 20 and 14 fall just below them.
    /// Following needs only 15 seconds for three.
    /// </summary>
    [Theory]
    [InlineData(60, 3)]
    [InlineData(21, 3)]
    [InlineData(20, 2)]
    [InlineData(16, 2)]
    [InlineData(15, 2)]
    [InlineData(14, 1)]
    [InlineData(0, 1)]
    public void Gifts_are_rated_by_the_seconds_left(int secondsLeft, int stars)
    {
        Load();
        _timer.CountDown = secondsLeft;
        // Called directly with no frame in between, so the timer cannot tick away from the value
        // just set.
        _manager.Stars_Got();
        Assert.Equal(stars, _manager.stars);
    }

    [Fact]
    public void The_arrow_leads_to_the_nearest_gift_still_in_place()
    {
        Load();
        _f.Player.Transform.Position = new Vector3(-190, 0, 150); // nearest to gift 0 at (-200, 200), then gift 1
        _f.Host.RunSeconds(0.2f);
        Assert.Same(_gifts[0], _f.ArrowTarget);
        Assert.Equal("LookAtTarget", _gifts[0].Tag);
        // The tag moves with the target, so exactly one gift may carry it at a time.
        Assert.Equal(1, _gifts.Count(g => g.Tag == "LookAtTarget"));
        Take(0);
        // Take left the player at the spawn place. Back here gift 0 would be 51 units away and
        // gift 1 is 58, so gift 1 becomes nearest only because gift 0 is gone.
        _f.Player.Transform.Position = new Vector3(-190, 0, 150);
        _f.Host.RunSeconds(1.1f);
        Assert.Same(_gifts[1], _f.ArrowTarget);
        Assert.Equal(1, _gifts.Count(g => g.Tag == "LookAtTarget"));
    }
}
