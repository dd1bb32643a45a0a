/*
 * Exercises the fuel gauge: the burn of one tick a second, the panel that opens on an empty tank,
 * its timed refill, and how these give way when the mission ends or is switched off. Load builds
 * two gauges that share one bar and one panel, as the tests of the shared control need. Ticks
 * advances whole seconds, and RunDry takes a full tank to the open panel. A normal refill keeps
 * this order: run dry, wait about five seconds for the panel's gauge, then call OnClickFuelFill.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.UI;

namespace Brandelwick.Tests.Missions;

public sealed class FuelTests : IDisposable
{
    private readonly MissionFixture _f = new();
    private fuel _fuel = null!;
    private SceneObject _panel = null!;
    private SceneObject _loading = null!;
    private readonly AudioClip _click = new("fuel-click");
    /// <summary>
    /// Shares the bar, the panel and the click sound with _fuel but has no loading panel. Its group
    /// stays off, so it does not burn and only its click handler is called.
    /// </summary>
    private fuel? _other;

    public void Dispose() => _f.Dispose();

    private void Load()
    {
        _f.Load((scene, group, c) =>
        {
            var canvas = c.Object;
            var gauge = scene.CreateObject("FuelBar", canvas);
            var fill = scene.CreateObject("Fill", gauge).AddComponent<Image>();
            // Built hidden, so seeing it active after Go proves that the mission showed it.
            gauge.SetActive(false);
            _panel = scene.CreateObject("FuelEnd", canvas);
            // The tests address these by index, so their order matters: child 2 carries the
            // refilling image, while 0 and 5 are among the controls that stay hidden until the
            // refill is done.
            for (int i = 0; i < 6; i++) scene.CreateObject("Child" + i, _panel);
            var panelFill = _panel.GetChild(2).AddComponent<Image>();
            _loading = scene.CreateObject("Loading", canvas);
            c.fuelEndPanel = _panel;
            var f = scene.CreateObject("Fuel", group);
            _fuel = f.AddComponent<fuel>();
            _fuel.fuel_bar = gauge;
            _fuel.Fuel_end_panel = _panel;
            _fuel.game_play = c.GamePlay;
            _fuel.loading_advert_panel = _loading;
            _fuel.fill_Image = fill;
            _fuel.fill_img_on_panel = panelFill;
            _fuel.click = _click;
            // Another mission's gauge, wired to the same panel as the real scene does.
            var elsewhere = scene.CreateObject("OtherMission", canvas);
            elsewhere.SetActive(false);
            _other = scene.CreateObject("Fuel", elsewhere).AddComponent<fuel>();
            _other.fuel_bar = gauge;
            _other.Fuel_end_panel = _panel;
            _other.game_play = c.GamePlay;
            _other.fill_Image = fill;
            _other.fill_img_on_panel = panelFill;
            _other.click = _click;
        }, 8);
        _f.Go();
    }

    private float Gauge => _fuel.fill_Image!.FillAmount;

    /// <summary>Runs whole fuel ticks (the first comes one second after the start).</summary>
    private void Ticks(int n) => _f.Host.Step(60 * n);

    private void RunDry()
    {
        // Needs a full tank: 120 ticks bring the count from 120 to 0, and one more opens the
        // panel.
        Ticks(121);
        Assert.True(_panel.ActiveSelf);
    }

    [Fact]
    public void The_tank_burns_one_tick_a_second()
    {
        Load();
        Assert.Equal(1f, Gauge);
        Assert.True(_fuel.fuel_bar!.ActiveSelf);
        Assert.False(_panel.ActiveSelf);
        Ticks(60);
        Assert.Equal(60, _fuel.count);
        // Sixty ticks of 0.0084 leave 1 - 0.504 = 0.496.
        Assert.Equal(1f - 60 * 0.0084f, Gauge, 3);
    }

    [Fact]
    public void The_120th_tick_empties_the_gauge_and_the_121st_stops_the_car()
    {
        Load();
        Ticks(120);
        Assert.Equal(0, _fuel.count);
        // 120 steps of 0.0084 add up to 1.008, a little more than a full tank, so an exact zero
        // shows that the gauge stops at empty instead of going below it.
        Assert.Equal(0f, Gauge);
        Assert.False(_panel.ActiveSelf);
        Assert.True(_f.PlayerVehicle.EngineRunning);
        Ticks(1);
        Assert.True(_panel.ActiveSelf);
        Assert.False(_f.Controller.GamePlay!.ActiveSelf);
        Assert.False(_f.PlayerVehicle.EngineRunning);
        Assert.False(_panel.GetChild(0).ActiveSelf);
        Assert.False(_panel.GetChild(5).ActiveSelf);
        Assert.True(canvas_handler.mission_continue); // empty is not a failure
    }

    [Fact]
    public void The_panel_gauge_refills_in_five_seconds_then_shows_the_controls()
    {
        Load();
        RunDry();
        _f.Host.RunSeconds(4.5f);
        // After 4.5 of the five seconds the fill should be about 0.9, and the range leaves 0.05 on
        // either side.
        Assert.InRange(_fuel.fill_img_on_panel!.FillAmount, 0.85f, 0.95f);
        Assert.False(_panel.GetChild(0).ActiveSelf);
        _f.Host.RunSeconds(0.6f);
        Assert.Equal(1f, _fuel.fill_img_on_panel.FillAmount);
        Assert.True(_panel.GetChild(0).ActiveSelf);
        Assert.True(_panel.GetChild(5).ActiveSelf);
        Assert.False(_fuel.Fill_fuel_start);
    }

    [Fact]
    public void Pausing_stops_the_burn_and_the_refill()
    {
        Load();
        Ticks(10);
        GameTime.TimeScale = 0f;
        Ticks(30);
        // Ten ticks ran before the pause, and the thirty paused seconds took nothing from the 110
        // left.
        Assert.Equal(110, _fuel.count);
        GameTime.TimeScale = 1f;
        // 110 ticks empty the tank and the last one opens the panel.
        Ticks(111);
        Assert.True(_panel.ActiveSelf);
        _f.Host.RunSeconds(1f);
        float part = _fuel.fill_img_on_panel!.FillAmount;
        GameTime.TimeScale = 0f;
        _f.Host.RunSeconds(3f);
        Assert.Equal(part, _fuel.fill_img_on_panel.FillAmount);
        GameTime.TimeScale = 1f;
    }

    [Fact]
    public void The_refill_starts_the_car_for_another_121_seconds_and_hides_the_loading_panel()
    {
        Load();
        RunDry();
        _f.Host.RunSeconds(5.1f);
        _fuel.get_tag();
        _fuel.OnClickFuelFill();
        Assert.Equal(1, _f.Played(_click));
        Assert.False(_panel.ActiveSelf);
        Assert.True(_f.Controller.GamePlay!.ActiveSelf);
        Assert.True(_f.PlayerVehicle.EngineRunning);
        Assert.Equal(120, _fuel.count);
        Assert.True(_loading.ActiveSelf);
        // The loading panel stays up for about three seconds after the tap: it is there at 2.9 and
        // gone at 3.1.
        _f.Host.RunSeconds(2.9f);
        Assert.True(_loading.ActiveSelf);
        _f.Host.RunSeconds(0.2f);
        Assert.False(_loading.ActiveSelf);
        // With the 3.1 seconds already run, these 117.5 make 120.6 since the tap, just short of
        // the 121st tick. The next 60 frames reach 121.6 and pass it.
        _f.Host.Step(60 * 117 + 30);
        Assert.False(_panel.ActiveSelf);
        _f.Host.Step(60);
        Assert.True(_panel.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_mission_during_the_refill_closes_the_panel_and_brings_the_driving_back()
    {
        Load();
        RunDry();
        _f.Host.RunSeconds(2f); // part way through the panel's refill
        _f.Group.SetActive(false);
        Assert.False(_panel.ActiveSelf);
        Assert.True(_f.Controller.GamePlay!.ActiveSelf);
        Assert.False(_fuel.Fill_fuel_start);
        // Leaving resets the tank at once instead of waiting for the next start, and no burn may
        // remain scheduled while the group is off.
        Assert.Equal(120, _fuel.count);
        Assert.Equal(1f, Gauge);
        Assert.False(_fuel.fuel_bar!.ActiveSelf);
        Assert.False(_fuel.IsScheduled("Timer_Start"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mission_ending_during_the_refill_takes_the_panel_down_and_leaves_the_car_stopped(bool won)
    {
        Load();
        RunDry();
        _f.Host.RunSeconds(1f);
        // The coasting car takes the goal (or rolls into the water).
        if (won) canvas_handler.Mission_Completed_bool = true;
        else _f.Controller.Mission_Failed_Fn();
        // One frame is needed for the gauge to notice the outcome and take its panel down.
        _f.Host.Step();
        Assert.False(_panel.ActiveSelf);
        // Closing the panel must not return the driving here, since the mission's result now holds
        // the car until Continue.
        Assert.False(_f.Controller.GamePlay!.ActiveSelf);
        Assert.False(_f.PlayerVehicle.EngineRunning);
        // Continue hands the car back as after any result.
        _f.Controller.Continue();
        Assert.True(_f.Controller.GamePlay!.ActiveSelf);
        Assert.True(_f.PlayerVehicle.EngineRunning);
        Assert.False(_panel.ActiveSelf);
    }

    [Fact]
    public void A_refill_tapped_behind_the_failed_panel_does_not_bring_the_driving_back()
    {
        Load();
        RunDry();
        _f.Host.RunSeconds(5.1f);
        canvas_handler.Mission_failed_bool = true; // failed in the same frame as the tap
        _fuel.OnClickFuelFill();
        // The tap still closes the panel, but with the failure flag set it must not restart the
        // engine or show the driving controls.
        Assert.False(_panel.ActiveSelf);
        Assert.False(_f.Controller.GamePlay!.ActiveSelf);
        Assert.False(_f.PlayerVehicle.EngineRunning);
    }

    [Fact]
    public void A_refill_tapped_between_missions_does_not_double_the_burn()
    {
        Load();
        RunDry();
        _f.Group.SetActive(false);
        _f.Host.RunSeconds(5.1f);
        _fuel.OnClickFuelFill();
        _f.Group.SetActive(true);
        Ticks(10);
        // A burn left behind by the tap would run beside the one from the new start; ten seconds
        // would then take 20 and leave 100 instead of 110.
        Assert.Equal(110, _fuel.count);
    }

    [Fact]
    public void Only_the_gauge_that_ran_dry_answers_the_shared_refill_control()
    {
        Load();
        RunDry();
        _f.Host.RunSeconds(5.1f);
        _other!.OnClickFuelFill();
        // The other gauge is wired to the same panel but did not open it, so its handler must
        // leave the panel, the engine and the sound alone.
        Assert.True(_panel.ActiveSelf);
        Assert.False(_f.PlayerVehicle.EngineRunning);
        Assert.Equal(0, _f.Played(_click));
        _fuel.OnClickFuelFill();
        Assert.False(_panel.ActiveSelf);
        Assert.True(_f.PlayerVehicle.EngineRunning);
        Assert.Equal(1, _f.Played(_click));
        Assert.False(_other.IsScheduled("Timer_Start"));
    }
}
