using Brandelwick.Engine;
using Brandelwick.Engine.Vehicles;

namespace Brandelwick;

/// <summary>Where the gameplay code finds and switches the chase camera, so the camera type is named in one place.</summary>
public static class ChaseCam
{
    /// <summary>The object of the first chase camera in the scene, else the object tagged "MainCamera".</summary>
    public static SceneObject? Find()
    {
        var chase = Scene.FindFirst<ChaseCamera>();
        if (chase != null) return chase.Object;
        return Scene.FindWithTag("MainCamera");
    }

    /// <summary>Enables or disables the chase camera component on a camera object (the view stays where it is).</summary>
    public static void SetEnabled(SceneObject? camera, bool on)
    {
        if (!camera.Exists()) return;
        var chase = camera.GetComponent<ChaseCamera>();
        if (chase != null) chase.Enabled = on;
    }
}
