using StbImageSharp;

namespace Brandelwick.Engine;

/// <summary>A decoded picture: RGBA bytes, top row first.</summary>
public sealed class Texture
{
    /// <summary>The largest side we decode: a bigger picture would take hundreds of megabytes to unpack.</summary>
    public const int MaxSide = 2048;

    private const string NotAPicture = "The answer is not a PNG or JPEG image";

    public Texture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    /// <summary>Set by the window once it has uploaded the pixels.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>Decodes PNG or JPEG bytes; null when they are not a picture we can read or it is too large.</summary>
    public static Texture? Decode(byte[]? bytes) => Decode(bytes, out _);

    /// <summary>
    /// Decodes a picture after checking the size its header gives (at most <see cref="MaxSide"/> a side);
    /// null with the reason when it cannot be used.
    /// </summary>
    public static Texture? Decode(byte[]? bytes, out string error)
    {
        if (bytes == null || bytes.Length < 8)
        {
            error = NotAPicture;
            return null;
        }
        try
        {
            ImageInfo? info;
            using (var header = new MemoryStream(bytes, writable: false)) info = ImageInfo.FromStream(header);
            if (info is not { Width: > 0, Height: > 0 } size)
            {
                error = NotAPicture;
                return null;
            }
            if (size.Width > MaxSide || size.Height > MaxSide)
            {
                error = $"The image is {size.Width}x{size.Height}, larger than {MaxSide}x{MaxSide}";
                return null;
            }
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (img == null || img.Width <= 0 || img.Height <= 0 || img.Width > MaxSide || img.Height > MaxSide)
            {
                error = NotAPicture;
                return null;
            }
            error = "";
            return new Texture(img.Width, img.Height, img.Data);
        }
        catch (Exception)
        {
            // The decoder throws plain exceptions on damaged data.
            error = NotAPicture;
            return null;
        }
    }

    /// <summary>Decodes off the game's thread; the sequence that waits for it takes the picture on its own thread.</summary>
    public static BackgroundJob<(Texture? Texture, string Error)> DecodeInBackground(byte[]? bytes) =>
        BackgroundJob<(Texture?, string)>.Run(() => (Decode(bytes, out var error), error));
}
