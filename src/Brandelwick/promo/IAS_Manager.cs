using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>Cross-promotion banner manager (entry point: <see cref="ResetMainBanners"/>).</summary>
public class IAS_Manager : Component
{
    public static IAS_Manager? Instance;

    /// <summary>Asks for a fresh main-banner selection; returns at once.</summary>
    public void ResetMainBanners()
    {
    }
}
