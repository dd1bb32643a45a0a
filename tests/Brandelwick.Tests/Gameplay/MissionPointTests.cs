/*
 * Follows a mission point from the moment the player's vehicle enters it to the start of the
 * mission. Entering stops the engine and, after a delay, opens the assignment panel, which reveals
 * Go later still; from there the player either aborts to free roam or presses Go. The tests step
 * game time to just before and just after each delay, so the order of the waits matters. Some call
 * Mission_Assign_panel directly, which opens the panel without the entry delay. The last test
 * covers how the arrow picks its target.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick.Tests.Gameplay;

public sealed class MissionPointTests : IDisposable
{
    private readonly GamePlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    private const string GoPath = "Canvas/MissionPanel/Card/Go";

    [Fact]
    public void Entering_a_point_stops_the_engine_and_opens_the_panel_2_s_later_with_Go_after_7_s_more()
    {
        _f.Load();
        _f.EnterPoint(3);
        Assert.Equal(1, _f.Played("mission_assigned"));
        Assert.False(_f.Vehicle.EngineRunning);
        // The checks bracket both delays: 1.9 s is too early for the panel and 2.1 s is past it.
        // Go is due at 9 s, so it is missing at 8.9 s and there at 9.2 s.
        _f.Host.RunSeconds(1.9f);
        Assert.False(_f.C.mission_Assign_panel.Shown());
        _f.Host.RunSeconds(0.2f);
        Assert.True(_f.C.mission_Assign_panel.Shown());
        // The panel counts from one while the code counts from zero, so point 3 shows "4".
        Assert.Equal("4", _f.C.mission_no_text!.Value);
        Assert.Equal(3, _f.C.mission_no);
        Assert.False(_f.C.GamePlay.Shown());
        Assert.False(_f.C.minimap.Shown());
        Assert.False(_f.Host.CanClick(GoPath));
        _f.Host.RunSeconds(6.8f);
        Assert.False(_f.Host.CanClick(GoPath));
        // The mission number is stored when Go appears, not when the panel opens, so an early
        // abort leaves the earlier value.
        Assert.Equal(-1, Prefs.GetInt(Keys.LastMissionplayed, -1));
        _f.Host.RunSeconds(0.3f);
        Assert.True(_f.Host.CanClick(GoPath));
        Assert.Equal(3, Prefs.GetInt(Keys.LastMissionplayed, -1));
    }

    [Fact]
    public void The_description_is_revealed_from_the_mission_table()
    {
        _f.Load();
        _f.C.Mission_Assign_panel(5);
        _f.Host.RunSeconds(10f);
        // Compares the text visible so far with the whole entry in the table, so it passes only
        // once the reveal has run to its end.
        Assert.Equal(_f.C.Mission_description_string[5], _f.C.Mission_des_text!.VisibleText);
        Assert.NotEmpty(_f.C.Mission_des_text.Value);
    }

    [Fact]
    public void Aborting_early_keeps_the_last_mission_and_never_shows_Go()
    {
        _f.Load(() => Prefs.SetInt(Keys.LastMissionplayed, 2));
        _f.C.Mission_Assign_panel(6);
        _f.Host.RunSeconds(3f);
        _f.Host.Click("Canvas/MissionPanel/Card/Abort");
        // With the 3 s before the abort this makes 9 s, past the 7 s at which Go would have
        // appeared had the abort not cancelled it.
        _f.Host.RunSeconds(6f);
        Assert.False(_f.C.mission_Assign_panel.Shown());
        Assert.False(Scene.Find(GoPath)!.ActiveSelf);
        Assert.Equal(2, Prefs.GetInt(Keys.LastMissionplayed, -1));
        Assert.True(_f.C.GamePlay.Shown());
        Assert.True(_f.C.minimap.Shown());
        Assert.True(_f.Vehicle.EngineRunning);
    }

    [Fact]
    public void Aborting_after_Go_was_shown_leaves_the_mission_saved()
    {
        _f.Load();
        _f.C.Mission_Assign_panel(6);
        _f.Host.RunSeconds(7.1f);
        _f.Host.Click("Canvas/MissionPanel/Card/Abort");
        Assert.Equal(6, Prefs.GetInt(Keys.LastMissionplayed, -1));
    }

    [Fact]
    public void A_volume_that_is_not_the_players_changes_nothing()
    {
        _f.Load();
        // A moving volume of another car is placed right in the point; only the player's own
        // volume may trigger it.
        var other = SceneObject.Create("Opponent");
        other.Tag = "RaceCar";
        var v = other.AddComponent<TriggerVolume>();
        v.Moving = true;
        v.Size = new Vector3(2, 2, 4);
        other.Transform.Position = _f.Point(1).Transform.Position;
        // Longer than the 2 s opening delay, so a wrongly started opening would show by now.
        _f.Host.RunSeconds(3f);
        Assert.Equal(0, _f.Played("mission_assigned"));
        Assert.False(_f.C.mission_Assign_panel.Shown());
        Assert.True(_f.Vehicle.EngineRunning);
    }

    [Fact]
    public void Entering_a_point_twice_within_2_s_opens_its_panel_twice()
    {
        _f.Load();
        _f.EnterPoint(1);
        _f.Host.RunSeconds(0.5f);
        // Out of the point and straight back in.
        _f.PutVehicle(_f.Point(1).Transform.Position + new Vector3(0, -2, -30));
        // The vehicle has to be seen outside the point before it returns, or the second entry
        // would count as staying inside.
        _f.Host.Step(2);
        _f.EnterPoint(1);
        Assert.Equal(2, _f.Played("mission_assigned"));
        // The first entry's opening falls due about 2 s after it, which is 1.5 s after the second
        // entry. Abort closes that panel but does not cancel the second opening, due half a second
        // later.
        _f.Host.RunSeconds(1.5f);
        Assert.True(_f.C.mission_Assign_panel.Shown());
        _f.Host.Click("Canvas/MissionPanel/Card/Abort");
        Assert.False(_f.C.mission_Assign_panel.Shown());
        // The second entry's own opening, 2 s after it.
        _f.Host.RunSeconds(0.6f);
        Assert.True(_f.C.mission_Assign_panel.Shown());
        Assert.Equal(1, _f.C.mission_no);
        // The second opening starts its own wait for Go.
        Assert.False(_f.Host.CanClick(GoPath));
    }

    [Fact]
    public void Staying_inside_a_point_after_Abort_does_not_reopen_it()
    {
        _f.Load();
        _f.EnterPoint(1);
        _f.Host.RunSeconds(2.1f);
        _f.Host.Click("Canvas/MissionPanel/Card/Abort");
        // A point reacts to the act of entering, so a vehicle that stays inside starts nothing
        // new.
        _f.Host.RunSeconds(3f);
        Assert.False(_f.C.mission_Assign_panel.Shown());
        Assert.Equal(1, _f.Played("mission_assigned"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mission_that_ends_with_the_vehicle_standing_in_a_point_does_not_open_that_point_over_the_result(bool won)
    {
        _f.Load();
        _f.StartMission(5);
        // The points are switched off during a mission, so the vehicle stands in one unnoticed.
        // Ending the mission switches them on around it, and that must not count as an entry.
        _f.EnterPoint(5);
        if (won) _f.C.Mission_Completed_Fn(1);
        else _f.C.Mission_Failed_Fn();
        _f.Host.RunSeconds(3f);
        Assert.False(_f.C.mission_Assign_panel.Shown());
        Assert.Equal(0, _f.Played("mission_assigned"));
        // Back in free roam the point works as usual once the vehicle drives out and in again.
        _f.Host.Click(won ? "Canvas/CompletePanel/Card/Continue" : "Canvas/FailedPanel/Card/Continue");
        // Driving out and stepping a frame lets the point see the vehicle leave, so that the next
        // entry counts.
        _f.PutVehicle(_f.Point(5).Transform.Position + new Vector3(0, -2, -30));
        _f.Host.Step();
        _f.EnterPoint(5);
        _f.Host.RunSeconds(2.1f);
        Assert.True(_f.C.mission_Assign_panel.Shown());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(10, true)]
    public void Go_starts_the_mission_and_shows_the_arrow_except_for_missions_2_and_4(int mission, bool arrow)
    {
        _f.Load();
        _f.StartMission(mission, emptyGroup: false);
        var c = _f.C;
        Assert.Equal(arrow, c.Arrow.Shown());
        Assert.True(canvas_handler.mission_continue);
        Assert.True(c.mission_environment[mission].ActiveSelf);
        Assert.False(c.M_AssignObj_Parent.Shown());
        Assert.False(c.mission_Assign_panel.Shown());
        Assert.False(c.respawn_for_pausebtn!.ActiveSelf);
        Assert.False(c.minimap.Shown());
        Assert.True(c.GamePlay.Shown());
        Assert.Equal(1, _f.Played("click"));
    }

    /// <summary>
    /// Stored values 1 to 3 light the display at index value minus one. A stored 4 means no stars
    /// yet, and its index of -1 matches none of the three.
    /// </summary>
    [Theory]
    [InlineData(4, -1)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public void The_panel_shows_only_the_display_of_the_stored_stars(int stored, int shownIndex)
    {
        // The star keys count from one, so point 2 reads "StarM3".
        _f.Load(() => Prefs.SetInt("StarM3", stored));
        _f.EnterPoint(2);
        _f.Host.RunSeconds(2.1f);
        for (int k = 0; k < 3; k++) Assert.Equal(k == shownIndex, _f.C.stars_MAssign[k].ActiveSelf);
    }

    [Fact]
    public void Arrow_takes_the_tagged_target_keeps_it_when_none_is_tagged_and_starts_from_the_vehicle()
    {
        _f.Load();
        var pointer = _f.C.Arrow!.GetComponent<LookAtFollower>()!;
        _f.C.Find_Arrow_target();
        Assert.Same(_f.Player, pointer.LookTarget);
        var target = SceneObject.Create("Target");
        target.Tag = "LookAtTarget";
        _f.C.Find_Arrow_target();
        Assert.Same(target, pointer.LookTarget);
        // An inactive object is no longer found by its tag, so the search comes back empty and the
        // pointer keeps its last target.
        target.SetActive(false);
        _f.C.Find_Arrow_target();
        Assert.Same(target, pointer.LookTarget);
    }
}
