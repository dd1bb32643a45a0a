namespace Brandelwick.Desktop.Rendering;

/// <summary>
/// The repeating lattice of random values behind the shaders' smooth noise (uploaded as the noise texture), and the
/// same smooth noise worked out on the CPU for values baked into meshes.
/// </summary>
public static class NoiseLattice
{
    public const int Size = 256;

    /// <summary>Lattice cells per metre of the ground's broad light and dark patches (the shaders' `fragPos.xz * 0.045`).</summary>
    public const float GroundScale = 0.045f;

    /// <summary>The lattice value at a whole point, 0..255 (wraps every <see cref="Size"/>).</summary>
    public static byte At(int x, int y)
    {
        uint h = (uint)(x & (Size - 1)) * 374761393u + (uint)(y & (Size - 1)) * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (byte)(h >> 24);
    }

    /// <summary>Smooth value noise in 0..1, as the shaders' filtered read of the lattice gives it.</summary>
    public static float Smooth(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int ix = (int)fx, iy = (int)fy;
        float u = x - fx, v = y - fy;
        u = u * u * (3f - 2f * u);
        v = v * v * (3f - 2f * v);
        float a = At(ix, iy), b = At(ix + 1, iy), c = At(ix, iy + 1), d = At(ix + 1, iy + 1);
        float top = a + (b - a) * u, bottom = c + (d - c) * u;
        return (top + (bottom - top) * v) / 255f;
    }

    /// <summary>The ground's patch noise at a point of the world.</summary>
    public static float Ground(float x, float z) => Smooth(x * GroundScale, z * GroundScale);
}
