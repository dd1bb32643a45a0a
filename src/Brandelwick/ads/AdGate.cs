using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>The two checks every advert and promo link makes, read afresh each time.</summary>
public static class AdGate
{
    /// <summary>Internet reachable, by carrier data or by local network.</summary>
    public static bool Online => App.InternetReachability != InternetReachability.NotReachable;

    /// <summary>The advert switch reads exactly 1 (no switch owner yet: not allowed).</summary>
    public static bool Allowed => Datamanager.Instance != null && Datamanager.Instance.isads == 1;
}
