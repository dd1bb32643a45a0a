using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>Button forwarders: the scene's interface calls these by name.</summary>
public class AdsCaller : Component
{
    public void IntAdsShow() => AdmobManagerInt.Instance?.ShowAd();

    public void VdoAdsShow() => AdmobvideoReward.Instance?.ShowRewardAdd();
}
