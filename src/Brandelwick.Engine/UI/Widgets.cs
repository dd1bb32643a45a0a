using System.Numerics;

namespace Brandelwick.Engine.UI;

/// <summary>Screen rectangle, origin top-left, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial,
}

/// <summary>
/// The root of an interface tree. Widgets below it are laid out against a 1280×720 reference and
/// scaled to the window: the scale is the smaller of width/1280 and height/720, and anchors stretch
/// to the window's real shape.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Higher orders draw on top and take clicks first.</summary>
    public int SortOrder;

    public static float ScaleFor(float screenWidth, float screenHeight) =>
        MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);

    /// <summary>The canvas area in reference units for a window size.</summary>
    public static Rect ReferenceRect(float screenWidth, float screenHeight)
    {
        float s = ScaleFor(screenWidth, screenHeight);
        return new Rect(0, 0, screenWidth / s, screenHeight / s);
    }
}

/// <summary>
/// A rectangle of the interface. Anchors are fractions of the parent rectangle (0,0 top-left,
/// 1,1 bottom-right); <see cref="Offset"/> moves the pivot from its anchor point, <see cref="Size"/>
/// adds to the anchored span. All in reference units.
/// </summary>
public class Widget : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Offset;
    public Vector2 Size = new(100, 100);
    public Color Color = Color.White;
    /// <summary>Takes part in hit-testing (blocks clicks to what lies below) when true.</summary>
    public bool BlocksClicks;

    /// <summary>Rectangle in reference units, inside the parent's rectangle.</summary>
    public Rect Layout(Rect parent)
    {
        float w = (AnchorMax.X - AnchorMin.X) * parent.Width + Size.X;
        float h = (AnchorMax.Y - AnchorMin.Y) * parent.Height + Size.Y;
        float px = parent.X + (AnchorMin.X + (AnchorMax.X - AnchorMin.X) * Pivot.X) * parent.Width + Offset.X;
        float py = parent.Y + (AnchorMin.Y + (AnchorMax.Y - AnchorMin.Y) * Pivot.Y) * parent.Height + Offset.Y;
        return new Rect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    /// <summary>Rectangle in reference units for a window size, following the parents' layouts.</summary>
    public Rect ReferenceRect(float screenWidth, float screenHeight) =>
        UiLayout.RectOf(Object, screenWidth, screenHeight);

    /// <summary>Rectangle in window pixels.</summary>
    public Rect ScreenRect(float screenWidth, float screenHeight)
    {
        var r = ReferenceRect(screenWidth, screenHeight);
        float s = Canvas.ScaleFor(screenWidth, screenHeight);
        return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    /// <summary>Stretches to fill the parent, with optional margins (reference units).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        Offset = new Vector2((left - right) / 2, (top - bottom) / 2);
    }

    /// <summary>Places a fixed-size box at an anchor point of the parent (e.g. (1,0) top-right).</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = anchor;
        Size = size;
        Offset = offset;
    }
}

/// <summary>A text label. Setting the same text again changes nothing (no re-layout, no allocation).</summary>
public sealed class Text : Widget
{
    private string _text = "";

    public Text() => Color = Color.White;

    public string Value
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            Version++;
        }
    }

    public float FontSize = 28f;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
    /// <summary>Draws a dark outline behind the glyphs so the text reads over the 3D view.</summary>
    public bool Outline = true;
    /// <summary>Characters shown, for typewriter reveals; negative shows all.</summary>
    public int VisibleCharacters = -1;
    public int Version { get; private set; }

    public string VisibleText => VisibleCharacters < 0 || VisibleCharacters >= _text.Length ? _text : _text[..VisibleCharacters];
}

/// <summary>A coloured (optionally textured) rectangle with a fill amount for gauges.</summary>
public sealed class Image : Widget
{
    private float _fill = 1f;

