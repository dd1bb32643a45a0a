using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>The persistent advert root; its object carries the music's audio source.</summary>
public class AdmobManager : Component
{
    public static AdmobManager? instance;

    protected override void OnCreated()
    {
        SingleInstance.Claim(ref instance, this);
    }

    /// <summary>The audio source on the advert root, whose volume each scene sets.</summary>
    public AudioSource? Source => Object.GetComponent<AudioSource>();
}
