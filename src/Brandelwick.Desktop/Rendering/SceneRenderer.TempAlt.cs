/*
 * Times two builds of the High quality shaders against each other within one run, switched on by
 * an environment variable. AltLoad compiles a second set with extra defines, AltFrame records the
 * time between its calls and swaps that set with the renderer's own shader fields, and AltReport
 * logs the statistics for each. AltLoad has to run before the first swap, and after the shadow
 * depth texture exists.
 */
using System.Diagnostics;
using Brandelwick.Engine;
using Raylib_cs;

namespace Brandelwick.Desktop.Rendering;

// TEMP: alternates the old and new shading every 30 frames to measure them in one process. Removed before landing.
public sealed unsafe partial class SceneRenderer
{
    private static readonly bool AltOn = Environment.GetEnvironmentVariable("BRANDELWICK_PIX_ALT") is "1" or "old";
    private static readonly bool AltForceOld = Environment.GetEnvironmentVariable("BRANDELWICK_PIX_ALT") == "old";
    private LitProgram _altLit;
    /// <summary>
    /// These hold whichever set is not in use, so after a swap they contain the renderer's usual
    /// programs.
    /// </summary>
    private SceneryShader? _altScenery, _altSceneryCorner;
    private Shader _altSky;
    private bool _altOld;
    private long _altLast, _altFrame;
    private readonly double[][] _altTimes = [new double[20000], new double[20000]];
    private readonly int[] _altCount = new int[2];

    /// <summary>
    /// The defines go after the version line because GLSL requires that directive first. Text
    /// without exactly that line and line ending comes back unchanged.
    /// </summary>
    private static string Old(string s) => s.Replace("#version 330\n", "#version 330\n#define OLD_SHADOW\n#define OLD_SKY\n");

    private void AltLoad()
    {
        if (!AltOn) return;
        _altLit = LoadLit(Shaders.HighQuality(Old(Shaders.LitVertex)), Shaders.HighQuality(Old(Shaders.LitFragment)));
        _altScenery = new SceneryShader(Shaders.HighQuality(Old(Shaders.SceneryVertex)), Shaders.HighQuality(Old(Shaders.SceneryFragment)), _noise, _detail);
        _altSceneryCorner = new SceneryShader(Shaders.HighQuality(Old(Shaders.CornerFog(Shaders.SceneryVertex))),
            Shaders.HighQuality(Old(Shaders.CornerFog(Shaders.SceneryFragment))), _noise, _detail);
        _altSky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Old(Shaders.SkyFragment));
        var map = new Texture2D { Id = _shadowDepth, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        _altLit.Material.Maps[2].Texture = map;
        _altScenery.SetShadowMap(map);
        _altSceneryCorner.SetShadowMap(map);
    }

    private void AltFrame()
    {
        if (!AltOn) return;
        long now = Stopwatch.GetTimestamp();
        // Read before any swap below, so the elapsed interval counts for the shading that was
        // active during it.
        int mode = _altOld ? 1 : 0;
        // The first two intervals after each swap are skipped: a swap at count 30 leaves
        // remainders 0 and 1 unrecorded, and recording resumes at 32, giving 28 samples per block.
        if (_altLast != 0 && _altFrame % 30 >= 2 && _altCount[mode] < 20000)
            _altTimes[mode][_altCount[mode]++] = (now - _altLast) * 1000.0 / Stopwatch.Frequency;
        _altLast = now;
        if (++_altFrame % 30 != 0 && !(AltForceOld && _altFrame == 1)) return;
        // With "old" the only swap happens on the first call; later multiples of 30 stop here.
        if (AltForceOld && _altFrame != 1) return;
        _altOld = !_altOld;
        (_litHigh, _altLit) = (_altLit, _litHigh);
        (_sceneryHigh, _altScenery) = (_altScenery!, _sceneryHigh);
        (_sceneryCornerHigh, _altSceneryCorner) = (_altSceneryCorner!, _sceneryCornerHigh);
        (_sky, _altSky) = (_altSky, _sky);
        _skyMaterial.Shader = _sky;
        // Uniform locations belong to one program, so they are looked up again after the swap.
        _sSunDir = Raylib.GetShaderLocation(_sky, "sunDir");
        _sZenith = Raylib.GetShaderLocation(_sky, "zenithColor");
        _sHorizon = Raylib.GetShaderLocation(_sky, "horizonColor");
        _sFog = Raylib.GetShaderLocation(_sky, "fogColor");
        _sTime = Raylib.GetShaderLocation(_sky, "time");
        _uLitShadowVp = Raylib.GetShaderLocation(_litHigh.Shader, "lightVP");
        _uLitShadowOn = Raylib.GetShaderLocation(_litHigh.Shader, "shadowOn");
        CompareOnRead(_shadowDepth, !_altOld);
        UseQuality(_usingLow);
    }

    private void AltReport()
    {
        if (!AltOn) return;
        for (int m = 0; m < 2; m++)
        {
            var a = _altTimes[m].AsSpan(0, _altCount[m]).ToArray();
            Array.Sort(a);
            // Skips a mode without samples, which would break the indexing and the average. With
            // 10 samples, p50 is element 5 and p90 element 9.
            if (a.Length == 0) continue;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"ALT {(m == 1 ? "old" : "new")}: n={a.Length} p50={a[a.Length / 2]:0.00} p90={a[a.Length * 9 / 10]:0.00} mean={a.Average():0.00}"));
        }
    }
}
