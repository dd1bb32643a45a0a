using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>Test buttons for an advert check scene; only the scene switch does anything.</summary>
public class AdmobTestCall : Component
{
    public string sceneToLoad = "";

    /// <summary>Replaces the current scene (at the end of this frame, so no frame runs half in each scene).</summary>
    public void SceneLoad() => SceneManager.Load(sceneToLoad);

    public void LoadInterstitial() { }
    public void ShowInterstitial() { }
    public void LoadBanner() { }
    public void ShowBanner() { }
    public void HideBanner() { }
    public void DestroyBanner() { }
    public void ShowRewardedVideo() { }
    public void LoadRewardedBasedVideo() { }
}
