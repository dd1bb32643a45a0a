/*
 * Checks what happens when a mission ends: the result panel, the cash and stars stored, the next
 * mission to play, the rating prompt, and the way back by Continue or Restart. Most tests load the
 * scene, start a mission through the fixture and then report the outcome by calling
 * Mission_Completed_Fn with a number of stars, or Mission_Failed_Fn. Results are read from the
 * panels, from the static flags on canvas_handler and from Prefs, where a default of -1 shows that
 * nothing was stored. Values seeded in Prefs are in place before the mission ends.
 */
using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Tests.Gameplay;

public sealed class OutcomeTests : IDisposable
{
    private readonly GamePlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Completing_mission_3_with_3_stars_from_an_empty_store()
    {
        _f.Load();
        _f.StartMission(3);
        var camY = _f.C.MainCamera!.Transform.Position.Y;
        _f.C.Mission_Completed_Fn(3);
        // With nothing stored, cash counts from 100, so the reward of 600 gives 700. The panel
        // shows only the reward.
        Assert.Equal(700, Prefs.GetInt(Keys.GameScore, -1));
        Assert.Equal(3, Prefs.GetInt("StarM4", -1));
        // Completing a mission stores the next one, so mission 3 leaves 4.
        Assert.Equal(4, Prefs.GetInt(Keys.LastMissionplayed, -1));
        Assert.Equal("You won 600", _f.C.cash_on_MC!.Value);
        Assert.True(_f.C.M_complete_Panel.Shown());
        Assert.False(_f.C.GamePlay.Shown());
        Assert.True(_f.C.stars[2].ActiveSelf);
        // Only the display for the exact number of stars lights up; the lower ones stay dark.
        Assert.False(_f.C.stars[0].ActiveSelf || _f.C.stars[1].ActiveSelf);
        Assert.True(_f.C.M_AssignObj_Parent.Shown());
        Assert.False(_f.C.Arrow.Shown());
        Assert.True(canvas_handler.Mission_Completed_bool);
        Assert.False(canvas_handler.mission_continue);
        Assert.Equal(camY + 10f, _f.C.MainCamera.Transform.Position.Y, 3);
    }

    /// <summary>
    /// The reward is 600 in each case. 6700 becomes 7300, while int.MaxValue - 100 would overflow
    /// into a negative balance and must stop at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 100, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(6700, 7300)]
    public void A_reward_on_cash_near_the_top_of_the_integer_range_stops_there(int cash, int expected)
    {
        Prefs.SetInt(Keys.GameScore, cash);
        _f.Load();
        _f.StartMission(3);
        _f.C.Mission_Completed_Fn(3);
        Assert.Equal(expected, Prefs.GetInt(Keys.GameScore, -1));
    }

    [Fact]
    public void Completing_mission_9_starts_the_next_drive_at_mission_0()
    {
        _f.Load();
        _f.StartMission(9);
        _f.C.Mission_Completed_Fn(1);
        // The next mission after 9 is 0, not 10, although the map does have a mission 10.
        Assert.Equal(0, Prefs.GetInt(Keys.LastMissionplayed, -1));
    }

    [Fact]
    public void The_first_report_of_a_run_wins()
    {
        _f.Load();
        _f.StartMission(1);
        _f.C.Mission_Completed_Fn(2);
        _f.C.Mission_Failed_Fn();
        _f.C.Mission_Completed_Fn(3);
        Assert.False(_f.C.M_failed_Panel.Shown());
        Assert.False(canvas_handler.Mission_failed_bool);
        // The 500 is the starting 100 plus 400 for two stars. Had the later report of three stars
        // been accepted, cash and stars would both be higher.
        Assert.Equal(500, Prefs.GetInt(Keys.GameScore, -1));
        Assert.Equal(2, Prefs.GetInt("StarM2", -1));
        Assert.Equal(2, Prefs.GetInt(Keys.LastMissionplayed, -1));
    }

