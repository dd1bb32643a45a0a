using System.Buffers.Binary;
using System.Text;

namespace Brandelwick.Testing;

internal static class TestImages
{
    /// <summary>
    /// A PNG whose header claims a size and whose pixels are nonsense: only a header check can reject it cheaply.
    /// <paramref name="pixelBytes"/> is the size of its (unreadable) pixel chunk.
    /// </summary>
    public static byte[] PngClaiming(int width, int height, int pixelBytes = 64)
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
        Chunk("IDAT", new byte[pixelBytes]);
        Chunk("IEND", []);
        return bytes.ToArray();
    }
}
