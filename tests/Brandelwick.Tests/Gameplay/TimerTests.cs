/*
 * Checks the mission countdown: its text, when it starts, its one-second ticks and what ends or
 * resets it. Arm loads the scene, swaps a mission's group for one holding a single timer with a
 * trigger volume, and starts that mission. DriveIn then puts the vehicle into the volume, which
 * starts the count. Waits usually run 0.02 s past a whole second to land just after a tick.
 */
using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Tests.Gameplay;

public sealed class TimerTests : IDisposable
{
    private readonly GamePlayFixture _f = new();
    private Timer _timer = null!;
    private static readonly Vector3 TriggerAt = new(-60, 0, -300);

    public void Dispose() => _f.Dispose();

    /// <summary>A countdown of its own in a spare group, started like a mission.</summary>
    private void Arm(int count, int mission = 1)
    {
        _f.Load();
        // A group of its own, so the mission's real contents do not share the display.
        var group = Runtime.ActiveScene.CreateObject("TestGroup");
        // The group stays off while it is built, so the timer is armed by the mission start, after
        // CountDown has its value.
        group.SetActive(false);
        _f.C.mission_environment[mission] = group;
        var obj = Runtime.ActiveScene.CreateObject("TestTimer", group);
        obj.Transform.Position = TriggerAt;
        obj.AddComponent<TriggerVolume>().Size = new Vector3(8, 4, 8);
        _timer = obj.AddComponent<Timer>();
        _timer.CountDown = count;
        _f.StartMission(mission, emptyGroup: false);
    }

    /// <summary>
    /// Reads the text of the first child, which works while the display is hidden too, as the test
    /// of a failed countdown needs.
    /// </summary>
    private string Display => _f.C.Timer_text_obj!.GetChild(0).GetComponent<Brandelwick.Engine.UI.Text>()!.Value;

    private void DriveIn()
    {
        _f.PutVehicle(TriggerAt);
        _f.Host.Step();
    }

    /// <summary>
    /// Whole minutes come first and the remainder is padded: 75 is 1 minute and 15 seconds, 9
    /// becomes 0:09.
    /// </summary>
    [Theory]
    [InlineData(75, "1:15")]
    [InlineData(9, "0:09")]
    [InlineData(120, "2:00")]
    [InlineData(0, "0:00")]
    [InlineData(61, "1:01")]
    public void Display_is_minutes_colon_two_digit_seconds(int seconds, string shown) => Assert.Equal(shown, Timer.Format(seconds));

    [Fact]
    public void Armed_shows_the_time_limit_counts_once_a_second_after_entry_and_fails_on_tick_N_plus_1()
    {
        Arm(75);
        Assert.True(_f.C.Timer_text_obj.Shown());
        // Before the count starts the display shows the time the mission allows, not "00".
        Assert.Equal("1:15", Display);
        _f.Host.RunSeconds(2f);
        Assert.Equal("1:15", Display);
        DriveIn();
        _f.Host.RunSeconds(1.02f);
        Assert.Equal("1:14", Display);
        // Brings the count to 75 ticks and a display of 0:00, with the mission still running; only
        // tick 76, one second later, fails it.
        _f.Host.RunSeconds(74f);
        Assert.Equal("0:00", Display);
        Assert.True(canvas_handler.mission_continue);
        _f.Host.RunSeconds(1f);
        Assert.False(canvas_handler.mission_continue);
        Assert.True(_f.C.M_failed_Panel.Shown());
        // Failure puts the count back to its full 75, so a retry starts from the whole time limit.
        Assert.Equal("1:15", Display);
        Assert.False(_f.C.Timer_text_obj.Shown());
        Assert.Equal(75, _timer.CountDown);
        Assert.Equal(1, _f.Played("mission_failed"));
        Assert.False(_f.Vehicle.EngineRunning);
    }

    /// <summary>
    /// The smallest case of failing on tick N + 1: with N = 0 the first tick already ends the
    /// mission.
    /// </summary>
    [Fact]
    public void A_count_of_0_fails_one_second_after_entry()
    {
        Arm(0);
        DriveIn();
        _f.Host.RunSeconds(0.95f);
        Assert.True(canvas_handler.mission_continue);
        _f.Host.RunSeconds(0.1f);
        Assert.False(canvas_handler.mission_continue);
        Assert.Equal("0:00", Display);
    }

    [Fact]
    public void Completion_elsewhere_stops_the_count_and_keeps_the_seconds_left()
    {
        Arm(30);
        DriveIn();
        _f.Host.RunSeconds(5.02f);
        Assert.Equal(25, _timer.CountDown);
        _f.C.Mission_Completed_Fn(2);
        _f.Host.RunSeconds(3f);
        // Completion leaves the remainder of 30 - 5 = 25 in place, unlike failure, which restores
        // the full count.
        Assert.Equal(25, _timer.CountDown);
        Assert.False(_f.C.Timer_text_obj.Shown());
        Assert.Equal(0, _f.Played("mission_failed"));
    }

    [Fact]
    public void Failure_elsewhere_repeats_the_failure_sound_once_and_stops()
    {
        Arm(30);
        DriveIn();
        _f.Host.RunSeconds(2.02f);
        _f.C.Mission_Failed_Fn();
        _f.Host.RunSeconds(5f);
        // The total covers the direct failure call and the five seconds after it, so a timer that
        // went on failing the mission would raise it.
        Assert.Equal(1, _f.Played("mission_failed"));
        Assert.Equal(30, _timer.CountDown);
    }

    [Fact]
    public void Pause_freezes_the_count_and_resume_goes_on_from_the_same_value()
    {
        Arm(30);
        DriveIn();
        _f.Host.RunSeconds(3.02f);
        _f.C.Pause_Resume();
        // Ten seconds of host time pass without a tick; after resuming, one more second takes 27
        // to 26.
        _f.Host.RunSeconds(10f);
        Assert.Equal(27, _timer.CountDown);
        _f.C.Pause_Resume();
        _f.Host.RunSeconds(1f);
        Assert.Equal(26, _timer.CountDown);
    }

    [Fact]
    public void Driving_through_again_changes_nothing_and_switching_the_group_off_and_on_rearms()
    {
        Arm(30);
        DriveIn();
        _f.Host.RunSeconds(2.02f);
        _f.PutVehicle(TriggerAt + new Vector3(30, 0, 0));
        _f.Host.Step();
        DriveIn();
        _f.Host.RunSeconds(1f);
        // Three ticks since the first entry give 27. A restart on re-entry would leave the count
        // higher, and a second count running alongside would leave it lower.
        Assert.Equal(27, _timer.CountDown);
        // The vehicle must be outside before the group comes back on, so that the rearmed timer
        // has no entry to start it and stays at 30.
        _f.PutVehicle(TriggerAt + new Vector3(30, 0, 0));
        _f.Host.Step();
        var group = _f.C.mission_environment[1];
        group.SetActive(false);
        Assert.False(_f.C.Timer_text_obj.Shown());
        group.SetActive(true);
        Assert.Equal(30, _timer.CountDown);
        Assert.Equal("0:30", Display);
        _f.Host.RunSeconds(3f);
        Assert.Equal(30, _timer.CountDown);
    }
}