    [Fact]
    public void A_failure_saves_the_failed_mission_and_a_later_completion_changes_nothing()
    {
        _f.Load();
        _f.StartMission(6);
        _f.C.Mission_Failed_Fn();
        _f.C.Mission_Completed_Fn(3);
        Assert.True(_f.C.M_failed_Panel.Shown());
        Assert.False(_f.C.M_complete_Panel.Shown());
        Assert.True(canvas_handler.Mission_failed_bool);
        Assert.False(canvas_handler.Mission_Completed_bool);
        Assert.Equal(6, Prefs.GetInt(Keys.LastMissionplayed, -1));
        // A failure writes no cash at all, not even the starting 100.
        Assert.Equal(-1, Prefs.GetInt(Keys.GameScore, -1));
        // The mission's group stays on behind the failed panel; leaving the panel by Continue or
        // Restart switches it off.
        Assert.True(_f.C.mission_environment[6].ActiveSelf);
    }

    [Fact]
    public void Zero_stars_adds_no_cash_saves_no_star_and_leaves_the_displays()
    {
        _f.Load();
        // One display is lit beforehand to show that a result of zero stars doesn't touch the
        // displays.
        _f.C.stars[1].SetActive(true);
        _f.StartMission(2);
        _f.C.Mission_Completed_Fn(0);
        Assert.Equal("You won 0", _f.C.cash_on_MC!.Value);
        // The starting 100 is still written, although the reward is 0.
        Assert.Equal(100, Prefs.GetInt(Keys.GameScore, -1));
        Assert.Equal(-1, Prefs.GetInt("StarM3", -1));
        Assert.True(_f.C.stars[1].ActiveSelf);
    }

    /// <summary>
    /// A stored 4 stands for no result, so 2 stars replace it even though 2 is the smaller number.
    /// Among real results the higher stays: 3 is kept against 1, and 2 gives way to 3.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 2)]
    [InlineData(2, 3, 3)]
    [InlineData(3, 1, 3)]
    [InlineData(2, 2, 2)]
    public void The_best_stars_are_kept(int stored, int got, int kept)
    {
        _f.Load(() => Prefs.SetInt("StarM6", stored));
        _f.StartMission(5);
        _f.C.Mission_Completed_Fn(got);
        Assert.Equal(kept, Prefs.GetInt("StarM6", -1));
    }

    [Fact]
    public void Continue_returns_to_free_roam_and_switches_the_group_off()
    {
        _f.Load();
        _f.StartMission(7);
        _f.C.Mission_Failed_Fn();
        _f.Host.Click("Canvas/FailedPanel/Card/Continue");
        _f.Host.Step();
        var c = _f.C;
        Assert.False(c.mission_environment[7].ActiveSelf);
        Assert.False(c.M_failed_Panel.Shown());
        Assert.True(c.GamePlay.Shown() && c.minimap.Shown() && c.respawn_for_pausebtn!.ActiveSelf);
        Assert.True(_f.Vehicle.EngineRunning);
        Assert.False(canvas_handler.Mission_failed_bool || canvas_handler.Mission_Completed_bool || canvas_handler.mission_continue);
    }

    [Fact]
    public void Question_page_opens_on_every_fifth_completion_while_prompting_is_on()
    {
        _f.Load();
        // Ten completions cover two rounds of five; the remainder keeps the mission between 0 and
        // 9, with the tenth run playing mission 0.
        for (int run = 1; run <= 10; run++)
        {
            _f.StartMission(run % 10);
            _f.C.Mission_Completed_Fn(1);
            bool open = _f.C.Rate_us_popup_panel.Shown();
            Assert.Equal(run % 5 == 0, open);
            if (open)
            {
                Assert.True(_f.C.Rate_us_popup_panel!.GetChild(0).ActiveSelf);
                Assert.False(_f.C.Rate_us_popup_panel.GetChild(1).ActiveSelf);
                // The count of wins goes back to 0 when the page opens, which is why the next
                // opening takes five more.
                Assert.Equal(0, Prefs.GetInt(Keys.GameWon, -1));
                _f.Host.Click("Canvas/RatePopup/Question/NotReally");
                // Prompting is set back to fully on, so that the answer just given can't affect
                // the tenth run.
                Prefs.SetInt(Keys.StopPopup, 0);
            }
            _f.Host.Click("Canvas/CompletePanel/Card/Continue");
        }
    }

