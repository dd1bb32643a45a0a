using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>One checkpoint of a course: counts itself when the vehicle passes and lets the course show the next.</summary>
public class checkPoint_course : Component
{
    /// <summary>Checkpoints crossed in the running course.</summary>
    public static int checkPointCrossed;

    private Handle_checkPoint? _course;

    protected override void OnActivated()
    {
        if (Object.ChildCount > 0) Object.GetChild(0).SetActive(true);
        var volume = GetComponent<TriggerVolume>();
        if (volume != null) volume.Enabled = true;
    }

    protected override void OnFirstFrame() => _course ??= MissionLookup.InAncestors<Handle_checkPoint>(Object);

    protected override void OnTriggerEntered(TriggerVolume other)
    {
        if (other.Tag != "Player_collider") return;
        _course ??= MissionLookup.InAncestors<Handle_checkPoint>(Object);
        checkPointCrossed++;
        _course?.Active_next();
        _course?.Counter();
        if (Object.ChildCount > 0) Object.GetChild(0).SetActive(false);
        var volume = GetComponent<TriggerVolume>();
        if (volume != null) volume.Enabled = false;
    }
}
