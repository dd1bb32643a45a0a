using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>The persistent advert root; its object carries the music's audio source.</summary>
public class AdmobManager : Component
{
    public static AdmobManager? instance;

    protected override void OnCreated()
    {
        if (instance == null || instance.Object.IsDestroyed)
        {
            instance = this;
            Object.KeepAcrossSceneLoads();
        }
        else
        {
            Destroy(Object);
        }
    }

    /// <summary>The audio source on the advert root, whose volume each scene sets.</summary>
    public AudioSource? Source => Object.GetComponent<AudioSource>();
}
