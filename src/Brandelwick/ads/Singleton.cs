using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>A single-instance base: the first one found in the running scenes, or a new object named after the type.</summary>
public class Singleton<T> : Component where T : Component, new()
{
    public static T? instance;

    public static T Instance
    {
        get
        {
            if (instance != null && !instance.Object.IsDestroyed) return instance;
            instance = Scene.FindFirst<T>();
            if (instance == null)
            {
                var obj = SceneObject.Create(typeof(T).Name);
                instance = obj.AddComponent<T>();
            }
            return instance;
        }
    }
}
