using System.Globalization;
using System.Numerics;
using Brandelwick.Engine;
using Raylib_cs;
using EColor = Brandelwick.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Brandelwick.Desktop.Rendering;

/// <summary>Beacons, number labels and screen positions of the mission points.</summary>
public sealed unsafe partial class SceneRenderer
{
    private const int LabelSize = 128;
    private readonly RenderTexture2D[] _labels = new RenderTexture2D[20];

    /// <summary>Light pillars over the open mission points, visible from across the map.</summary>
    private void DrawBeacons(float time)
    {
        var h = _gameplay;
        if (h == null || !h.MissionPointsShown) return;
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableDepthMask();
        SetFlags(1f, 0f);
        var points = h.MissionPoints;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!p.Shown()) continue;
            // Fades out close by, where it would only stand in the way.
            float near = Math.Clamp((Vector3.Distance(p.Transform.Position, ViewPosition) - 25f) / 50f, 0f, 1f);
            if (near <= 0f) continue;
            float pulse = (0.75f + 0.25f * MathF.Sin(time * 3f + i)) * near;
            SetColor(new EColor(1f * pulse, 0.62f * pulse, 0.12f * pulse, 0.45f));
            var m = Matrix4x4.CreateScale(2.2f, 36f, 2.2f) * Matrix4x4.CreateTranslation(p.Transform.Position);
            Raylib.DrawMesh(_column, _material, Matrix4x4.Transpose(m));
            DrawCalls++;
        }
        SetFlags(0f, 0f);
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    /// <summary>Number badges for the mission points, drawn once into textures (1..LabelCount).</summary>
    public void LoadLabels(Ui.Fonts fonts)
    {
        for (int i = 0; i < _labels.Length; i++)
        {
            var rt = Raylib.LoadRenderTexture(LabelSize, LabelSize);
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            var c = new Vector2(LabelSize / 2f, LabelSize / 2f);
            Raylib.DrawCircleV(c, LabelSize * 0.48f, new RColor(20, 24, 30, 230));
            Raylib.DrawCircleV(c, LabelSize * 0.42f, new RColor(255, 170, 40, 255));
            fonts.DrawCentered(Number(i + 1), c + new Vector2(0, 2), LabelSize * (i + 1 >= 10 ? 0.5f : 0.6f), true, new RColor(20, 24, 30, 255));
            Raylib.EndTextureMode();
            Raylib.GenTextureMipmaps(ref rt.Texture);
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Trilinear);
            _labels[i] = rt;
        }
    }

    /// <summary>Mission numbers floating above the open mission points, hidden behind what stands in front.</summary>
    private void DrawLabels(Vector3 eye, Vector3 right, Vector3 up)
    {
        var h = _gameplay;
        if (h == null || !h.MissionPointsShown || _labels[0].Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var points = h.MissionPoints;
        for (int i = 0; i < points.Count && i < _labels.Length; i++)
        {
            var p = points[i];
            if (!p.Shown()) continue;
            float dist = Vector3.Distance(p.Transform.Position, eye);
            // Grows with distance so the number stays readable from across the map, and floats over the trees.
            float half = Math.Clamp(dist * 0.035f, 1.4f, 16f);
            var at = p.Transform.Position + new Vector3(0, 9f + half, 0);
            var r = right * half;
            var u = up * half;
            Rlgl.SetTexture(_labels[i].Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            // Render textures are stored bottom row first.
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(at.X - r.X + u.X, at.Y - r.Y + u.Y, at.Z - r.Z + u.Z);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(at.X - r.X - u.X, at.Y - r.Y - u.Y, at.Z - r.Z - u.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(at.X + r.X - u.X, at.Y + r.Y - u.Y, at.Z + r.Z - u.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(at.X + r.X + u.X, at.Y + r.Y + u.Y, at.Z + r.Z + u.Z);
            Rlgl.End();
            Rlgl.SetTexture(0);
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public bool WorldToScreen(Vector3 world, int width, int height, out Vector2 screen, out float depth)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        depth = clip.W;
        screen = default;
        if (clip.W <= 0.1f) return false;
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        if (x < -1.2f || x > 1.2f || y < -1.2f || y > 1.2f) return false;
        screen = new Vector2((x * 0.5f + 0.5f) * width, (0.5f - y * 0.5f) * height);
        return true;
    }

    private static readonly string[] s_numbers = BuildNumbers();

    private static string[] BuildNumbers()
    {
        var a = new string[100];
        for (int i = 0; i < a.Length; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    private static string Number(int n) => n >= 0 && n < s_numbers.Length ? s_numbers[n] : n.ToString(CultureInfo.InvariantCulture);
}
