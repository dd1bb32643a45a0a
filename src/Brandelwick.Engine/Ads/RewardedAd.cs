namespace Brandelwick.Engine.Ads;

/// <summary>
/// A rewarded video of the primary network for one ad unit: 15 seconds, skippable after 5; watched to the end it
/// raises <see cref="OnUserEarnedReward"/> before <see cref="OnAdClosed"/>. Events arrive on the main thread.
/// </summary>
public sealed class RewardedAd
{
    public static readonly Reward DefaultReward = new("coins", 10);
    private AdCreative? _creative;
    private bool _loading;

    public RewardedAd(string adUnitId) => AdUnitId = adUnitId ?? "";

    public string AdUnitId { get; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    /// <summary>Carries the network's message.</summary>
    public event Action<string>? OnAdFailedToShow;
    public event Action<Reward>? OnUserEarnedReward;
    public event Action? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_loading) return;
        _loading = true;
        _creative = null;
        AdServer.Load(AdUnitId, Loaded);
    }

    public bool IsLoaded() => _creative != null;

    public void Show()
    {
        var creative = _creative;
        if (creative == null)
        {
            OnAdFailedToShow?.Invoke("The rewarded ad is not ready to be shown.");
            return;
        }
        _creative = null;
        AdOverlay.Show(creative, AdFormat.Rewarded, "primary",
            () => OnAdOpening?.Invoke(),
            () => OnUserEarnedReward?.Invoke(DefaultReward),
            _ => OnAdClosed?.Invoke());
    }

    private void Loaded(AdCreative? creative, string error)
    {
        _loading = false;
        _creative = creative;
        if (creative != null) OnAdLoaded?.Invoke();
        else OnAdFailedToLoad?.Invoke(error);
    }
}
