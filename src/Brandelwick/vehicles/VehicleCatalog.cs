using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick;

/// <summary>The seven vehicles, indices 0 to 6 in the garage's order: driving templates and showroom models.</summary>
public static class VehicleCatalog
{
    public const int Count = 7;

    public static readonly string[] Names = { "Runabout", "Hatch", "Pickup", "Rally", "Muscle", "Sport", "Super" };

    /// <summary>An inactive template of a drivable vehicle, with its trigger volume tagged <paramref name="colliderTag"/>.</summary>
    public static SceneObject BuildTemplate(Scene scene, int index, string colliderTag = "Player_collider")
    {
        var root = scene.CreateObject(Names[index]);
        root.AddComponent<VehicleController>();
        var body = root.AddComponent<MeshRenderer>();
        body.Size = new Vector3(1.8f, 1f, 4.2f);
        body.Offset = new Vector3(0, 0.8f, 0);
        var col = scene.CreateObject("collider");
        col.Tag = colliderTag;
        col.Transform.SetParent(root.Transform, false);
        var v = col.AddComponent<TriggerVolume>();
        v.Size = new Vector3(2f, 1.6f, 4.4f);
        v.Center = new Vector3(0, 0.8f, 0);
        v.Moving = true;
        root.SetActive(false);
        return root;
    }

    /// <summary>The same look without physics, for the garage's turntable.</summary>
    public static SceneObject BuildDisplay(Scene scene, SceneObject parent, int index)
    {
        var root = scene.CreateObject(Names[index]);
        root.Transform.SetParent(parent.Transform, false);
        var body = root.AddComponent<MeshRenderer>();
        body.Size = new Vector3(1.8f, 1f, 4.2f);
        body.Offset = new Vector3(0, 0.8f, 0);
        return root;
    }
}
