using System.Collections.Concurrent;
using SkiaSharp;

namespace Brandelwick.Services;

/// <summary>
/// The banner and advert images: the maker's uploaded artwork where there is some, otherwise a placeholder drawn from
/// the name and colour in the game's own DejaVu font, kept once drawn.
/// </summary>
public sealed class Artwork
{
    public const int BannerWidth = 600;
    public const int BannerHeight = 150;
    public const int CreativeWidth = 480;
    public const int CreativeHeight = 320;

    /// <summary>Largest upload accepted, in bytes and in pixels per side.</summary>
    public const int MaxUploadBytes = 4 * 1024 * 1024;
    public const int MaxUploadSide = 2048;

    private const float MinTextSize = 12;

    private static readonly SKColor FallbackColour = new(90, 90, 90);
    private static readonly Lazy<SKTypeface> Bold = new(() => LoadFont("DejaVuSans-Bold.ttf"));
    private static readonly Lazy<SKTypeface> Regular = new(() => LoadFont("DejaVuSans.ttf"));

    private readonly ConcurrentDictionary<string, byte[]> _drawn = new();

    /// <summary>The game's banner: its upload, or a placeholder; a new version stamp draws afresh.</summary>
    public byte[] Banner(PromoGame game) => game.BannerImage ??
        _drawn.GetOrAdd($"banner|{game.BannerFile}|{game.BannerVersion}|{game.Name}|{game.Colour}", _ => DrawBanner(game.Name, game.Colour));

    /// <summary>The advert card for one advert id: its upload, or a placeholder.</summary>
    public byte[] CreativeImage(Creative creative) => creative.Image ??
        _drawn.GetOrAdd($"creative|{creative.AdId}|{creative.Kind}|{creative.Network}|{creative.Title}|{creative.Colour}", _ => DrawCreative(creative));

    /// <summary>Whether the font has a glyph for every character of <paramref name="text"/>.</summary>
    public static bool CanDraw(string text)
    {
        using var font = new SKFont(Bold.Value);
        return font.ContainsGlyphs(text);
    }

