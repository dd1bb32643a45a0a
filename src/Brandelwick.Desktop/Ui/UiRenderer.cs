/*
 * Walks the scene objects under each canvas once a frame and paints their widgets through raylib,
 * parents before children, so later siblings and deeper nodes land on top. Draw sets the frame's
 * scale and time, DrawNode lays out each object in reference units and hands every enabled widget,
 * in pixels, to the image, picture, button or text painter, and the toast goes over everything.
 * Text wrapping and uploaded textures are kept between frames. CoversScreen repeats the same
 * layout walk without drawing, so the two must agree on how rectangles are found.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.UI;
using Raylib_cs;
using EColor = Brandelwick.Engine.Color;
using RColor = Raylib_cs.Color;
using Rect = Brandelwick.Engine.UI.Rect;
using Image = Brandelwick.Engine.UI.Image;
using Texture = Brandelwick.Engine.Texture;

namespace Brandelwick.Desktop.Ui;

/// <summary>
/// Draws every active canvas: panels, gauges, pictures, texts and buttons, laid out on the 1280×720
/// reference and scaled to the window. Buttons show hover, press, disabled and default states.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly Fonts _fonts;
    /// <summary>
    /// Wrapped text per widget, keyed by object identity. Entries hold their Text strongly, which
    /// is why Draw empties the table once it grows past 2000.
    /// </summary>
    private readonly Dictionary<Text, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Every texture Upload created, kept so Dispose can free them; the engine textures themselves
    /// are not tracked here.
    /// </summary>
    private readonly List<Texture2D> _uploaded = new();
    private readonly HashSet<string> _unknownIcons = new();
    /// <summary>
    /// Window pixels per reference unit, set with _time at the top of Draw. The painters read both,
    /// so they only make sense within a Draw call.
    /// </summary>
    private float _scale;
    private float _time;

    public UiRenderer(Fonts fonts) => _fonts = fonts;

    /// <summary>
    /// Hover, press and default are decided by the owner and only read here, compared by reference
    /// while each button is painted.
    /// </summary>
    public Button? Hovered { get; set; }
    public Button? Pressed { get; set; }
    /// <summary>The button Enter would press now.</summary>
    public Button? Default { get; set; }
    /// <summary>Called for widgets the window draws itself (the minimap), with their pixel rectangle.</summary>
    public Func<Widget, Rectangle, bool>? CustomDraw { get; set; }
    /// <summary>
    /// Counts painted items since the last Draw began, not GPU batches: a button with a visible
    /// face and an icon adds two, and a widget taken by CustomDraw adds none.
    /// </summary>
    public int Batches { get; private set; }

    public void Dispose()
    {
        // Unloading needs the window's graphics context, so dispose this before the window closes.
        foreach (var t in _uploaded) Raylib.UnloadTexture(t);
        _uploaded.Clear();
    }

    public void Draw(int width, int height)
    {
        _scale = Canvas.ScaleFor(width, height);
        _time = (float)Raylib.GetTime();
        Batches = 0;
        _fonts.NewFrame();
        var root = Canvas.ReferenceRect(width, height);
        var canvases = UiLayout.Canvases();
        // The canvas object takes the whole root rectangle; only its descendants go through
        // Widget.Layout.
        for (int i = 0; i < canvases.Count; i++) DrawNode(canvases[i].Object, root, true);
        DrawToast(width, height);
        // Clearing costs one fresh layout for each text still shown on the next frame, and lets go
        // of widgets that have left the scene.
        if (_layouts.Count > 2000) _layouts.Clear();
    }

    /// <summary>
    /// True when an opaque panel hides the whole screen (the start, loading and advert covers): nothing drawn under it
    /// can show.
    /// </summary>
    public static bool CoversScreen(int width, int height)
    {
        var root = Canvas.ReferenceRect(width, height);
        var canvases = UiLayout.Canvases();
        for (int i = 0; i < canvases.Count; i++)
            if (Covers(canvases[i].Object, root, root, true)) return true;
        return false;
    }

    private static bool Covers(SceneObject obj, Rect parent, Rect screen, bool isCanvas)
    {
        // An inactive object hides its whole subtree, exactly as in DrawNode.
        if (!obj.ActiveSelf || obj.IsDestroyed) return false;
        var rect = parent;
        if (!isCanvas)
        {
            var w = obj.GetComponent<Widget>();
            // Layout counts even when the widget is disabled, because its children are still
            // placed inside its rectangle.
            if (w != null) rect = w.Layout(parent);
            if (obj.GetComponent<Image>() is { Enabled: true, Texture: null, Icon: null, Fill: FillMethod.None } img && img.CornerRadius <= 0f
                && img.Color.A >= 0.999f && rect.X <= screen.X && rect.Y <= screen.Y
                && rect.X + rect.Width >= screen.X + screen.Width && rect.Y + rect.Height >= screen.Y + screen.Height)
                return true;
        }
        // Children are searched even when this object is small, since a child's rectangle may
        // reach beyond its parent's.
        for (int i = 0; i < obj.ChildCount; i++)
            if (Covers(obj.GetChild(i), rect, screen, false)) return true;
        return false;
    }

    /// <summary>The phone-style short message: a dark pill low on the screen that fades in and out.</summary>
    private void DrawToast(int width, int height)
    {
        if (!Engine.Android.Toast.IsShowing) return;
        var toast = Engine.Android.Toast.Current!;
        float age = GameTime.UnscaledTime - toast.ShownAt;
        float left = toast.Seconds - age;
        // Fades over a quarter second at both ends, using whichever is nearer, the start or the
        // finish. A 2 second toast has alpha 0.4 at age 0.1 and again at 1.9, and 1 in between;
        // one shorter than half a second never gets fully opaque.
        float alpha = Math.Clamp(MathF.Min(age, left) / 0.25f, 0f, 1f);
        if (alpha <= 0 || toast.Text.Length == 0) return;
        float size = 24f * _scale;
        var m = _fonts.Measure(toast.Text, size, false);
        float padX = 28 * _scale, padY = 14 * _scale;
        float maxW = width * 0.8f;
        float w = MathF.Min(m.X + padX * 2, maxW);
        // Centred across, with the pill's lower edge 150 reference units above the bottom of the
        // window.
        var r = new Rectangle((width - w) / 2, height - 150 * _scale - m.Y - padY * 2, w, m.Y + padY * 2);
        Raylib.DrawRectangleRounded(r, 1f, 16, new RColor((byte)30, (byte)32, (byte)38, (byte)(225 * alpha)));
        var b = _fonts.Bytes(toast.Text);
        // The last byte of the buffer is not text, so the length drawn is one less; Wrap and
        // VisibleBytes count the same way.
        _fonts.Draw(b, 0, b.Length - 1, new Vector2(r.X + (w - MathF.Min(m.X, maxW - padX * 2)) / 2, r.Y + padY), size, false,
            new RColor((byte)245, (byte)245, (byte)245, (byte)(255 * alpha)));
        Batches++;
    }

    private void DrawNode(SceneObject obj, Rect parent, bool isCanvas, float labelShift = 0)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var rect = parent;
        if (!isCanvas)
        {
            var w = obj.GetComponent<Widget>();
            if (w != null) rect = w.Layout(parent);
            // A label beside a button's icon moves over to make room for it.
            if (labelShift > 0 && w is Text) rect = new Rect(rect.X + labelShift, rect.Y, rect.Width - labelShift, rect.Height);
        }
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget widget || !widget.Enabled) continue;
            var px = Px(rect);
            // The owner gets first refusal on each widget, and a true result skips the built-in
            // painting. The object's children are drawn either way.
            if (CustomDraw != null && CustomDraw(widget, px)) continue;
            switch (widget)
            {
                case Button b: DrawButton(b, px, obj); break;
                case Image img: DrawImage(img, px); break;
                case RawImage raw: DrawPicture(raw.Texture, raw.Color, px, 1f); break;
                case Text t: DrawText(t, px); break;
            }
        }
        float shift = 0;
        var button = obj.GetComponent<Button>();
        // Half the shorter side matches the labelled icon size in DrawButton, plus a gap. A 200 by
        // 60 button gives 30 + 7.2 = 37.2 units; the label's box loses that from its left while
        // its right edge stays, so a centred label moves by 18.6.
        if (button is { Icon: not null } && HasLabel(obj)) shift = MathF.Min(rect.Width, rect.Height) * 0.5f + rect.Height * 0.12f;
        for (int i = 0; i < obj.ChildCount; i++) DrawNode(obj.GetChild(i), rect, false, shift);
    }

    private Rectangle Px(Rect r) => new(r.X * _scale, r.Y * _scale, r.Width * _scale, r.Height * _scale);

    // ------------------------------------------------------------------ images

    private void DrawImage(Image img, Rectangle r)
    {
        if (img.Color.A <= 0.001f) return;
        if (img.Texture != null)
        {
            // Only a horizontal fill crops a textured image; with any other fill the picture is
            // drawn whole.
            DrawPicture(img.Texture, img.Color, r, img.Fill == FillMethod.Horizontal ? img.FillAmount : 1f);
            return;
        }
        var c = ToRl(img.Color);
        if (img.Icon != null)
        {
            DrawIcon(img.Icon, r, c, img.FillAmount);
            return;
        }
        // Big click-catching panels float over the world on a soft shadow.
        if (img.BlocksClicks && img.CornerRadius >= 8 && r.Width < 1600 * _scale && img.Color.A > 0.5f)
            Rounded(new Rectangle(r.X + 5 * _scale, r.Y + 7 * _scale, r.Width, r.Height), img.CornerRadius * _scale, new RColor(0, 0, 0, 70));
        float radius = img.CornerRadius * _scale;
        switch (img.Fill)
        {
            case FillMethod.Horizontal:
                if (img.FillAmount <= 0) return;
                Rounded(new Rectangle(r.X, r.Y, r.Width * img.FillAmount, r.Height), radius, c);
                break;
            case FillMethod.Vertical:
                if (img.FillAmount <= 0) return;
                float h = r.Height * img.FillAmount;
                // Grows upward from the bottom edge: a 100 pixel bar at 0.25 is 25 high and starts
                // 75 below the top.
                Rounded(new Rectangle(r.X, r.Y + r.Height - h, r.Width, h), radius, c);
                break;
            case FillMethod.Radial:
                var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                float rad = MathF.Min(r.Width, r.Height) / 2;
                // Screen y points down, so -90 degrees is the top and the sweep runs clockwise;
                // 0.25 covers the quarter from top to right.
                Raylib.DrawCircleSector(center, rad, -90, -90 + 360 * img.FillAmount, 48, c);
                break;
            default:
                Rounded(r, radius, c);
                if (img.BlocksClicks && img.CornerRadius >= 8 && img.Color.A > 0.5f)
                    Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, radius), 12, MathF.Max(1f, 1.5f * _scale), new RColor(255, 255, 255, 38));
                break;
        }
        Batches++;
    }

    private void DrawPicture(Texture? tex, EColor tint, Rectangle r, float fill)
    {
        if (tex == null) return;
        var t = Upload(tex);
        if (t.Id == 0) return;
        // Source and target are cut by the same fraction, so a partial fill reveals the picture
        // instead of squeezing it.
        var src = new Rectangle(0, 0, t.Width * fill, t.Height);
        var dst = new Rectangle(r.X, r.Y, r.Width * fill, r.Height);
        Raylib.DrawTexturePro(t, src, dst, Vector2.Zero, 0, ToRl(tint));
        Batches++;
    }

    /// <summary>Uploads a decoded picture once; the engine texture keeps the handle.</summary>
    private unsafe Texture2D Upload(Texture tex)
    {
        // The stored handle is returned even when its Id is 0, so a failed upload is not tried
        // again; DrawPicture skips such a texture.
        if (tex.GpuHandle is Texture2D done) return done;
        // The pixels are pinned only while raylib copies them to the GPU. The format below reads
        // four bytes per pixel, so the array must hold Width × Height × 4.
        fixed (byte* p = tex.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = tex.Width,
                Height = tex.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var t = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            tex.GpuHandle = t;
            _uploaded.Add(t);
            return t;
        }
    }

    // ------------------------------------------------------------------ buttons

    private void DrawButton(Button b, Rectangle r, SceneObject obj)
    {
        var baseColor = b.Color;
        bool hover = b == Hovered && b.Interactable;
        // Sliding off a held button drops the pressed look, because it also requires hover.
        bool pressed = b == Pressed && hover;
        var c = baseColor;
        // Moves 60% of the way to grey, so a channel at 1 becomes 0.67, then cuts alpha to 60%.
        // Pressing multiplies alpha by the tint's, while hovering restores the button's own alpha
        // after the blend towards white.
        if (!b.Interactable) c = EColor.Lerp(c, new EColor(0.45f, 0.45f, 0.45f, c.A), 0.6f).WithAlpha(c.A * 0.6f);
        else if (pressed) c = Mul(c, b.PressedColor);
        else if (hover) c = EColor.Lerp(Mul(c, b.HoverColor), EColor.White, 0.16f).WithAlpha(c.A);
        float radius = b.CornerRadius * _scale;
        // A pressed face sinks towards its shadow, which stays put.
        float drop = pressed ? 1.5f * _scale : 0f;
        // A button with a clear colour gets no shadow, face or ring, yet its icon below is still
        // drawn.
        if (c.A > 0.01f)
        {
            var shadow = new Rectangle(r.X, r.Y + 4 * _scale, r.Width, r.Height);
            Rounded(shadow, radius, new RColor((byte)0, (byte)0, (byte)0, (byte)(90 * c.A)));
            var body = new Rectangle(r.X, r.Y + drop, r.Width, r.Height);
            Rounded(body, radius, ToRl(c));
            // A light upper half gives the face some depth.
            var shine = new Rectangle(body.X + 2 * _scale, body.Y + 2 * _scale, body.Width - 4 * _scale, body.Height * 0.45f);
            Rounded(shine, MathF.Max(0, radius - 2 * _scale), new RColor((byte)255, (byte)255, (byte)255, (byte)(hover ? 44 : 28)));
            if (b == Default && b.Interactable)
            {
                // Swings between 0.1 and 1, so the ring's alpha stays within 20 to 200 and fits a
                // byte.
                float pulse = 0.55f + 0.45f * MathF.Sin(_time * 4f);
                var ring = new Rectangle(body.X - 3 * _scale, body.Y - 3 * _scale, body.Width + 6 * _scale, body.Height + 6 * _scale);
                Raylib.DrawRectangleRoundedLinesEx(ring, Roundness(ring, radius + 3 * _scale), 12, 2.5f * _scale, new RColor((byte)255, (byte)255, (byte)255, (byte)(200 * pulse)));
            }
            else if (hover)
            {
                Raylib.DrawRectangleRoundedLinesEx(body, Roundness(body, radius), 12, 2f * _scale, new RColor(255, 255, 255, 150));
            }
            Batches++;
        }
        if (b.Icon != null)
        {
            // HasLabel also decides the label shift in DrawNode, so the icon moves left exactly
            // when the text makes room for it.
            bool labelled = HasLabel(obj);
            float s = MathF.Min(r.Width, r.Height) * (labelled ? 0.5f : 0.62f);
            var ir = labelled
                ? new Rectangle(r.X + r.Height * 0.22f, r.Y + drop + (r.Height - s) / 2, s, s)
                : new Rectangle(r.X + (r.Width - s) / 2, r.Y + drop + (r.Height - s) / 2, s, s);
            DrawIcon(b.Icon, ir, b.Interactable ? RColor.White : new RColor(220, 220, 220, 160), 1f);
        }
    }

    private static bool HasLabel(SceneObject obj)
    {
        // Only direct children count, and an empty or inactive text leaves the icon centred.
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var t = obj.GetChild(i).GetComponent<Text>();
            if (t != null && t.Value.Length > 0 && obj.GetChild(i).ActiveSelf) return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ text

    private sealed class TextLayout
    {
        /// <summary>
        /// Version, Size, Width, Height, Bold and Source are the inputs the entry was built from;
        /// Bytes, Lines and DrawSize are the result.
        /// </summary>
        public int Version = -1;
        public float Size, Width, Height;
        public bool Bold;
        public string Source = "";
        public byte[] Bytes = Array.Empty<byte>();
        /// <summary>
        /// Start and Length are byte offsets into Bytes, and Width is measured at DrawSize.
        /// </summary>
        public readonly List<(int Start, int Length, float Width)> Lines = new();
        public float DrawSize;
    }

    private void DrawText(Text t, Rectangle r)
    {
        var value = t.Value;
        if (value.Length == 0 || t.VisibleCharacters == 0 || t.Color.A <= 0.001f) return;
        float size = t.FontSize * _scale;
        var layout = Layout(t, value, size, r);
        // Text is wrapped and aligned in full before being cut, so a gradual reveal never shifts
        // words already on screen.
        int visibleBytes = VisibleBytes(layout.Bytes, t.VisibleCharacters);
        float lineH = layout.DrawSize * 1.18f;
        // The gap below the last line is not counted: two 20 pixel lines take 2 × 23.6 − 3.6 =
        // 43.6.
        float total = lineH * layout.Lines.Count - (lineH - layout.DrawSize);
        float y = VAlign(t.Align) switch
        {
            0 => r.Y,
            2 => r.Y + r.Height - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        var color = ToRl(t.Color);
        var outline = new RColor((byte)12, (byte)14, (byte)20, (byte)(200 * t.Color.A));
        float o = MathF.Max(1f, layout.DrawSize / 16f);
        for (int i = 0; i < layout.Lines.Count; i++, y += lineH)
        {
            var (start, len, w) = layout.Lines[i];
            if (start >= visibleBytes) break;
            len = Math.Min(len, visibleBytes - start);
            float x = HAlign(t.Align) switch
            {
                0 => r.X,
                2 => r.X + r.Width - w,
                _ => r.X + (r.Width - w) / 2,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            // When the font cannot draw an outline itself, eight offset copies stand in for it.
            // The text proper comes last so it covers their middle.
            if (t.Outline && !_fonts.DrawOutline(layout.Bytes, start, len, pos, layout.DrawSize, t.Bold, outline))
            {
                for (int k = 0; k < 8; k++)
                {
                    var d = Fonts.OutlineDirections[k] * o;
                    _fonts.Draw(layout.Bytes, start, len, pos + d, layout.DrawSize, t.Bold, outline);
                }
            }
            _fonts.Draw(layout.Bytes, start, len, pos, layout.DrawSize, t.Bold, color);
        }
        Batches++;
    }

    /// <summary>Wraps at spaces to the rectangle's width and shrinks the size until the lines fit its height.</summary>
    private TextLayout Layout(Text t, string value, float size, Rectangle r)
    {
        if (!_layouts.TryGetValue(t, out var l)) _layouts[t] = l = new TextLayout();
        // Any changed input rebuilds the entry; resizing the window does so through Size and the
        // rectangle.
        if (l.Version == t.Version && ReferenceEquals(l.Source, value) && l.Size == size && l.Width == r.Width && l.Height == r.Height && l.Bold == t.Bold)
            return l;
        l.Version = t.Version;
        l.Source = value;
        l.Size = size;
        l.Width = r.Width;
        l.Height = r.Height;
        l.Bold = t.Bold;
        l.Bytes = _fonts.Bytes(value);
        float s = size;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            Wrap(l, s, r.Width);
            float total = s * 1.18f * l.Lines.Count - s * 0.18f;
            // A smaller size both lowers the lines and fits more words on each. Six cuts of 0.9
            // reach 0.53 of the wanted size, under the 0.55 floor, so the loop ends here before
            // its eight tries run out and Lines always match DrawSize. Text still too tall then
            // overflows.
            if (total <= r.Height * 1.05f || s < size * 0.55f) break;
            s *= 0.9f;
        }
        l.DrawSize = s;
        return l;
    }

    private void Wrap(TextLayout l, float size, float maxWidth)
    {
        l.Lines.Clear();
        var b = l.Bytes;
        int n = b.Length - 1;
        int lineStart = 0;
        while (lineStart < n)
        {
            // Take words while they fit; a newline always ends the line.
            int end = lineStart, lastFit = -1;
            float fitWidth = 0;
            while (true)
            {
                int next = end;
                while (next < n && b[next] != (byte)' ' && b[next] != (byte)'\n') next++;
                float w = _fonts.Measure(b, lineStart, next - lineStart, size, l.Bold).X;
                // The first word is accepted even when too wide, so each line makes progress and
                // an overlong word stands alone unbroken.
                if (w > maxWidth && lastFit >= 0) break;
                lastFit = next;
                fitWidth = w;
                end = next;
                if (next >= n || b[next] == (byte)'\n') break;
                end = next + 1;
            }
            l.Lines.Add((lineStart, lastFit - lineStart, fitWidth));
            lineStart = lastFit;
            // Swallows the one space or newline that ended the line. "A\n\nB" therefore gives
            // three lines, the middle one empty, while a final newline adds none.
            if (lineStart < n && (b[lineStart] == (byte)' ' || b[lineStart] == (byte)'\n')) lineStart++;
        }
        if (l.Lines.Count == 0) l.Lines.Add((0, 0, 0));
    }

    private static int VisibleBytes(byte[] utf8, int chars)
    {
        int n = utf8.Length - 1;
        if (chars < 0) return n;
        int i = 0, c = 0;
        while (i < n && c < chars)
        {
            byte x = utf8[i];
            // The lead byte tells the length of each UTF-8 character, so the cut never splits one:
            // one character of "é!" is 2 bytes. A negative count means all the text.
            i += x < 0x80 ? 1 : x < 0xE0 ? 2 : x < 0xF0 ? 3 : 4;
            c++;
        }
        return Math.Min(i, n);
    }

    /// <summary>
    /// 0 is the near edge, 1 the middle and 2 the far edge, here and in VAlign; DrawText switches
    /// on these numbers.
    /// </summary>
    private static int HAlign(TextAlign a) => a switch
    {
        TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0,
        TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => 2,
        _ => 1,
    };

    private static int VAlign(TextAlign a) => a switch
    {
        TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => 0,
        TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => 2,
        _ => 1,
    };

    // ------------------------------------------------------------------ icons

    private void DrawIcon(string icon, Rectangle r, RColor c, float fill)
    {
        // Add is true only the first time a name fails, so a missing icon is logged once and not
        // every frame.
        if (!Icons.Draw(icon, r, c, fill, _time) && _unknownIcons.Add(icon))
            Log.Info($"Window: no icon named {icon}");
        Batches++;
    }

    // ------------------------------------------------------------------ helpers

    private static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        // raylib wants the corner as a share of half the shorter side: radius 12 on a 100 by 40
        // box gives 24 / 40 = 0.6. Larger radii stop at 1, a full pill.
        return m <= 0 ? 0 : Math.Clamp(2 * radius / m, 0f, 1f);
    }

    private static void Rounded(Rectangle r, float radius, RColor c)
    {
        // Bars near zero and the button's inset shine can shrink to nothing, and are skipped here.
        if (r.Width <= 0 || r.Height <= 0) return;
        if (radius <= 0.5f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Roundness(r, radius), 12, c);
    }

    private static EColor Mul(EColor a, EColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static RColor ToRl(EColor c) => Rendering.SceneRenderer.ToRl(c);
}
