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

    private const int GlyphPadding = 4;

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

    public void Dispose()
    {
        if (_ownRegular) Raylib.UnloadFont(_regular);
        if (_ownBold) Raylib.UnloadFont(_bold);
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