    [Theory]
    [InlineData(1, 8, true)]
    [InlineData(1, 7, false)]
    [InlineData(2, 8, false)]
    public void After_one_decline_only_mission_8_reminds_with_the_rating_page(int stopPopup, int mission, bool opens)
    {
        _f.Load(() =>
        {
            Prefs.SetInt(Keys.StopPopup, stopPopup);
            // At 4 wins the next completion would open the question page if prompting were fully
            // on. After a decline the count no longer moves, so it must still be 4 afterwards.
            Prefs.SetInt(Keys.GameWon, 4);
        });
        _f.StartMission(mission);
        _f.C.Mission_Completed_Fn(2);
        var prompt = _f.C.Rate_us_popup_panel!;
        Assert.Equal(opens, prompt.Shown());
        Assert.Equal(4, Prefs.GetInt(Keys.GameWon, -1));
        if (!opens) return;
        // The reminder skips the question page and goes straight to the rating page, whose
        // NoThanks button is hidden.
        Assert.False(prompt.GetChild(0).ActiveSelf);
        Assert.True(prompt.GetChild(1).ActiveSelf);
        Assert.False(prompt.GetChild(1).GetChild(1).ActiveSelf);
    }

    [Fact]
    public void Declining_twice_ends_prompting_and_rating_ends_it_at_once()
    {
        _f.Load();
        // Each decline raises the stored value by one, and 2 means the prompt is over.
        _f.C.Rate_us_popup_NoThanks();
        Assert.Equal(1, Prefs.GetInt(Keys.StopPopup, -1));
        _f.C.Rate_us_popup_NoThanks();
        Assert.Equal(2, Prefs.GetInt(Keys.StopPopup, -1));
        Prefs.SetInt(Keys.StopPopup, 0);
        // One win short of the prompt, so the completion at the end would open it if rating had
        // not set the value to 2.
        Prefs.SetInt(Keys.GameWon, 4);
        _f.C.Rate_us_popup_yes();
        _f.Host.Click("Canvas/RatePopup/Rating/Rate");
        Assert.Equal(2, Prefs.GetInt(Keys.StopPopup, -1));
        Assert.False(_f.C.Rate_us_popup_panel.Shown());
        _f.StartMission(0);
        _f.C.Mission_Completed_Fn(3);
        Assert.False(_f.C.Rate_us_popup_panel.Shown());
    }

    [Fact]
    public void Restart_brings_the_vehicle_back_before_the_mission_point_behind_a_black_screen()
    {
        _f.Load();
        _f.StartMission(8);
        _f.PutVehicle(new Vector3(50, 0, 50));
        _f.C.Mission_Failed_Fn();
        _f.Host.Click("Canvas/FailedPanel/Card/Restart");
        Assert.True(_f.C.blackScreen.Shown());
        Assert.False(_f.C.mission_environment[8].ActiveSelf);
        // The vehicle is moved 1.5 s after the click: at 1.4 s it is still at the old place, at
        // 1.55 s it stands before the point. The black screen outlasts the move, so the jump is
        // not seen, and is gone by 2.55 s.
        _f.Host.RunSeconds(1.4f);
        Assert.True(Vector3.Distance(new Vector3(50, 0, 50), _f.Player.Transform.Position) < 5f);
        _f.Host.RunSeconds(0.15f);
        var p = _f.Point(8).Transform.Position;
        Assert.True(Vector3.Distance(p + new Vector3(0, -1, -10), _f.Player.Transform.Position) < 0.5f);
        Assert.True(_f.C.blackScreen.Shown());
        _f.Host.RunSeconds(1.0f);
        Assert.False(_f.C.blackScreen.Shown());
        // Go, Restart and the Continue it runs each click once.
        Assert.Equal(3, _f.Played("click"));
    }
}
