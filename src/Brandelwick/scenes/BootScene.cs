using System.Collections.Generic;
using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>
/// The start-up scene: it creates the objects that live for the whole run (progress, adverts,
/// configuration, banners, phone bridge), keeps them across scene loads and moves on to the garage.
/// </summary>
public class BootScene : Component
{
    public const string SceneName = "Boot";
    public const string FirstScene = "Garage";

    /// <summary>The run-long roots made with this keeper, marked to survive scene loads when it is created.</summary>
    public List<SceneObject> KeepObjects = new();
    /// <summary>The scene loaded once the objects are kept; none when the keeper sits in a scene that stays.</summary>
    public string? NextScene;

    public static void Build(Scene scene) => CreatePersistentObjects(scene, FirstScene);

    /// <summary>True once the run-long objects exist (the garage checks this when started on its own).</summary>
    public static bool PersistentObjectsExist => Datamanager.Instance != null && Datamanager.Instance.Object.Exists();

    /// <summary>
    /// Adds the run-long objects to a scene being built, followed by the keeper that marks them;
    /// nothing is added when they already exist, so returning to a scene never makes a second set.
    /// </summary>
    public static void CreatePersistentObjects(Scene scene, string? nextScene)
    {
        int first = scene.Roots.Count;
        if (!PersistentObjectsExist)
        {
            scene.CreateObject("Datamanager").AddComponent<Datamanager>();
            AdsSetup.CreatePersistentObjects(scene);
            PromoSetup.CreatePersistentObjects(scene);
            SaveNotice.CreateIfNeeded(scene);
        }
        var keeper = scene.CreateObject("Boot").AddComponent<BootScene>();
        keeper.NextScene = nextScene;
        var roots = scene.Roots;
        for (int i = first; i < roots.Count; i++)
            if (roots[i] != keeper.Object) keeper.KeepObjects.Add(roots[i]);
    }

    protected override void OnCreated()
    {
        for (int i = 0; i < KeepObjects.Count; i++)
            if (KeepObjects[i].Exists()) KeepObjects[i].KeepAcrossSceneLoads();
        if (NextScene != null) SceneManager.Load(NextScene);
    }
}
