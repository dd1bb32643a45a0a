using Raylib_cs;

namespace Brandelwick.Desktop.Rendering;

/// <summary>
/// The scenery's surface texture, made at start-up: a repeating 256×256 picture whose channels are asphalt grain (R),
/// grass blades and clumps (G), sand ripples (B) and broad patches of wear and weathering (A). The scenery shader
/// reads it at two scales by world position.
/// </summary>
public static unsafe class SurfaceDetail
{
    public const int Size = 256;

    private static Task<Image>? s_making;

    /// <summary>Starts making the picture on a worker (it needs no window), for <see cref="Create"/> to upload.</summary>
    public static void BeginMake() => s_making ??= Task.Run(MakeImage);

    /// <summary>The texture, from the picture begun earlier or made now.</summary>
    public static Texture2D Create()
    {
        var making = s_making;
        s_making = null;
        var img = making != null ? making.GetAwaiter().GetResult() : MakeImage();
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        // Mipmapped but read from one level: trilinear reads twice as much for a software renderer.
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    private static Image MakeImage()
    {
        var img = Raylib.GenImageColor(Size, Size, Color.White);
        var px = (byte*)img.Data;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float white = Hash(x, y, 1);
                // Asphalt: fine stones, a few pale chips.
                float grain = 0.2f * white + 0.5f * Noise(x, y, 4, 2) + 0.3f * Noise(x, y, 16, 3);
                if (Hash(x, y, 9) > 0.985f) grain = 1f;
                // Grass: streaks of blades across clumps.
                float blades = 0.35f * Noise(x, y, 2, 4) + 0.35f * Noise(x, y, 8, 5) + 0.3f * Noise(x, y, 32, 6);
                // Sand: wind ripples bent by a slow wobble, with a little grain.
                float wobble = Noise(x, y, 64, 7) * 6f;
                float ripple = 0.5f + 0.5f * MathF.Sin((x + y * 0.375f + wobble * 8f) * (MathF.Tau / 8f));
                float sand = 0.55f * ripple + 0.25f * white + 0.2f * Noise(x, y, 16, 8);
                // Broad patches: worn lanes, dry grass, weathered walls.
                float broad = 0.6f * Noise(x, y, 64, 10) + 0.4f * Noise(x, y, 32, 11);
                int i = (y * Size + x) * 4;
                px[i] = Byte(grain);
                px[i + 1] = Byte(blades);
                px[i + 2] = Byte(sand);
                px[i + 3] = Byte(broad);
            }
        }
        // The smaller copies are made here, not by the graphics driver: a software renderer's first try takes a frame's worth.
        Raylib.ImageMipmaps(ref img);
        return img;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x & (Size - 1)) * 374761393u + (uint)(y & (Size - 1)) * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // The high bits: the low ones of a multiplying hash repeat along rows and show as streaks.
        return (h >> 8) / (float)0xFFFFFF;
    }

    /// <summary>Smooth value noise on a lattice of <paramref name="cell"/> texels that wraps at the texture's edge.</summary>
    private static float Noise(float x, float y, int cell, int seed)
    {
        int period = Size / cell;
        float fx = x / cell, fy = y / cell;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float L(int ix, int iy) => Hash(((ix % period) + period) % period * 7, ((iy % period) + period) % period * 13, seed);
        float a = L(x0, y0), b = L(x0 + 1, y0), c = L(x0, y0 + 1), d = L(x0 + 1, y0 + 1);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }
}
