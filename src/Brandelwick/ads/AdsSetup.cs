using Brandelwick.Engine;
using Brandelwick.Engine.Ads;

namespace Brandelwick;

/// <summary>Creates the advert and configuration objects that live for the whole run (called once at start-up).</summary>
public static class AdsSetup
{
    /// <summary>The values the configuration server knows this game by.</summary>
    public const string GameName = "Brandelwick";
    public const string TokenNum = "7341";

    /// <summary>
    /// One "AdmobManager" root (advert root, music source, rewarded adapter) with the other service objects as its
    /// children, so the whole tree survives scene loads with the root. A second call in the same run adds nothing.
    /// </summary>
    public static void CreatePersistentObjects(Scene scene)
    {
        ApplySettings(GameSettings.Current);
        if (AdmobManager.instance != null && !AdmobManager.instance.Object.IsDestroyed) return;

        var root = scene.CreateObject("AdmobManager");
        root.AddComponent(new AudioSource { Clip = BackgroundMusic.Clip, Loop = true, PlayOnActivate = true, Volume = 0.5f });
        root.AddComponent<AdmobManager>();
        root.AddComponent<AdmobvideoReward>();

        var ids = scene.CreateObject("ServerDataManager", root).AddComponent<ServerDataManager>();
        ids.GameName = GameName;
        ids.PkgName = GameSetup.Identifier;
        ids.TokenNum = TokenNum;

        scene.CreateObject("APIManager", root).AddComponent<APIManager>();
        scene.CreateObject("AdmobManagerInt", root).AddComponent<AdmobManagerInt>();
        scene.CreateObject("SecondNetIntAds", root).AddComponent<SecondNetIntAds>();
        scene.CreateObject("SecondNetVideoAds", root).AddComponent<SecondNetVideoAds>();
    }

    /// <summary>Points the configuration client and the ad networks at the servers of this run.</summary>
    public static void ApplySettings(GameSettings settings)
    {
        APIManager.endPointUrl = settings.ConfigServer.TrimEnd('/') + "/game";
        AdServer.BaseAddress = settings.AdServer;
    }
}
