using Brandelwick.Engine;
using Brandelwick.Engine.UI;

namespace Brandelwick;

/// <summary>
/// A banner widget: stays invisible until its banner image is there, follows every new selection of
/// the manager, and opens the promoted game's store page when tapped.
/// </summary>
public class IAS_Handler : Component
{
    private static readonly Color Invisible = Color.FromBytes(255, 255, 255, 0);
    private static readonly Color Opaque = Color.FromBytes(255, 255, 255, 255);

    public int bannerID;
    public bool backscreen_ad;

    private bool textureSet;
    private float LastUpdated;
    private Widget? TextureIas;
    // The manager's selection last reloaded; time alone cannot tell selections apart while the game is paused.
    private int _seenSelection = -1;
    // Selections are counted per manager: a newer manager starts counting afresh.
    private IAS_Manager? _seenManager;
    private string? _clickedLine;

    protected override void OnCreated()
    {
        TextureIas = (Widget?)GetComponent<RawImage>() ?? GetComponent<Image>();
        if (!textureSet && TextureIas != null) TextureIas.Color = Invisible;
    }

    protected override void OnFirstFrame()
    {
        if (!textureSet) LoadTexture();
    }

    protected override void OnFrame()
    {
        if (!textureSet) LoadTexture();
        var manager = IAS_Manager.Instance;
        float stamp = manager == null ? 0f : backscreen_ad ? manager.BackscreenLastUpdated : manager.MainLastUpdated;
        int selection = manager == null ? 0 : backscreen_ad ? manager.BackscreenSelectionCount : manager.MainSelectionCount;
        if (LastUpdated <= stamp && (selection != _seenSelection || manager != _seenManager))
        {
            LastUpdated = GameTime.Time;
            _seenSelection = selection;
            _seenManager = manager;
            textureSet = false;
        }
    }

    /// <summary>The widget's button calls this when tapped.</summary>
    public void FncBtnPress()
    {
        Log.Info(_clickedLine ??= Name + ": I am clicked.");
        var manager = IAS_Manager.Instance;
        if (!SetReady(manager)) return;
        string address = manager!.GetAdURL(bannerID, backscreen_ad);
        // The opener takes only http, https and store addresses, and logs any other.
        if (address.Length > 0) App.OpenUrl(address);
    }

    private void LoadTexture()
    {
        var manager = IAS_Manager.Instance;
        if (!SetReady(manager)) return;
        if (manager!.GetAdTexture(bannerID, backscreen_ad) == null) return;
        var picture = manager.GetAdTexture(bannerID, backscreen_ad);
        switch (TextureIas)
        {
            case RawImage raw: raw.Texture = picture; break;
            case Image image: image.Texture = picture; break;
        }
        textureSet = true;
        if (TextureIas != null) TextureIas.Color = Opaque;
    }

    private bool SetReady(IAS_Manager? manager) =>
        manager != null && (backscreen_ad ? manager.Backscreen_IASReady : manager.Main_IASReady);
}
