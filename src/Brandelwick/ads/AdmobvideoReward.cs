/*
 * Keeps one rewarded advert loaded ahead of demand and shows it on request. The first frame starts
 * wait(), which holds until adverts are allowed and then loads if the game is online.
 * ShowRewardAdd shows the loaded advert, or passes the request to SecondNetVideoAds and starts
 * another load. Closing an advert also leads back to wait(), so the next one is fetched early.
 */
using System.Globalization;
using Brandelwick.Engine;
using Brandelwick.Engine.Ads;

namespace Brandelwick;

/// <summary>Rewarded-video adapter of the primary network (entry point: <see cref="ShowRewardAdd"/>).</summary>
public class AdmobvideoReward : Component
{
    public static AdmobvideoReward? Instance;

    /// <summary>The current rewarded advert; replaced by every new load.</summary>
    public RewardedAd? rewardedAd;

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame() => StartSequence(wait());

    private IEnumerator<Wait> wait()
    {
        while (!AdGate.Allowed) yield return Wait.NextFrame;
        // Offline ends the sequence with nothing loaded; a later ShowRewardAdd that passes both
        // gates starts it again.
        if (!AdGate.Online) yield break;
        LoadRewarded();
    }

    private void LoadRewarded()
    {
        rewardedAd = new RewardedAd(ServerDataManager.Instance?.AdmobVideoId ?? "");
        // Handlers belong to this one advert object, so each load attaches them afresh, and does
        // so before LoadAd so that no event is missed.
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        var request = new AdRequest.Builder().Build();
        rewardedAd.LoadAd(request);
    }

    public void HandleRewardedAdLoaded() => Log.Info("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdOpening() => Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(string message) =>
        Log.Info("HandleRewardedAdFailedToShow event received with message: " + message);

    // Nothing is credited: no game state depends on a rewarded advert being watched.
    public void HandleUserEarnedReward(Reward reward) =>
        Log.Info("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);

    public void HandleRewardedAdClosed()
    {
        Log.Info("HandleRewardedAdClosed event received");
        StartSequence(wait());
    }

    /// <summary>Requests a rewarded video; returns at once, credits nothing.</summary>
    public void ShowRewardAdd()
    {
        if (!AdGate.Online) return;
        if (!AdGate.Allowed) return;
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
        }
        else
        {
            // With rewardedAd still null, for example, this request goes to the second network
            // while wait() loads a primary advert for a later one.
            SecondNetVideoAds.Instance?.ShowRewardedVideo();
            StartSequence(wait());
        }
    }
}