    /// <summary>Width and height of a PNG or JPEG, from its header.</summary>
    public static (int Width, int Height)? Measure(byte[] image)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(image));
        return codec is null ? null : (codec.Info.Width, codec.Info.Height);
    }

    /// <summary>
    /// Decodes an uploaded PNG or JPEG whole and re-encodes it as PNG, so only a sound image of a sane size is stored
    /// and every image leaves the server as PNG. Null with a reason when the upload is refused.
    /// </summary>
    public static byte[]? Normalise(byte[] upload, out string? problem)
    {
        problem = null;
        if (upload.Length == 0 || upload.Length > MaxUploadBytes)
        {
            problem = $"the image must be 1 to {MaxUploadBytes} bytes";
            return null;
        }
        using var codec = SKCodec.Create(new SKMemoryStream(upload));
        if (codec is null || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
        {
            problem = "the body is not a PNG or JPEG image";
            return null;
        }
        var info = codec.Info;
        if (info.Width is < 1 or > MaxUploadSide || info.Height is < 1 or > MaxUploadSide)
        {
            problem = $"the image is {info.Width}x{info.Height}; each side must be 1 to {MaxUploadSide} pixels";
            return null;
        }
        using var bitmap = new SKBitmap(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        if (result != SKCodecResult.Success)
        {
            problem = "the image could not be decoded whole";
            return null;
        }
        using var image = SKImage.FromBitmap(bitmap);
        return Encode(image);
    }

    /// <summary>A PNG of packed 8-bit RGB pixels.</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgb)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgb.Length != width * height * 3)
            throw new ArgumentException($"expected {width * height * 3} bytes of RGB, got {rgb.Length}", nameof(rgb));
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4)
        {
            rgba[j] = rgb[i];
            rgba[j + 1] = rgb[i + 1];
            rgba[j + 2] = rgb[i + 2];
            rgba[j + 3] = 255;
        }
        using var image = SKImage.FromPixelCopy(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque), rgba)
            ?? throw new InvalidOperationException("no image from the pixels");
        return Encode(image);
    }

    private static byte[] DrawBanner(string name, string colourText)
    {
        var colour = ParseColour(colourText);
        return Draw(BannerWidth, BannerHeight, canvas =>
        {
            canvas.Clear(Darker(colour, 0.4f));
            Fill(canvas, new SKRect(6, 6, BannerWidth - 6, BannerHeight - 6), colour);
            DrawCentred(canvas, name, Bold.Value, BannerWidth / 2f, 62, BannerWidth - 60, 56, SKColors.White, Darker(colour, 0.55f));
            Fill(canvas, new SKRect(6, 112, BannerWidth - 6, 144), Darker(colour, 0.25f));
            DrawCentred(canvas, "Play now – free", Regular.Value, BannerWidth / 2f, 128, BannerWidth - 60, 20, Lighter(colour, 0.8f), null);
        });
    }

    private static byte[] DrawCreative(Creative creative)
    {
        var colour = ParseColour(creative.Colour);
        return Draw(CreativeWidth, CreativeHeight, canvas =>
        {
            canvas.Clear(Darker(colour, 0.45f));
            Fill(canvas, new SKRect(10, 10, CreativeWidth - 10, CreativeHeight - 10), colour);

            // The "AD" badge tells a player at a glance that this is an advert.
            Fill(canvas, new SKRect(20, 20, 78, 54), SKColors.White);
            DrawCentred(canvas, "AD", Bold.Value, 49, 37, 50, 22, Darker(colour, 0.45f), null);

            // "Name - tagline" titles draw the name large and the tagline under it.
            string[] title = creative.Title.Split(" - ", 2, StringSplitOptions.TrimEntries);
            DrawCentred(canvas, title[0], Bold.Value, CreativeWidth / 2f, title.Length > 1 ? 118 : 140, CreativeWidth - 60, 52,
                SKColors.White, Darker(colour, 0.6f));
            if (title.Length > 1)
                DrawCentred(canvas, title[1], Regular.Value, CreativeWidth / 2f, 190, CreativeWidth - 60, 30, Lighter(colour, 0.7f), null);

            string footer = creative.Kind == "rewarded" ? "Watch to earn a reward" : "Tap to play";
            Fill(canvas, new SKRect(10, 240, CreativeWidth - 10, 310), Darker(colour, 0.25f));
            DrawCentred(canvas, footer, Bold.Value, CreativeWidth / 2f, 262, CreativeWidth - 60, 22, Lighter(colour, 0.8f), null);
            DrawCentred(canvas, creative.Network + " network", Regular.Value, CreativeWidth / 2f, 292, CreativeWidth - 60, 16, Lighter(colour, 0.5f), null);
        });
    }

    private static byte[] Draw(int width, int height, Action<SKCanvas> paint)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("no drawing surface");
        paint(surface.Canvas);
        using var image = surface.Snapshot();
        return Encode(image);
    }

    private static byte[] Encode(SKImage image)
    {
        using var data = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }

    private static void Fill(SKCanvas canvas, SKRect rect, SKColor colour)
    {
        using var paint = new SKPaint { Color = colour, IsAntialias = false };
        canvas.DrawRect(rect, paint);
    }

    /// <summary>One line centred on (<paramref name="centreX"/>, <paramref name="centreY"/>), shrunk until it fits <paramref name="maxWidth"/>.</summary>
    private static void DrawCentred(SKCanvas canvas, string text, SKTypeface typeface, float centreX, float centreY, float maxWidth,
        float maxSize, SKColor colour, SKColor? shadow)
    {
        if (text.Length == 0)
            return;
        using var font = new SKFont(typeface, maxSize) { Edging = SKFontEdging.Antialias, Subpixel = true };
        float width = font.MeasureText(text);
        if (width > maxWidth)
            font.Size = Math.Max(MinTextSize, maxSize * maxWidth / width);
        // Still too wide at the smallest readable size: cut it short with an ellipsis.
        if (font.MeasureText(text) > maxWidth)
        {
            while (text.Length > 1 && font.MeasureText(text + "…") > maxWidth)
                text = text[..^1];
            text += "…";
        }
        var metrics = font.Metrics;
        float baseline = centreY - (metrics.Ascent + metrics.Descent) / 2;
        using var paint = new SKPaint { IsAntialias = true };
        if (shadow is { } s)
        {
            paint.Color = s;
            canvas.DrawText(text, centreX + 3, baseline + 3, SKTextAlign.Center, font, paint);
        }
        paint.Color = colour;
        canvas.DrawText(text, centreX, baseline, SKTextAlign.Center, font, paint);
    }

    /// <summary>Parses "#RRGGBB"; anything else gives the grey fallback.</summary>
    internal static SKColor ParseColour(string? hex)
    {
        if (hex is not { Length: 7 } || hex[0] != '#' ||
            !uint.TryParse(hex.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, null, out uint v))
            return FallbackColour;
        return new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static bool IsColour(string? hex) => hex is { Length: 7 } && hex[0] == '#' &&
        uint.TryParse(hex.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, null, out _);

    private static SKColor Darker(SKColor c, float amount) =>
        new((byte)Math.Round(c.Red * (1 - amount)), (byte)Math.Round(c.Green * (1 - amount)), (byte)Math.Round(c.Blue * (1 - amount)));

    private static SKColor Lighter(SKColor c, float amount) =>
        new((byte)Math.Round(c.Red + (255 - c.Red) * amount), (byte)Math.Round(c.Green + (255 - c.Green) * amount), (byte)Math.Round(c.Blue + (255 - c.Blue) * amount));

    private static SKTypeface LoadFont(string file)
    {
        using var stream = typeof(Artwork).Assembly.GetManifestResourceStream("Brandelwick.Services.Fonts." + file)
            ?? throw new InvalidOperationException($"font {file} is not built into the server");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        // The typeface reads its data lazily, so it gets a copy of its own rather than the resource stream.
        return SKTypeface.FromData(SKData.CreateCopy(copy.ToArray())) ?? throw new InvalidOperationException($"font {file} could not be read");
    }
}
