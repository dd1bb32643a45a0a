/*
 * Checks the pictures drawn by Artwork by decoding its PNG output through PngAssert and looking at
 * the pixels. Banner and creative tests compare colours, count white text pixels or compare whole
 * images that differ only in their text. The last test feeds known pixels to EncodePng, the
 * encoding step, and expects them back unchanged.
 */
namespace Brandelwick.Services.Tests;

public class ArtworkTests
{
    [Theory]
    [InlineData("Summit Trail")]
    [InlineData("Café Überfahrt – Ölhafen")]
    [InlineData("Łódź Rally · Škoda")]
    [InlineData("Ферма Трактор")]
    [InlineData("Θάλασσα & Ωκεανός")]
    [InlineData("Sky Hopper: Watch & Win! (2nd) #1 @home 50% ½ €")]
    public void Every_character_of_a_name_has_a_glyph_and_is_drawn(string name)
    {
        Assert.True(Artwork.CanDraw(name));
        var artwork = new Artwork();
        var drawn = PngAssert.Decodes(artwork.Banner(new PromoGame("com.x.y", name, "#2E8B57", "x.png", 1)), Artwork.BannerWidth, Artwork.BannerHeight);
        var blank = PngAssert.Decodes(artwork.Banner(new PromoGame("com.x.y", "", "#2E8B57", "x.png", 1)), Artwork.BannerWidth, Artwork.BannerHeight);

        // Each character changes the name band: the name with one character left out never draws the same picture.
        for (int i = 0; i < name.Length; i++)
        {
            // A space leaves no ink of its own, so it is not held to the rule.
            if (name[i] == ' ')
                continue;
            string shorter = name.Remove(i, 1);
            var other = PngAssert.Decodes(artwork.Banner(new PromoGame("com.x.y", shorter, "#2E8B57", "x.png", 1)), Artwork.BannerWidth, Artwork.BannerHeight);
            Assert.NotEqual(drawn.Data, other.Data);
        }
        // The banner without a name is the baseline, because the design may contain white pixels
        // that are not text.
        Assert.True(WhitePixels(drawn) > WhitePixels(blank) + 200, "the name left no white pixels");
    }

    [Fact]
    public void A_long_name_shrinks_to_fit_inside_the_banner()
    {
        // W is among the widest letters, so 80 of them far exceed the banner at any normal text
        // size.
        var image = PngAssert.Decodes(new Artwork().Banner(new PromoGame("com.x.y", new string('W', 80), "#1E6FB8", "x.png", 1)),
            Artwork.BannerWidth, Artwork.BannerHeight);
        // The outer 20 pixels on each side stay the frame and background colours: nothing of the text spills there.
        for (int y = 10; y < 100; y++)
        {
            // The background #1E6FB8 has a green value of 111, so a green of 255 here could only
            // come from white text. Columns 5 and width - 6 mirror each other.
            Assert.NotEqual((byte)255, PngAssert.Pixel(image, 5, y).G);
            Assert.NotEqual((byte)255, PngAssert.Pixel(image, Artwork.BannerWidth - 6, y).G);
        }
        // Guards against passing because the name was dropped instead of shrunk.
        Assert.True(WhitePixels(image) > 500);
    }

    [Fact]
    public void Creatives_are_drawn_in_their_colour_with_their_title()
    {
        var artwork = new Artwork();
        var creative = new Creative("id", "rewarded", "primary", "Sky Hopper - Watch & Win", "#8A4FD3");
        var image = PngAssert.Decodes(artwork.CreativeImage(creative), Artwork.CreativeWidth, Artwork.CreativeHeight);
        Assert.Equal((0x8A, 0x4F, 0xD3), ((int, int, int))PngAssert.Pixel(image, 100, 60));
        // Only the title differs, so any change in the pixels comes from the text.
        var other = PngAssert.Decodes(artwork.CreativeImage(creative with { Title = "Sky Hopper - Out Now" }), Artwork.CreativeWidth, Artwork.CreativeHeight);
        Assert.NotEqual(image.Data, other.Data);
    }

    [Fact]
    public void Encoded_pixels_decode_unchanged()
    {
        const int width = 7, height = 3;
        // The 63 bytes step by 37 modulo 256 and are all different, so swapped channels or rows
        // would show. A row is 21 bytes, not a multiple of four, which would expose stray row
        // padding.
        var rgb = new byte[width * height * 3];
        for (int i = 0; i < rgb.Length; i++)
            rgb[i] = (byte)(i * 37 % 256);

        var image = PngAssert.Decodes(Artwork.EncodePng(width, height, rgb), width, height);

        Assert.Equal(rgb, image.Data);
        // A 2 by 2 image needs 12 bytes, so 11 must be refused.
        Assert.Throws<ArgumentException>(() => Artwork.EncodePng(2, 2, new byte[11]));
    }

    private static int WhitePixels(StbImageSharp.ImageResult image)
    {
        int n = 0;
        // The step of 3 relies on decoded data being RGB without alpha. The threshold of 240 also
        // counts nearly white pixels at the smoothed edges of letters.
        for (int i = 0; i < image.Data.Length; i += 3)
            if (image.Data[i] > 240 && image.Data[i + 1] > 240 && image.Data[i + 2] > 240)
                n++;
        return n;
    }
}
