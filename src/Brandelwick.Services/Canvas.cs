namespace Brandelwick.Services;

/// <summary>An RGB pixel buffer with the few drawing operations the advert artwork needs.</summary>
public sealed class Canvas
{
    private readonly byte[] _rgb;

    public Canvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _rgb = new byte[width * height * 3];
    }

    public int Width { get; }
    public int Height { get; }

    public void Fill(Rgb colour) => FillRect(0, 0, Width, Height, colour);

    /// <summary>Fills a rectangle, clipped to the canvas.</summary>
    public void FillRect(int x, int y, int width, int height, Rgb colour)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(Width, x + width), y1 = Math.Min(Height, y + height);
        for (int py = y0; py < y1; py++)
        {
            int i = (py * Width + x0) * 3;
            for (int px = x0; px < x1; px++, i += 3)
            {
                _rgb[i] = colour.R;
                _rgb[i + 1] = colour.G;
                _rgb[i + 2] = colour.B;
            }
        }
    }

    /// <summary>Draws <paramref name="text"/> in the pixel font with each font pixel a <paramref name="scale"/>-sized square.</summary>
    public void DrawText(string text, int x, int y, int scale, Rgb colour)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int gx = x + i * PixelFont.Advance * scale;
            for (int row = 0; row < PixelFont.GlyphHeight; row++)
                for (int column = 0; column < PixelFont.GlyphWidth; column++)
                    if (PixelFont.IsSet(text[i], column, row))
                        FillRect(gx + column * scale, y + row * scale, scale, scale, colour);
        }
    }

    /// <summary>Draws one line of text centred horizontally on <paramref name="centreY"/>, as large as fits in <paramref name="maxWidth"/> up to <paramref name="maxScale"/>; <paramref name="offset"/> shifts it down-right for a drop shadow.</summary>
    public void DrawTextCentred(string text, int centreY, int maxWidth, int maxScale, Rgb colour, int offset = 0)
    {
        int textWidth = PixelFont.MeasureWidth(text);
        if (textWidth == 0)
            return;
        int scale = Math.Clamp(maxWidth / textWidth, 1, maxScale);
        int x = (Width - textWidth * scale) / 2;
        int y = centreY - PixelFont.GlyphHeight * scale / 2;
        DrawText(text, x + offset, y + offset, scale, colour);
    }

    public byte[] ToPng() => Png.Encode(Width, Height, _rgb);
}

/// <summary>An 8-bit RGB colour.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    public static readonly Rgb White = new(255, 255, 255);
    public static readonly Rgb Black = new(0, 0, 0);

    /// <summary>Parses "#RRGGBB"; anything else gives null.</summary>
    public static Rgb? TryParse(string? hex)
    {
        if (hex is not { Length: 7 } || hex[0] != '#')
            return null;
        if (!uint.TryParse(hex.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, null, out uint v))
            return null;
        return new Rgb((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>The colour moved towards black by <paramref name="amount"/> (0 to 1).</summary>
    public Rgb Darker(double amount) => new(Scale(R, 1 - amount), Scale(G, 1 - amount), Scale(B, 1 - amount));

    /// <summary>The colour moved towards white by <paramref name="amount"/> (0 to 1).</summary>
    public Rgb Lighter(double amount) => new(Towards(R, amount), Towards(G, amount), Towards(B, amount));

    private static byte Scale(byte v, double f) => (byte)Math.Clamp(Math.Round(v * f), 0, 255);
    private static byte Towards(byte v, double f) => (byte)Math.Clamp(Math.Round(v + (255 - v) * f), 0, 255);
}
