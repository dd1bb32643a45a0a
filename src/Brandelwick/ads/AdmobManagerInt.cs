using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>Interstitial advert adapter of the primary network (entry point: <see cref="ShowAd"/>).</summary>
public class AdmobManagerInt : Component
{
    public static AdmobManagerInt? _instance;
    public static AdmobManagerInt? Instance => _instance;

    /// <summary>Requests an interstitial; returns at once and never reports back.</summary>
    public void ShowAd()
    {
    }
}
