namespace Brandelwick.Engine.Ads;

/// <summary>
/// What the primary network's formats share: one ad unit, one creative load at a time, and the events of loading,
/// opening and closing. Events arrive on the main thread.
/// </summary>
public abstract class PrimaryAdUnit
{
    private AdCreative? _creative;
    private bool _loading;

    protected PrimaryAdUnit(string adUnitId) => AdUnitId = adUnitId ?? "";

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

    /// <summary>The loaded creative, given out once: one showing per load.</summary>
    protected AdCreative? TakeCreative()
    {
        var creative = _creative;
        _creative = null;
        return creative;
    }

    protected void RaiseOpening() => OnAdOpening?.Invoke();

    protected void RaiseClosed() => OnAdClosed?.Invoke();

    private void Loaded(AdCreative? creative, string error)
    {
        _loading = false;
        _creative = creative;
        if (creative != null) OnAdLoaded?.Invoke();
        else OnAdFailedToLoad?.Invoke(error);
    }
}
