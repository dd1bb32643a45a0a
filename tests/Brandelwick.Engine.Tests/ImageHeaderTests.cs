using System.Buffers.Binary;
using System.Text;

namespace Brandelwick.Engine.Tests;

public class ImageHeaderTests
{
    /// <summary>A PNG whose header claims a size and whose pixels are nonsense: only a header check can reject it cheaply.</summary>
    private static byte[] PngClaiming(int width, int height)
    {
        var bytes = new List<byte>([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string type, byte[] data)
        {
            var length = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
            bytes.AddRange(length);
            bytes.AddRange(Encoding.ASCII.GetBytes(type));
            bytes.AddRange(data);
            bytes.AddRange(new byte[4]);
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk("IHDR", ihdr);
        Chunk("IDAT", new byte[64]);
        Chunk("IEND", []);
        return bytes.ToArray();
    }

    [Theory]
    [InlineData(16000, 16000)]
    [InlineData(2049, 1)]
    [InlineData(1, 2049)]
    public void A_picture_larger_than_2048_a_side_is_refused_from_its_header(int width, int height)
    {
        Assert.Null(Texture.Decode(PngClaiming(width, height), out string error));
        Assert.Equal($"The image is {width}x{height}, larger than 2048x2048", error);
    }

    [Fact]
    public void A_decode_in_the_background_hands_back_the_picture_or_the_reason()
    {
        // A 1x1 red PNG.
        var red = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");
        var good = Texture.DecodeInBackground(red);
        var huge = Texture.DecodeInBackground(PngClaiming(16000, 16000));
        Assert.True(SpinWait.SpinUntil(() => good.IsDone && huge.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(1, good.Result.Texture!.Width);
        Assert.Null(huge.Result.Texture);
        Assert.StartsWith("The image is 16000x16000", huge.Result.Error);
    }
}
