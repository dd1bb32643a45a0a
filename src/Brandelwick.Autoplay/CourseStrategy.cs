using Brandelwick.Engine;

namespace Brandelwick.Autoplay;

/// <summary>The checkpoint course: through each checkpoint as it is shown, then on to the goal.</summary>
public sealed class CourseStrategy : MissionStrategy
{
    private readonly Handle_checkPoint _course;

    public CourseStrategy(Handle_checkPoint course) => _course = course;

    protected override bool Play()
    {
        var next = Shown();
        if (next != null)
        {
            C.Nav.GoTo(C.PlayerPos, MissionContext.AimOf(next), C.Now, 35f);
            return true;
        }
        return DriveToGoal();
    }

    /// <summary>The checkpoint on show that is still to be crossed.</summary>
    private SceneObject? Shown()
    {
        var points = _course.CheckPoints;
        int t = _course.temp;
        if (t >= 0 && t < points.Length && IsLive(points[t])) return points[t];
        for (int i = 0; i < points.Length && i < Handle_checkPoint.CourseLength; i++)
            if (IsLive(points[i])) return points[i];
        return null;
    }

    private static bool IsLive(SceneObject? p)
    {
        if (!p.Shown()) return false;
        var v = p.GetComponent<TriggerVolume>();
        return v == null || v.Enabled;
    }
}
