using System.Globalization;
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.UI;

namespace Brandelwick;

/// <summary>
/// Builds banner widgets for the scene builders: a picture, an invisible button over it and an
/// <see cref="IAS_Handler"/>. Sizes are in reference units; banners are 4:1.
/// </summary>
public static class BannerWidgets
{
    public static readonly Vector2 MainBannerSize = new(480, 120);
    public static readonly Vector2 BackscreenBannerSize = new(300, 75);

    /// <summary>
    /// A main banner for a screen (1 the garage menu, 2 the pause panel, 3 the mission-completed panel),
    /// placed at an anchor of the panel (default bottom centre).
    /// </summary>
    public static IAS_Handler AddMainBanner(SceneObject parentPanel, int screen,
        Vector2? anchor = null, Vector2? size = null, Vector2? offset = null)
    {
        var handler = AddBanner(parentPanel, "IAS_Main_" + screen.ToString(CultureInfo.InvariantCulture),
            anchor ?? new Vector2(0.5f, 1f), size ?? MainBannerSize, offset ?? new Vector2(0, -16));
        handler.bannerID = screen;
        handler.backscreen_ad = false;
        return handler;
    }

    /// <summary>The same, in a scene; with no panel the banner gets a canvas of its own.</summary>
    public static IAS_Handler AddMainBanner(Scene scene, SceneObject? parentPanel, int screen,
        Vector2? anchor = null, Vector2? size = null, Vector2? offset = null) =>
        AddMainBanner(parentPanel ?? OwnCanvas(scene), screen, anchor, size, offset);

    /// <summary>
    /// Backscreen banners 1 to <paramref name="count"/> in a row, centred on an anchor of the parent
    /// (default bottom centre), for the quit dialogs.
    /// </summary>
    public static IAS_Handler[] AddBackscreenBanners(SceneObject parentPanel,
        Vector2? anchor = null, Vector2? size = null, Vector2? offset = null, float spacing = 16f, int count = 3)
    {
        var a = anchor ?? new Vector2(0.5f, 1f);
        var s = size ?? BackscreenBannerSize;
        var o = offset ?? new Vector2(0, -16);
        var handlers = new IAS_Handler[count];
        float rowWidth = count * s.X + (count - 1) * spacing;
        for (int i = 0; i < count; i++)
        {
            // Each banner's pivot sits at the anchor's fraction of its own box, so shift by the row position.
            float left = -rowWidth / 2 + i * (s.X + spacing);
            float x = left + a.X * s.X;
            var h = AddBanner(parentPanel, "IAS_Back_" + (i + 1).ToString(CultureInfo.InvariantCulture), a, s, o + new Vector2(x, 0));
            h.bannerID = i + 1;
            h.backscreen_ad = true;
            handlers[i] = h;
        }
        return handlers;
    }

    /// <summary>The same, in a scene; with no panel the banners get a canvas of their own.</summary>
    public static IAS_Handler[] AddBackscreenBanners(Scene scene, SceneObject? parentPanel,
        Vector2? anchor = null, Vector2? size = null, Vector2? offset = null, float spacing = 16f, int count = 3) =>
        AddBackscreenBanners(parentPanel ?? OwnCanvas(scene), anchor, size, offset, spacing, count);

    private static IAS_Handler AddBanner(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var obj = SceneObject.Create(name, parent);
        var picture = obj.AddComponent<RawImage>();
        picture.Place(anchor, size, offset);
        var button = obj.AddComponent<Button>();
        button.Place(anchor, size, offset);
        // The picture is the banner; the button only takes the tap.
        button.Color = Color.Clear;
        button.HoverColor = Color.Clear;
        button.PressedColor = Color.Clear;
        button.CornerRadius = 0;
        var handler = obj.AddComponent<IAS_Handler>();
        button.OnClick(handler, nameof(IAS_Handler.FncBtnPress));
        return handler;
    }

    private static SceneObject OwnCanvas(Scene scene)
    {
        var obj = scene.CreateObject("IAS_Canvas");
        obj.AddComponent<Canvas>().SortOrder = 5;
        return obj;
    }
}
