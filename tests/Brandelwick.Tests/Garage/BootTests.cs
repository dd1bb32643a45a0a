/*
 * Checks that the services meant to live for the whole run exist once, sit in the persistent scene
 * and survive scene changes. GarageRun loads the chosen start scene and takes one step, going on
 * to the main menu unless toMenu is false. Starting from the boot scene and starting straight in
 * the garage must both leave these objects in place.
 */
using Brandelwick.Engine;

namespace Brandelwick.Tests.Garage;

public sealed class BootTests
{
    [Fact]
    public void Start_up_opens_the_garage_with_the_run_long_objects_kept_and_made_once()
    {
        using var g = new GarageRun(startScene: BootScene.SceneName);
        Assert.Equal(GarageScene.SceneName, g.Host.Scene.Name);
        var first = Datamanager.Instance;
        Assert.NotNull(first);
        Assert.True(first!.Object.Scene!.IsPersistent);

        // To the gameplay scene and back, as its garage button does.
        g.Host.Click(GarageScene.PlayPath);
        Assert.True(g.Host.RunUntil(() => g.InGamePlay, 10));
        // Returns to the garage without passing through the boot scene, so the checks below show
        // whether the garage's own start makes a second set.
        SceneManager.Load(GarageScene.SceneName);
        g.Host.Step();
        Assert.Equal(GarageScene.SceneName, g.Host.Scene.Name);

        Assert.Same(first, Datamanager.Instance);
        // Inactive objects are included, so a duplicate that was merely switched off would still
        // fail the test.
        Assert.Single(Scene.FindAll<Datamanager>(includeInactive: true));
        Assert.DoesNotContain(Runtime.PersistentScene.Roots, r => r.Name == "Boot");
    }

    [Fact]
    public void Start_up_brings_every_run_long_service_to_life_before_the_garage_starts()
    {
        // Stops after the first step, so the services must be there by then and not only when the
        // menu opens.
        using var g = new GarageRun(startScene: BootScene.SceneName, toMenu: false);
        Assert.NotNull(AdmobManager.instance);
        Assert.NotNull(AdmobManagerInt.Instance);
        Assert.NotNull(AdmobvideoReward.Instance);
        Assert.NotNull(ServerDataManager.Instance);
        Assert.NotNull(SecondNetIntAds.Instance);
        Assert.NotNull(SecondNetVideoAds.Instance);
        Assert.NotNull(IAS_Manager.Instance);
        Assert.True(JarLoader.ScriptReady);
        Assert.NotNull(Scene.FindFirst<APIManager>());
        foreach (var root in Runtime.PersistentScene.Roots)
            Assert.True(root.ActiveInHierarchy, root.Name);
        Assert.Equal(0.5f, AdmobManager.instance!.Object.GetComponent<AudioSource>()!.Volume);
    }

    [Fact]
    public void The_garage_started_on_its_own_still_has_the_run_long_objects()
    {
        using var g = new GarageRun(toMenu: false);
        Assert.NotNull(Datamanager.Instance);
        Assert.True(Datamanager.Instance!.Object.Scene!.IsPersistent);
        // The fallback of -1 tells a key that was never written from one that was stored as 0.
        Assert.Equal(0, Prefs.GetInt(Keys.isads, -1));
    }

    [Fact]
    public void The_garage_sets_the_advert_root_music_to_half_volume()
    {
        using var g = new GarageRun(() =>
        {
            // An advert root left by an earlier scene, kept across loads as it keeps itself.
            SceneManager.Register("AdRoot", s =>
            {
                var obj = s.CreateObject("AdmobManager");
                obj.AddComponent<AudioSource>();
                obj.AddComponent<AdmobManager>();
            });
            // The seed callback runs before the garage is loaded, so the advert root already
            // exists when the garage sets its volume.
            SceneManager.LoadNow("AdRoot");
        }, toMenu: false);
        var root = Scene.FindFirst<AdmobManager>();
        Assert.NotNull(root);
        Assert.Equal(0.5f, root!.Object.GetComponent<AudioSource>()!.Volume);
    }
}
