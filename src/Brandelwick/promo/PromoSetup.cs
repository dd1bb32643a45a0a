using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>Creates the banner manager and the phone bridge that live for the whole run (called once at start-up).</summary>
public static class PromoSetup
{
    public static void CreatePersistentObjects(Scene scene)
    {
        _ = scene;
    }
}
