/*
 * Checks that Texture refuses oversized pictures by the size their header claims, and that
 * decoding in the background reports the same outcome as a result to be polled.
 */
using Brandelwick.Testing;

namespace Brandelwick.Engine.Tests;

public class ImageHeaderTests
{
    /// <summary>
    /// The limit holds for each side alone: 2049x1 has few pixels but is still refused.
    /// </summary>
    [Theory]
    [InlineData(16000, 16000)]
    [InlineData(2049, 1)]
    [InlineData(1, 2049)]
    public void A_picture_larger_than_2048_a_side_is_refused_from_its_header(int width, int height)
    {
        Assert.Null(Texture.Decode(TestImages.PngClaiming(width, height), out string error));
        Assert.Equal($"The image is {width}x{height}, larger than 2048x2048", error);
    }

    [Fact]
    public void A_decode_in_the_background_hands_back_the_picture_or_the_reason()
    {
        // A 1x1 red PNG.
        var red = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");
        var good = Texture.DecodeInBackground(red);
        var huge = Texture.DecodeInBackground(TestImages.PngClaiming(16000, 16000));
        // Polls with a time limit, so a decode that never finishes fails the test instead of
        // hanging it.
        Assert.True(SpinWait.SpinUntil(() => good.IsDone && huge.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(1, good.Result.Texture!.Width);
        Assert.Null(huge.Result.Texture);
        Assert.StartsWith("The image is 16000x16000", huge.Result.Error);
    }
}
