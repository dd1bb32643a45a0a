using Brandelwick.Engine;
using Brandelwick.Engine.Ads;

namespace Brandelwick;

/// <summary>Interstitial advert adapter of the primary network (entry point: <see cref="ShowAd"/>).</summary>
public class AdmobManagerInt : Component
{
    public static AdmobManagerInt? _instance;
    public static AdmobManagerInt? Instance => _instance;

    /// <summary>The current interstitial; replaced by every new load.</summary>
    public InterstitialAd? interstitial;

    protected override void OnCreated()
    {
        SingleInstance.Claim(ref _instance, this);
    }

    protected override void OnFirstFrame()
    {
        if (_instance != this) return;
        StartSequence(wait());
    }

    private IEnumerator<Wait> wait()
    {
        while (!AdGate.Allowed) yield return Wait.NextFrame;
        if (!AdGate.Online) yield break;
        RequestInterstitial();
    }

    /// <summary>Creates and loads a fresh interstitial with the id the holder has now.</summary>
    public void RequestInterstitial()
    {
        interstitial = new InterstitialAd(ServerDataManager.Instance?.AdmobIntId ?? "");
        interstitial.OnAdLoaded += HandleOnAdLoaded;
        interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitial.OnAdOpening += HandleOnAdOpened;
        interstitial.OnAdClosed += HandleOnAdClosed;
        var request = new AdRequest.Builder().Build();
        interstitial.LoadAd(request);
    }

    public void HandleOnAdLoaded() => Log.Info("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(string message) => Log.Info("faild to Load");

    public void HandleOnAdOpened() => Log.Info("HandleAdOpened event received");

    public void HandleOnAdClosed()
    {
        Log.Info("HandleAdClosed event received");
        RequestInterstitial();
    }

    /// <summary>Requests an interstitial; returns at once and never reports back.</summary>
    public void ShowAd()
    {
        if (!AdGate.Online) return;
        if (!AdGate.Allowed) return;
        if (interstitial != null && interstitial.IsLoaded())
        {
            Log.Info("AdShow");
            interstitial.Show();
        }
        else
        {
            SecondNetIntAds.Instance?.ShowInterstitialAd();
            RequestInterstitial();
        }
    }
}