    public FillMethod Fill = FillMethod.None;
    /// <summary>Optional picture (decoded banner or creative); tinted by <see cref="Widget.Color"/>.</summary>
    public Texture? Texture;
    /// <summary>Optional named icon the window draws (for example "star", "arrow", "fuel").</summary>
    public string? Icon;
    /// <summary>Rounded corners radius in reference units.</summary>
    public float CornerRadius;

    /// <summary>0..1, kept within that range.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A picture shown as it is (banners).</summary>
public sealed class RawImage : Widget
{
    public Texture? Texture;
}

/// <summary>A clickable widget that calls public methods by name on target components.</summary>
public sealed class Button : Widget
{
    private readonly List<(Component Target, string Method)> _listeners = new();

    public Button() => BlocksClicks = true;

    public bool Interactable = true;
    public Color HoverColor = new(1f, 1f, 1f);
    public Color PressedColor = new(0.8f, 0.8f, 0.8f);
    /// <summary>Pressed by the Enter key when it is the main button of what is on screen.</summary>
    public bool IsDefault;
    public string? Icon;
    public float CornerRadius = 12f;

    public IReadOnlyList<(Component Target, string Method)> Listeners => _listeners;

    /// <summary>Adds a call: on click, the named public parameterless method of the target runs.</summary>
    public Button OnClick(Component target, string method)
    {
        _listeners.Add((target, method));
        return this;
    }

    public void ClearListeners() => _listeners.Clear();

    /// <summary>Runs the listeners, as a tap on the button does.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        for (int i = 0; i < _listeners.Count; i++)
        {
            var (target, method) = _listeners[i];
            var action = Scheduler.Resolve(target.GetType(), method);
            if (action == null)
            {
                Log.Info($"Button {Name}: no method {method} on {target.GetType().Name}");
                continue;
            }
            try { action(target); }
            catch (Exception e) { ComponentErrors.Report(target, method, e); }
        }
    }
}

/// <summary>Layout and hit-testing over every canvas in the running scenes.</summary>
public static class UiLayout
{
    private static readonly List<Canvas> s_canvases = new();
    private static readonly List<Widget> s_hits = new();

    public static Rect RectOf(SceneObject obj, float screenWidth, float screenHeight)
    {
        if (obj.GetComponent<Canvas>() != null || obj.Parent == null) return Canvas.ReferenceRect(screenWidth, screenHeight);
        var parentRect = RectOf(obj.Parent, screenWidth, screenHeight);
        var w = obj.GetComponent<Widget>();
        return w == null ? parentRect : w.Layout(parentRect);
    }

    /// <summary>Active canvases, lowest sort order first (draw order).</summary>
    public static List<Canvas> Canvases()
    {
        s_canvases.Clear();
        Runtime.ActiveScene.FindAllInScene(s_canvases, includeInactive: false);
        Runtime.PersistentScene.FindAllInScene(s_canvases, includeInactive: false);
        s_canvases.RemoveAll(static c => !c.IsActiveAndEnabled);
        s_canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        return s_canvases;
    }

    /// <summary>
    /// The button a tap at a window point reaches: the topmost click-blocking widget under the point,
    /// if it is an interactable button.
    /// </summary>
    public static Button? HitTest(Vector2 point, float screenWidth, float screenHeight)
    {
        var canvases = Canvases();
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            s_hits.Clear();
            CollectBlocking(canvases[c].Object, s_hits);
            for (int i = s_hits.Count - 1; i >= 0; i--)
            {
                var w = s_hits[i];
                if (!w.ScreenRect(screenWidth, screenHeight).Contains(point)) continue;
                return w is Button b && b.Interactable ? b : null;
            }
        }
        return null;
    }

    private static void CollectBlocking(SceneObject obj, List<Widget> into)
    {
        if (!obj.ActiveSelf) return;
        // Indexed: a foreach over the read-only list would box its enumerator for every object, every frame.
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Widget w && w.BlocksClicks && w.Enabled) into.Add(w);
        for (int i = 0; i < obj.ChildCount; i++) CollectBlocking(obj.GetChild(i), into);
    }
}
