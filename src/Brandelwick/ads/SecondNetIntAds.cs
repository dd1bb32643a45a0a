/*
 * Starts the second network once adverts are allowed, then shows an interstitial on request if its
 * placement is ready. Only the component holding _instance runs the start-up sequence.
 * ShowInterstitialAd checks the gates again, since the connection can change after start-up.
 */
using Brandelwick.Engine;
using Brandelwick.Engine.Ads;

namespace Brandelwick;

/// <summary>Interstitial adapter of the second network: the fallback when the primary has nothing loaded.</summary>
public class SecondNetIntAds : Component
{
    public static SecondNetIntAds? _instance;
    public static SecondNetIntAds? Instance => _instance;

    public bool testMode;

    protected override void OnCreated()
    {
        SingleInstance.Claim(ref _instance, this);
    }

    protected override void OnFirstFrame()
    {
        // A component that did not get the slot in OnCreated stops here, so the network is not
        // initialised a second time.
        if (_instance != this) return;
        StartSequence(wait());
    }

    private IEnumerator<Wait> wait()
    {
        while (!AdGate.Allowed) yield return Wait.NextFrame;
        if (!AdGate.Online) yield break;
        SecondAdNetwork.Initialize(ServerDataManager.Instance?.SecondNetAppID ?? "", testMode);
    }

    public void ShowInterstitialAd()
    {
        if (!AdGate.Online || !AdGate.Allowed) return;
        // Looked up on each call, so an identifier replaced by the configuration answer is picked
        // up.
        var placement = ServerDataManager.Instance?.SecondNetIntID ?? "";
        if (SecondAdNetwork.IsReady(placement))
        {
            Log.Info("Unity Int Show");
            SecondAdNetwork.Show(placement);
        }
        else
        {
            Log.Info("Interstitial ad not ready at the moment! Please try again later!");
        }
    }
}
