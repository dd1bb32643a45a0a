using Brandelwick.Engine;
using Brandelwick.Engine.Android;

namespace Brandelwick;

/// <summary>Creates the banner manager and the phone bridge that live for the whole run (called once at start-up).</summary>
public static class PromoSetup
{
    public static void CreatePersistentObjects(Scene scene)
    {
        if (IAS_Manager.Instance != null && !IAS_Manager.Instance.Object.IsDestroyed) return;
        var settings = GameSettings.Current;
        AndroidDevice.SetInstalledPackages(settings.InstalledPackages);

        // The bridge first, so the manager's package query finds it in place.
        var bridge = scene.CreateObject("JarLoaderObj");
        bridge.AddComponent<JarLoader>();
        KeepIfRunning(bridge);

        var obj = scene.CreateObject("IAS_Manager");
        var manager = obj.AddComponent<IAS_Manager>();
        manager.BundleID = App.Identifier;
        manager.IAS_AdURL = IAS_Manager.ManifestAddress(settings.BannerServer);
        manager.IAS_AdURL_Backscreen = manager.IAS_AdURL;
        // Screens 1 to 3 (menu, pause, mission completed) rotate their game at every selection.
        manager.isAd1 = true;
        manager.isAd2 = true;
        manager.isAd3 = true;
        KeepIfRunning(obj);
    }

    // A scene still being built is kept by the start-up scene's keeper once it runs; marking it now would
    // pull the object out of the scene before it comes to life.
    private static void KeepIfRunning(SceneObject obj)
    {
        if (obj.Scene is { IsRunning: true }) obj.KeepAcrossSceneLoads();
    }
}
