using StbImageSharp;

namespace Brandelwick.Services.Tests;

public class PngTests
{
    [Fact]
    public void Encoded_pixels_decode_unchanged()
    {
        const int width = 7, height = 3;
        var rgb = new byte[width * height * 3];
        for (int i = 0; i < rgb.Length; i++)
            rgb[i] = (byte)(i * 37 % 256);

        var image = ImageResult.FromMemory(Png.Encode(width, height, rgb), ColorComponents.RedGreenBlue);

        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        Assert.Equal(rgb, image.Data);
    }

    [Fact]
    public void Buffer_of_the_wrong_size_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Png.Encode(2, 2, new byte[11]));
    }

    [Fact]
    public void Text_is_drawn_in_the_pixel_font()
    {
        var canvas = new Canvas(PixelFont.GlyphWidth, PixelFont.GlyphHeight);
        canvas.Fill(Rgb.Black);
        canvas.DrawText("T", 0, 0, 1, Rgb.White);
        var image = ImageResult.FromMemory(canvas.ToPng(), ColorComponents.RedGreenBlue);

        // "T": full top row, then only the middle column.
        for (int x = 0; x < PixelFont.GlyphWidth; x++)
        {
            Assert.Equal(255, PngAssert.Pixel(image, x, 0).R);
            Assert.Equal(x == 2 ? 255 : 0, PngAssert.Pixel(image, x, 4).R);
        }
    }
}
