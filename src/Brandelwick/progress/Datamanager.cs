using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>Owns the advert switch. Created once per run; creation turns adverts off until the configuration answer.</summary>
public class Datamanager : Component
{
    public static Datamanager? Instance;

    /// <summary>The stored "isads"; 1 allows adverts and promo links. No copy is kept here.</summary>
    public int isads
    {
        get => Prefs.GetInt(Keys.isads, Keys.isadsDefault);
        set => Prefs.SetInt(Keys.isads, value);
    }

    protected override void OnCreated()
    {
        Instance = this;
        isads = 0;
    }

    /// <summary>True when the advert switch reads exactly 1.</summary>
    public static bool AdsAllowed => Instance != null && Instance.isads == 1;
}
