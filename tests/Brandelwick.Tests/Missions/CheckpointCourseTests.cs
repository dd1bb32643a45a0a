/*
 * Tests a course of ten checkpoints that appear one after another. Load lines them up ahead of the
 * player and can add a goal that stays hidden until the course is done. Cross drives through one
 * checkpoint and brings the player back, after which the course hides it, shows the next and turns
 * the arrow. The number crossed is static, so restarting the mission has to reset it along with
 * the checkpoints.
 */
using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Tests.Missions;

public sealed class CheckpointCourseTests : IDisposable
{
    private readonly MissionFixture _f = new();
    private Handle_checkPoint _course = null!;

    public void Dispose() => _f.Dispose();

    private Mission_handler? _goal;

    /// <summary>
    /// Builds the course and starts the mission. The goal is optional because the course alone does
    /// not complete the mission, and one test depends on that.
    /// </summary>
    private void Load(bool withGoal = false)
    {
        _f.Load((scene, group, c) =>
        {
            var course = scene.CreateObject("Course", group);
            _course = course.AddComponent<Handle_checkPoint>();
            var points = new SceneObject[10];
            for (int i = 0; i < 10; i++)
            {
                // Checkpoints stand 30 apart from z 200 to z 470, and the goal at z 150, so the
                // player's resting place at z 90 touches none of them.
                var p = MissionFixture.Box(scene, course, "CheckPoint" + i, new Vector3(0, 0, 200 + 30 * i), new Vector3(8, 4, 2));
                p.Tag = "LookAtTarget";
                p.AddComponent<checkPoint_course>();
                // The marker is child 0 of its checkpoint, which the restart test relies on.
                scene.CreateObject("Marker", p);
                points[i] = p;
            }
            _course.CheckPoints = points;
            if (withGoal)
            {
                // As the scene builds missions 7 and 9: the goal waits hidden for the course.
                var g = MissionFixture.Box(scene, group, "Goal", new Vector3(0, 0, 150), new Vector3(10, 4, 10));
                g.Tag = "LookAtTarget";
                _goal = g.AddComponent<Mission_handler>();
                _goal.mission_no = 7;
                g.SetActive(false);
                _course.goal = g;
            }
        }, 7);
        _f.Go();
    }

    /// <summary>
    /// Drives to a checkpoint whether or not it is shown, then returns to z 90 and runs a frame so
    /// the course can settle before the result is read.
    /// </summary>
    private void Cross(int i)
    {
        _f.DriveTo(_course.CheckPoints[i].Transform.Position);
        _f.Player.Transform.Position = new Vector3(0, 0, 90);
        _f.Host.Step();
    }

    /// <summary>
    /// Counts the visible checkpoints; during the course this should be 1, and after the tenth it
    /// should be 0.
    /// </summary>
    private int Shown()
    {
        int n = 0;
        foreach (var p in _course.CheckPoints) if (p.ActiveSelf) n++;
        return n;
    }

    [Fact]
    public void Activation_shows_the_first_checkpoint_and_a_zero_count()
    {
        Load();
        Assert.True(_f.Counter.ActiveSelf);
        Assert.Equal("Checkpoints", MissionFixture.TextOf(_f.Counter, 1));
        Assert.Equal("0 / 10", MissionFixture.TextOf(_f.Counter, 0));
        Assert.True(_course.CheckPoints[0].ActiveSelf);
        Assert.Equal(1, Shown());
    }

    [Fact]
    public void Crossing_a_checkpoint_counts_it_shows_the_next_and_aims_the_arrow_there()
    {
        Load();
        Cross(0);
        Assert.Equal("1 / 10", MissionFixture.TextOf(_f.Counter, 0));
        Assert.False(_course.CheckPoints[0].ActiveSelf);
        Assert.True(_course.CheckPoints[1].ActiveSelf);
        Assert.Equal(1, Shown());
        Assert.Same(_course.CheckPoints[1], _f.ArrowTarget);
        // A hidden checkpoint cannot be crossed out of order.
        Cross(5);
        // Checkpoint 5 is still hidden, so driving through its place leaves the count at 1.
        Assert.Equal(1, checkPoint_course.checkPointCrossed);
    }

    [Fact]
    public void The_tenth_checkpoint_leaves_nothing_shown_and_the_mission_running()
    {
        Load();
        for (int i = 0; i < 10; i++) Cross(i);
        Assert.Equal("10 / 10", MissionFixture.TextOf(_f.Counter, 0));
        Assert.Equal(0, Shown());
        // Finishing the course is not the end of the mission when no goal is attached.
        Assert.True(canvas_handler.mission_continue);
        Assert.False(_f.Controller.M_complete_Panel!.ActiveSelf);
    }

    /// <summary>
    /// Switching the mission group off and on is the restart. Four checkpoints are crossed before
    /// it, so both the count and the hidden ones have something to reset.
    /// </summary>
    [Fact]
    public void A_new_start_runs_the_course_again_from_the_first_checkpoint()
    {
        Load();
        for (int i = 0; i < 4; i++) Cross(i);
        _f.Group.SetActive(false);
        Assert.False(_f.Counter.ActiveSelf);
        _f.Group.SetActive(true);
        Assert.Equal("0 / 10", MissionFixture.TextOf(_f.Counter, 0));
        Assert.Equal(0, checkPoint_course.checkPointCrossed);
        Assert.True(_course.CheckPoints[0].ActiveSelf);
        // The checkpoint and its marker are separate objects; a checkpoint could come back active
        // with its marker still hidden.
        Assert.True(_course.CheckPoints[0].GetChild(0).ActiveSelf);
        Assert.Equal(1, Shown());
        for (int i = 0; i < 4; i++)
        {
            Cross(i);
            Assert.True(_course.CheckPoints[i + 1].GetChild(0).ActiveSelf);
        }
        Assert.Equal("4 / 10", MissionFixture.TextOf(_f.Counter, 0));
    }

    [Fact]
    public void The_goal_is_armed_only_after_the_tenth_checkpoint()
    {
        Load(withGoal: true);
        var goal = _goal!.Object;
        Assert.False(goal.ActiveSelf);
        // The same drive is made before and after the course: here it must do nothing, and at the
        // end it must complete the mission.
        _f.DriveTo(goal.Transform.Position, 90);
        Assert.False(canvas_handler.Mission_Completed_bool);
        _f.Player.Transform.Position = new Vector3(0, 0, 90);
        for (int i = 0; i < 9; i++) Cross(i);
        // Nine crossings are one short, so the goal has to stay hidden until the next one.
        Assert.False(goal.ActiveSelf);
        Cross(9);
        Assert.True(goal.ActiveSelf);
        Assert.Same(goal, _f.ArrowTarget);
        _f.DriveTo(goal.Transform.Position, 90);
        Assert.True(_f.Controller.M_complete_Panel!.ActiveSelf);

        // A new attempt hides the goal again until the course is run once more.
        _f.Group.SetActive(false);
        _f.Group.SetActive(true);
        Assert.False(goal.ActiveSelf);
    }
}
