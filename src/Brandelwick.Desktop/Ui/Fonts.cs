using System.Numerics;
using System.Text;
using Brandelwick.Engine;
using Raylib_cs;

namespace Brandelwick.Desktop.Ui;

/// <summary>
/// The interface fonts (DejaVu Sans regular and bold, shipped in Assets/fonts with their licence), and
/// text drawing that keeps each string's UTF-8 bytes so that a steady frame allocates nothing.
/// </summary>
public sealed unsafe class Fonts : IDisposable
{
    private const int BaseSize = 72;
    private Font _regular, _bold;
    private bool _ownRegular, _ownBold;
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly byte[] _scratch = new byte[4096];

    private Task<Glyphs>? _regularGlyphs, _boldGlyphs;
    private OutlineSet? _regularOutline, _boldOutline;

    /// <summary>
    /// Starts rasterising both fonts on worker threads; it needs no window, so it runs while the window opens.
    /// </summary>
    public void BeginLoad()
    {
        if (_regularGlyphs != null) return;
        var dir = Path.Combine(AppContext.BaseDirectory, "Assets", "fonts");
        var codepoints = Codepoints();
        _regularGlyphs = Task.Run(() => Rasterise(Path.Combine(dir, "DejaVuSans.ttf"), codepoints));
        _boldGlyphs = Task.Run(() => Rasterise(Path.Combine(dir, "DejaVuSans-Bold.ttf"), codepoints));
    }

    /// <summary>Finishes loading (the window must be open): the glyph pictures go to the graphics card.</summary>
    public void Load()
    {
        BeginLoad();
        _ownRegular = Upload(_regularGlyphs!.GetAwaiter().GetResult(), out _regular);
        _ownBold = Upload(_boldGlyphs!.GetAwaiter().GetResult(), out _bold);
        if (!_ownRegular) _regular = Raylib.GetFontDefault();
        if (!_ownBold) _bold = _regular;
        if (!_ownRegular || !_ownBold) Log.Info("Window: interface font missing; using the built-in font");
    }

    /// <summary>A font's glyphs and their packed picture, made without the graphics card.</summary>
    private readonly struct Glyphs(GlyphInfo* info, Rectangle* recs, Image atlas, int count)
    {
        public readonly GlyphInfo* Info = info;
        public readonly Rectangle* Recs = recs;
        public readonly Image Atlas = atlas;
        public readonly int Count = count;
    }

    /// <summary>A glyph picture's coverage, one byte a pixel.</summary>
    public sealed record Coverage(byte[] Alpha, int Width, int Height);

