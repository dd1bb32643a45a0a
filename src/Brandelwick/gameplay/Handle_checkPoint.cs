using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>A course of ten checkpoints shown one at a time; the counter shows how many have been crossed.</summary>
public class Handle_checkPoint : Component
{
    public const int CourseLength = 10;

    public SceneObject[] CheckPoints = new SceneObject[0];
    public int temp;
    public canvas_handler? cs;
    public SceneObject? CP_counter;
    /// <summary>The goal that ends the run; it stays away until the tenth checkpoint is crossed.</summary>
    public SceneObject? goal;

    public const string CounterLabel = "Checkpoints";

    protected override void OnCreated() => cs = Scene.FindFirst<canvas_handler>();

    protected override void OnActivated()
    {
        for (int i = 0; i < CourseLength && i < CheckPoints.Length; i++)
            CheckPoints[i]?.SetActive(i == 0);
        checkPoint_course.checkPointCrossed = 0;
        temp = 0;
        goal?.SetActive(false);
        CP_counter = cs?.MAxDistanceTextObj;
        CP_counter?.SetActive(true);
        Counter();
        MissionLookup.SetChildText(CP_counter, 1, CounterLabel);
    }

    protected override void OnDeactivated()
    {
        if (CP_counter.Exists() && CP_counter.ActiveSelf) CP_counter.SetActive(false);
    }

    public void Active_next()
    {
        if (temp >= 0 && temp < CheckPoints.Length) CheckPoints[temp]?.SetActive(false);
        if (temp <= CourseLength - 2)
        {
            temp++;
            if (temp < CheckPoints.Length) CheckPoints[temp]?.SetActive(true);
            cs?.Find_Arrow_target();
        }
        else if (goal.Exists() && !goal.ActiveSelf)
        {
            // The course is run: only now can the goal be reached, and the arrow turns to it.
            goal.SetActive(true);
            cs?.Find_Arrow_target();
        }
    }

    public void Counter() =>
        MissionLookup.SetChildText(CP_counter, 0, MissionLookup.CountOf(checkPoint_course.checkPointCrossed, CourseLength));
}
