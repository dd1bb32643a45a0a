using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>Creates the advert and configuration objects that live for the whole run (called once at start-up).</summary>
public static class AdsSetup
{
    public static void CreatePersistentObjects(Scene scene)
    {
        _ = scene;
    }
}
