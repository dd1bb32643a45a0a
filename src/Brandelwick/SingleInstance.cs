using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>The claim of a service component that lives once per run and stays through scene loads.</summary>
public static class SingleInstance
{
    /// <summary>
    /// Makes <paramref name="self"/> the instance and keeps its object across scene loads, unless a live one is
    /// already held: then the newcomer's object is destroyed and the answer is false.
    /// </summary>
    public static bool Claim<T>(ref T? held, T self) where T : Component
    {
        if (held != null && held != self && !held.Object.IsDestroyed)
        {
            Component.Destroy(self.Object);
            return false;
        }
        held = self;
        self.Object.KeepAcrossSceneLoads();
        return true;
    }
}