    private const int GlyphPadding = 4;
    // The outline reaches 4.5 atlas pixels past a glyph, plus a pixel of filtering; its neighbour's starts 12 away.
    private const int OutlinePadding = 6;
    /// <summary>From this size up the outline lies a sixteenth of the size out, the same reach in atlas pixels at any size.</summary>
    public const float OutlineMinSize = 16f;
    public const float OutlineShift = BaseSize / OutlineMinSize;
    /// <summary>The outline's eight copies, as offsets of one reach.</summary>
    public static readonly Vector2[] OutlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(0.7f, 0.7f), new(-0.7f, 0.7f), new(0.7f, -0.7f), new(-0.7f, -0.7f),
    };
    /// <summary>The outline's opacity over text at full opacity.</summary>
    public const byte OutlineAlpha = 200;

    private static Glyphs Rasterise(string path, int[] codepoints)
    {
        byte[] data;
        try
        {
            if (!File.Exists(path)) return default;
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            var info = Raylib.LoadFontData(bytes, data.Length, BaseSize, points, codepoints.Length, FontType.Default);
            if (info == null) return default;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(info, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
            // Smaller copies made here too: a software renderer takes far longer to make them on its first try.
            Raylib.ImageMipmaps(&atlas);
            return new Glyphs(info, recs, atlas, codepoints.Length);
        }
    }

    private static bool Upload(Glyphs glyphs, out Font font)
    {
        font = default;
        if (glyphs.Info == null) return false;
        var texture = Raylib.LoadTextureFromImage(glyphs.Atlas);
        Raylib.UnloadImage(glyphs.Atlas);
        font = new Font { BaseSize = BaseSize, GlyphCount = glyphs.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = glyphs.Recs, Glyphs = glyphs.Info };
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            font = default;
            return false;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x00D7, 0x2713 });
        return list.ToArray();
    }

    /// <summary>
    /// Starts making the one-pass outline pictures on a worker (once the first frames are shown: the launch does not
    /// wait for them). Until one is ready its texts draw the eight copies.
    /// </summary>
    /// <summary>Call once a frame: a frame sends at most one new outline picture to the graphics card (a few ms each).</summary>
    public void NewFrame() => _uploadAllowed = true;

    private bool _uploadAllowed;

    public void BeginOutlines()
    {
        if (_regularOutline != null || !_ownRegular) return;
        _regularOutline = new OutlineSet(_regular);
        _boldOutline = _ownBold ? new OutlineSet(_bold) : _regularOutline;
    }

    public void Dispose()
    {
        _regularOutline?.Dispose();
        if (_boldOutline != _regularOutline) _boldOutline?.Dispose();
        if (_ownRegular) Raylib.UnloadFont(_regular);
        if (_ownBold) Raylib.UnloadFont(_bold);
    }

    /// <summary>
    /// Draws the dark outline behind a text in one pass, from a picture of each glyph's eight offset copies already
    /// laid over each other (the same blend the eight passes give, as they share one colour). False where that
    /// picture is not ready for this opacity or size yet: the caller draws the eight copies itself.
    /// </summary>
    public bool DrawOutline(byte[] utf8, int start, int length, Vector2 pos, float size, bool bold, Raylib_cs.Color color)
    {
        if (length <= 0) return true;
        var set = bold ? _boldOutline : _regularOutline;
        if (set == null || size < OutlineMinSize || !set.TryGet(color.A, ref _uploadAllowed, out var font)) return false;
        fixed (byte* p = Terminated(utf8, start, length))
            Raylib.DrawTextEx(font, (sbyte*)p, pos, size, Spacing(size), new Raylib_cs.Color(color.R, color.G, color.B, (byte)255));
        return true;
    }

    /// <summary>
    /// The outline picture of a glyph atlas: each pixel the blend of the eight copies of the coverage, moved by
    /// <see cref="OutlineShift"/> pixels along <see cref="OutlineDirections"/>, each at <paramref name="alpha"/>
    /// (read between pixels as a graphics card's bilinear filter does).
    /// </summary>
    public static void BakeOutline(Coverage coverage, byte alpha, Span<byte> into)
    {
        int w = coverage.Width, h = coverage.Height;
        var a = coverage.Alpha;
        into = into[..(w * h)];
        into.Clear();
        float k = alpha / 255f / 255f;
        Span<float> dx = stackalloc float[8];
        Span<float> dy = stackalloc float[8];
        for (int d = 0; d < 8; d++)
        {
            dx[d] = OutlineDirections[d].X * OutlineShift;
            dy[d] = OutlineDirections[d].Y * OutlineShift;
        }
        int reach = (int)MathF.Ceiling(OutlineShift) + 1;
        for (int y = 0; y < h; y++)
        {
            // Rows with nothing within reach stay clear.
            int y0 = Math.Max(0, y - reach), y1 = Math.Min(h - 1, y + reach);
            if (a.AsSpan(y0 * w, (y1 - y0 + 1) * w).IndexOfAnyExcept((byte)0) < 0) continue;
            for (int x = 0; x < w; x++)
            {
                float clear = 1f;
                for (int d = 0; d < 8; d++) clear *= 1f - k * Bilinear(a, w, h, x - dx[d], y - dy[d]);
                into[y * w + x] = (byte)MathF.Round((1f - clear) * 255f);
            }
        }
    }

    private static float Bilinear(byte[] a, int w, int h, float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float top = Lerp(At(a, w, h, x0, y0), At(a, w, h, x0 + 1, y0), fx);
        float bottom = Lerp(At(a, w, h, x0, y0 + 1), At(a, w, h, x0 + 1, y0 + 1), fx);
        return Lerp(top, bottom, fy);

        static float Lerp(float p, float q, float t) => p + (q - p) * t;
        static float At(byte[] a, int w, int h, int x, int y) => x < 0 || y < 0 || x >= w || y >= h ? 0f : a[y * w + x];
    }

    /// <summary>The outline picture as white with that coverage, with its smaller copies (outside the managed heap).</summary>
    private static Image OutlineImage(Coverage coverage, byte alpha)
    {
        int n = coverage.Width * coverage.Height;
        var baked = (byte*)Raylib.MemAlloc((uint)n);
        BakeOutline(coverage, alpha, new Span<byte>(baked, n));
        var data = (byte*)Raylib.MemAlloc((uint)(n * 2));
        for (int i = 0; i < n; i++)
        {
            data[2 * i] = 255;
            data[2 * i + 1] = baked[i];
        }
        Raylib.MemFree(baked);
        var image = new Image { Data = data, Width = coverage.Width, Height = coverage.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.ImageMipmaps(&image);
        return image;
    }

    /// <summary>
    /// A font's outline pictures, one per opacity: the usual one made with the glyphs, others on a worker once an
    /// opacity has been asked for over a number of frames (a fade asks for many, each only briefly).
    /// </summary>
    private sealed class OutlineSet : IDisposable
    {
        // Some seconds of frames: a text that stays (the key hints) gets its picture, one that fades does not, and the
        // picture's upload (a few ms) lands after the first seconds of a drive.
        private const int AskedBeforeMaking = 180;
        private const int MostPictures = 6;
        private readonly Font _template;
        // The glyphs packed again with room for the outline round each, and that picture's coverage.
        private readonly Task<(IntPtr Recs, Coverage Wide)> _wide;
        private readonly Dictionary<byte, Font> _ready = new();
        private readonly Dictionary<byte, Task<Image>> _making = new();
        private readonly Dictionary<byte, int> _asked = new();

        public OutlineSet(Font template)
        {
            _template = template;
            var glyphs = (IntPtr)template.Glyphs;
            int count = template.GlyphCount;
            _wide = Task.Run(() => Pack((GlyphInfo*)glyphs, count));
            // The usual opacity is made at once, from that packing.
            _making[OutlineAlpha] = _wide.ContinueWith(t => OutlineImage(t.Result.Wide, OutlineAlpha), TaskContinuationOptions.OnlyOnRanToCompletion);
        }

        private static (IntPtr, Coverage) Pack(GlyphInfo* glyphs, int count)
        {
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, BaseSize, OutlinePadding, 0);
            var wide = new Coverage(new byte[atlas.Width * atlas.Height], atlas.Width, atlas.Height);
            var ga = (byte*)atlas.Data;
            for (int i = 0; i < wide.Alpha.Length; i++) wide.Alpha[i] = ga[2 * i + 1];
            Raylib.UnloadImage(atlas);
            return ((IntPtr)recs, wide);
        }

        public bool TryGet(byte alpha, ref bool uploadAllowed, out Font font)
        {
            if (_ready.TryGetValue(alpha, out font)) return true;
            if (!_wide.IsCompletedSuccessfully) return false;
            if (_making.TryGetValue(alpha, out var task))
            {
                if (!task.IsCompleted || (task.IsCompletedSuccessfully && !uploadAllowed)) return false;
                uploadAllowed = false;
                _making.Remove(alpha);
                if (task.IsCompletedSuccessfully) Add(alpha, task.Result);
                return _ready.TryGetValue(alpha, out font);
            }
            _asked.TryGetValue(alpha, out int n);
            _asked[alpha] = ++n;
            if (n >= AskedBeforeMaking && _ready.Count + _making.Count < MostPictures) _making[alpha] = Make(_wide.Result.Wide, alpha);
            return false;
        }

        // Apart, so that the lambda's captured values are not set up on every call of the frame's path.
        private static Task<Image> Make(Coverage wide, byte alpha) => Task.Run(() => OutlineImage(wide, alpha));

        private void Add(byte alpha, Image image)
        {
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (texture.Id == 0) return;
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            _ready[alpha] = new Font
            {
                BaseSize = _template.BaseSize,
                GlyphCount = _template.GlyphCount,
                GlyphPadding = OutlinePadding,
                Texture = texture,
                Recs = (Rectangle*)_wide.Result.Recs,
                Glyphs = _template.Glyphs,
            };
        }

        public void Dispose()
        {
            // The packing reads the font's glyph pictures, which go with the font right after: a short run waits for it.
            ((IAsyncResult)_wide).AsyncWaitHandle.WaitOne();
            foreach (var f in _ready.Values) Raylib.UnloadTexture(f.Texture);
            _ready.Clear();
            foreach (var t in _making.Values)
                if (t.IsCompletedSuccessfully) Raylib.UnloadImage(t.Result);
            if (_wide.IsCompletedSuccessfully) Raylib.MemFree((void*)_wide.Result.Recs);
        }
    }

    public Font Get(bool bold) => bold ? _bold : _regular;

    /// <summary>The string's UTF-8 bytes, null-terminated, kept for later frames.</summary>
    public byte[] Bytes(string s)
    {
        if (_utf8.TryGetValue(s, out var b)) return b;
        if (_utf8.Count > 4000) _utf8.Clear();
        b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
        _utf8[s] = b;
        return b;
    }

    public static float Spacing(float size) => size * 0.02f;

    /// <summary>Width and height of a byte range of a string at a pixel size.</summary>
    public Vector2 Measure(byte[] utf8, int start, int length, float size, bool bold)
    {
        if (length <= 0) return new Vector2(0, size);
        fixed (byte* p = Terminated(utf8, start, length))
            return Raylib.MeasureTextEx(Get(bold), (sbyte*)p, size, Spacing(size));
    }

    public Vector2 Measure(string s, float size, bool bold)
    {
        var b = Bytes(s);
        return Measure(b, 0, b.Length - 1, size, bold);
    }

    public void Draw(byte[] utf8, int start, int length, Vector2 pos, float size, bool bold, Raylib_cs.Color color)
    {
        if (length <= 0) return;
        fixed (byte* p = Terminated(utf8, start, length))
            Raylib.DrawTextEx(Get(bold), (sbyte*)p, pos, size, Spacing(size), color);
    }

    public void DrawCentered(string s, Vector2 center, float size, bool bold, Raylib_cs.Color color)
    {
        var b = Bytes(s);
        var m = Measure(b, 0, b.Length - 1, size, bold);
        Draw(b, 0, b.Length - 1, center - m / 2, size, bold, color);
    }

    /// <summary>A null-terminated copy of a byte range in a scratch buffer (or the whole string as it is).</summary>
    private byte[] Terminated(byte[] utf8, int start, int length)
    {
        if (start == 0 && length == utf8.Length - 1) return utf8;
        length = Math.Min(length, _scratch.Length - 1);
        Buffer.BlockCopy(utf8, start, _scratch, 0, length);
        _scratch[length] = 0;
        return _scratch;
    }
}
