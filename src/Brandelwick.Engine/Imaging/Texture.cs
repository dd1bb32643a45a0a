using StbImageSharp;

namespace Brandelwick.Engine;

/// <summary>A decoded picture: RGBA bytes, top row first.</summary>
public sealed class Texture
{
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

    /// <summary>Decodes PNG or JPEG bytes; null when they are not a picture we can read.</summary>
    public static Texture? Decode(byte[]? bytes)
    {
        if (bytes == null || bytes.Length < 8) return null;
        try
        {
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (img == null || img.Width <= 0 || img.Height <= 0) return null;
            return new Texture(img.Width, img.Height, img.Data);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
