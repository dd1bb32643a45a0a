namespace Brandelwick.Engine.Ads;

/// <summary>
/// A full-screen advert of the primary network for one ad unit. Load it, wait for <see cref="PrimaryAdUnit.OnAdLoaded"/>
/// (or <see cref="PrimaryAdUnit.OnAdFailedToLoad"/>), then <see cref="Show"/> it once.
/// </summary>
public sealed class InterstitialAd : PrimaryAdUnit
{
    public InterstitialAd(string adUnitId) : base(adUnitId) { }

    /// <summary>Puts the advert over the window; an advert that is not loaded (or already shown) shows nothing.</summary>
    public void Show()
    {
        // A capped request fills nothing and keeps the loaded advert for a later one.
        if (IsLoaded() && AdCaps.Declines("interstitial")) return;
        var creative = TakeCreative();
        if (creative == null) return;
        AdOverlay.Show(creative, AdFormat.Interstitial, "primary", RaiseOpening, null, _ => RaiseClosed());
    }
}
