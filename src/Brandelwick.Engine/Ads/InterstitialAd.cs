namespace Brandelwick.Engine.Ads;

/// <summary>
/// A full-screen advert of the primary network for one ad unit. Load it, wait for <see cref="OnAdLoaded"/>
/// (or <see cref="OnAdFailedToLoad"/>), then <see cref="Show"/> it once. Events arrive on the main thread.
/// </summary>
public sealed class InterstitialAd
{
    private AdCreative? _creative;
    private bool _loading;

    public InterstitialAd(string adUnitId) => AdUnitId = adUnitId ?? "";

    public string AdUnitId { get; }

    public event Action? OnAdLoaded;
    /// <summary>Carries the network's reason ("No fill" for an unknown unit).</summary>
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    /// <summary>Starts fetching the creative; it takes as long as the request to the creative server.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_loading) return;
        _loading = true;
        _creative = null;
        AdServer.Load(AdUnitId, Loaded);
    }

    public bool IsLoaded() => _creative != null;

    /// <summary>Puts the advert over the window; an advert that is not loaded (or already shown) shows nothing.</summary>
    public void Show()
    {
        var creative = _creative;
        if (creative == null) return;
        _creative = null; // one showing per load
        AdOverlay.Show(creative, AdFormat.Interstitial, "primary", () => OnAdOpening?.Invoke(), null, _ => OnAdClosed?.Invoke());
    }

    private void Loaded(AdCreative? creative, string error)
    {
        _loading = false;
        _creative = creative;
        if (creative != null) OnAdLoaded?.Invoke();
        else OnAdFailedToLoad?.Invoke(error);
    }
}
