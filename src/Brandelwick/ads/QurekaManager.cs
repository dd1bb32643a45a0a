using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>Promo buttons for the quiz portal: hidden until adverts are allowed, then shown for good.</summary>
public class QurekaManager : Component
{
    public static QurekaManager? Instance;

    /// <summary>The portal the buttons open.</summary>
    public string url = GameSettings.Current.QuizPortal;
    /// <summary>The promo buttons or their containers, inactive in the scene until revealed.</summary>
    public List<SceneObject> qurekaList = new();

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame() => StartSequence(wait());

    private IEnumerator<Wait> wait()
    {
        while (!AdGate.Allowed) yield return Wait.NextFrame;
        for (int i = 0; i < qurekaList.Count; i++) qurekaList[i]?.SetActive(true);
    }

    /// <summary>Opens the portal (the promo buttons call this).</summary>
    public void ShowQurekaAds()
    {
        if (!AdGate.Online) return;
        if (!AdGate.Allowed) return;
        App.OpenUrl(url);
    }
}
