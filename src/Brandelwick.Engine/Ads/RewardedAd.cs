namespace Brandelwick.Engine.Ads;

/// <summary>
/// A rewarded video of the primary network for one ad unit: 15 seconds, skippable after 5; watched to the end it
/// raises <see cref="OnUserEarnedReward"/> before <see cref="PrimaryAdUnit.OnAdClosed"/>.
/// </summary>
public sealed class RewardedAd : PrimaryAdUnit
{
    public static readonly Reward DefaultReward = new("coins", 10);

    public RewardedAd(string adUnitId) : base(adUnitId) { }

    /// <summary>Carries the network's message.</summary>
    public event Action<string>? OnAdFailedToShow;
    public event Action<Reward>? OnUserEarnedReward;

    public void Show()
    {
        if (IsLoaded() && AdCaps.Declines("rewarded"))
        {
            OnAdFailedToShow?.Invoke("Frequency cap reached; try again later.");
            return;
        }
        var creative = TakeCreative();
        if (creative == null)
        {
            OnAdFailedToShow?.Invoke("The rewarded ad is not ready to be shown.");
            return;
        }
        AdOverlay.Show(creative, AdFormat.Rewarded, "primary",
            RaiseOpening,
            () => OnUserEarnedReward?.Invoke(DefaultReward),
            _ => RaiseClosed());
    }
}
