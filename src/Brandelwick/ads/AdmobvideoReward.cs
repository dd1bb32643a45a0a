using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>Rewarded-video adapter of the primary network (entry point: <see cref="ShowRewardAdd"/>).</summary>
public class AdmobvideoReward : Component
{
    public static AdmobvideoReward? Instance;

    /// <summary>Requests a rewarded video; returns at once, credits nothing.</summary>
    public void ShowRewardAdd()
    {
    }
}
