/*
 * Starts the second network for rewarded videos and listens to its results. The component holding
 * _instance waits for permission, registers itself and initialises the network. AdmobvideoReward
 * calls ShowRewardedVideo when its own advert is not loaded.
 */
using Brandelwick.Engine;
using Brandelwick.Engine.Ads;

namespace Brandelwick;

/// <summary>Rewarded-video adapter of the second network; also its result listener.</summary>
public class SecondNetVideoAds : Component, ISecondAdListener
{
    public static SecondNetVideoAds? _instance;
    public static SecondNetVideoAds? Instance => _instance;

    public bool testMode;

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
        // Registered before Initialize so that callbacks raised during initialisation already
        // reach this object.
        SecondAdNetwork.AddListener(this);
        SecondAdNetwork.Initialize(ServerDataManager.Instance?.SecondNetAppID ?? "", testMode);
    }

    public void ShowRewardedVideo()
    {
        if (!AdGate.Online || !AdGate.Allowed) return;
        var placement = ServerDataManager.Instance?.SecondNetVideoID ?? "";
        if (SecondAdNetwork.IsReady(placement)) SecondAdNetwork.Show(placement);
        else Log.Info("Rewarded video is not ready at the moment! Please try again later!");
    }

    /// <summary>
    /// Nothing to record here: ShowRewardedVideo asks IsReady at the moment of showing.
    /// </summary>
    public void OnReady(string placementId)
    {
    }

    public void OnError(string message)
    {
    }

    public void OnStart(string placementId)
    {
    }

    // Skipped or finished credits nothing; only a failure is worth a warning.
    public void OnFinish(string placementId, ShowResult result)
    {
        if (result == ShowResult.Failed) Log.Warning("The ad did not finish due to an error.");
    }

    /// <summary>
    /// Undoes the AddListener in wait(), so the network does not go on calling a destroyed
    /// component.
    /// </summary>
    protected override void OnDestroyed() => SecondAdNetwork.RemoveListener(this);
}
