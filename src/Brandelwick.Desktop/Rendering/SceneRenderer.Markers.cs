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
    private const int LabelCount = 20;
    private const int LabelColumns = 5;
    private const int LabelRows = 4;
    private Texture2D _labelAtlas;
    private int _labelWaits;
    private readonly List<(SceneObject Target, TargetKind Kind)> _targets = new();
    private Ui.Fonts? _fonts;
    private int _shownMetres = -1;
    private string _metresText = "";

    private static EColor TargetColor(TargetKind kind) => kind switch
    {
        TargetKind.Lead => new EColor(0.3f, 1f, 0.45f),
        TargetKind.Rival => new EColor(1f, 0.3f, 0.3f),
        _ => new EColor(0.25f, 0.9f, 1f),
    };

    /// <summary>
    /// The running mission's targets (the arrow's, the car to stay near, the rivals): a light column that rises over
    /// the buildings and a diamond above the target drawn over everything, so it is found from anywhere.
    /// </summary>
    private void DrawTargets(Vector3 eye, float time)
    {
        MissionTargets.Collect(_gameplay, _targets);
        if (_targets.Count == 0) return;
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableDepthMask();
        SetFlags(1f, 0f);
        for (int i = 0; i < _targets.Count; i++)
        {
            var (t, kind) = _targets[i];
            var p = t.Transform.Position;
            float near = Math.Clamp((Vector3.Distance(p, eye) - 12f) / 30f, 0f, 1f);
            if (near <= 0f) continue;
            var c = TargetColor(kind);
            float pulse = (0.7f + 0.3f * MathF.Sin(time * 4f + i)) * near;
            SetColor(new EColor(c.R * pulse, c.G * pulse, c.B * pulse, 0.5f));
            var m = Matrix4x4.CreateScale(1.4f, 45f, 1.4f) * Matrix4x4.CreateTranslation(new Vector3(p.X, MathF.Min(p.Y, 1f) - 1f, p.Z));
            Raylib.DrawMesh(_column, _material, Matrix4x4.Transpose(m));
            DrawCalls++;
        }
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        // The diamonds last and without the depth test: seen through whatever stands between.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < _targets.Count; i++)
        {
            var (t, kind) = _targets[i];
            var p = t.Transform.Position;
            float dist = Vector3.Distance(p, eye);
            float half = Math.Clamp(dist * 0.018f, 0.9f, 9f);
            float bob = 0.4f * MathF.Sin(time * 2.5f + i);
            SetColor(TargetColor(kind));
            var m = Matrix4x4.CreateScale(half) * Matrix4x4.CreateRotationY(time * 1.5f)
                * Matrix4x4.CreateTranslation(p + new Vector3(0, 4.5f + 1.6f * half + bob, 0));
            Raylib.DrawMesh(_diamond, _material, Matrix4x4.Transpose(m));
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        SetFlags(0f, 0f);
    }

    /// <summary>
    /// Screen-space readouts of the world markers, drawn over the 3D view at full size: the distance to the arrow's
    /// target beside the arrow ("120 m").
    /// </summary>
    public void DrawScreenMarkers(int width, int height)
    {
        var fonts = _fonts;
        var view = _gameplay;
        if (fonts == null || view == null) return;
        int metres = MissionTargets.ArrowDistance(view);
        var arrow = view.ArrowTarget != null ? view.Arrow : null;
        if (metres < 0 || arrow == null || !WorldToScreen(arrow.Transform.Position, width, height, out var at, out _)) return;
        if (metres != _shownMetres)
        {
            _shownMetres = metres;
            _metresText = metres.ToString(CultureInfo.InvariantCulture) + " m";
        }
        float size = Math.Clamp(height * 0.045f, 18f, 44f);
        var m = fonts.Measure(_metresText, size, true);
        // Above the pointer rather than beside it, where it read as the pointer's tail.
        var pos = at + new Vector2(-m.X / 2, -size * 2.4f - m.Y);
        var box = new Rectangle(pos.X - size * 0.35f, pos.Y - size * 0.12f, m.X + size * 0.7f, m.Y + size * 0.24f);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new RColor(12, 16, 22, 190));
        var text = fonts.Bytes(_metresText);
        fonts.Draw(text, 0, text.Length - 1, pos, size, true, new RColor(255, 255, 255, 255));
    }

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

    /// <summary>Number badges for the mission points (1..LabelCount), drawn later into one texture.</summary>
    public void LoadLabels(Ui.Fonts fonts) => _fonts = fonts;

    /// <summary>
    /// Draws the badges into their shared texture on the second frame shown, outside any other drawing target: the
    /// first garage frame does not wait for them and the island finds them ready.
    /// </summary>
    public void PrepareLabels()
    {
        if (_fonts == null || _labelAtlas.Id != 0) return;
        if (_labelWaits++ == 0) return;
        var fonts = _fonts;
        var rt = Raylib.LoadRenderTexture(LabelColumns * LabelSize, LabelRows * LabelSize);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        for (int i = 0; i < LabelCount; i++)
        {
            var c = new Vector2((i % LabelColumns + 0.5f) * LabelSize, (i / LabelColumns + 0.5f) * LabelSize);
            Raylib.DrawCircleV(c, LabelSize * 0.48f, new RColor(20, 24, 30, 230));
            Raylib.DrawCircleV(c, LabelSize * 0.42f, new RColor(255, 170, 40, 255));
            fonts.DrawCentered(Number(i + 1), c + new Vector2(0, 2), LabelSize * (i + 1 >= 10 ? 0.5f : 0.6f), true, new RColor(20, 24, 30, 255));
        }
        Raylib.EndTextureMode();
        // The smaller copies are made here, not by the driver: a software renderer's own took over 100 ms.
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        Raylib.UnloadRenderTexture(rt);
        Raylib.ImageMipmaps(ref image);
        _labelAtlas = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_labelAtlas, TextureFilter.Trilinear);
    }

    /// <summary>Mission numbers floating above the open mission points, hidden behind what stands in front.</summary>
    private void DrawLabels(Vector3 eye, Vector3 right, Vector3 up)
    {
        var h = _gameplay;
        if (h == null || !h.MissionPointsShown || _labelAtlas.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var points = h.MissionPoints;
        Rlgl.SetTexture(_labelAtlas.Id);
        for (int i = 0; i < points.Count && i < LabelCount; i++)
        {
            var p = points[i];
            if (!p.Shown()) continue;
            float dist = Vector3.Distance(p.Transform.Position, eye);
            // Grows with distance so the number stays readable from across the map, and floats over the trees.
            float half = Math.Clamp(dist * 0.035f, 1.4f, 16f);
            var at = p.Transform.Position + new Vector3(0, 9f + half, 0);
            var r = right * half;
            var u = up * half;
            // The badge's cell; render textures are stored bottom row first.
            float u0 = (i % LabelColumns) / (float)LabelColumns, u1 = u0 + 1f / LabelColumns;
            float vTop = 1f - (i / LabelColumns) / (float)LabelRows, vBottom = vTop - 1f / LabelRows;
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex3f(at.X - r.X + u.X, at.Y - r.Y + u.Y, at.Z - r.Z + u.Z);
            Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex3f(at.X - r.X - u.X, at.Y - r.Y - u.Y, at.Z - r.Z - u.Z);
            Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex3f(at.X + r.X - u.X, at.Y + r.Y - u.Y, at.Z + r.Z - u.Z);
            Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex3f(at.X + r.X + u.X, at.Y + r.Y + u.Y, at.Z + r.Z + u.Z);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        DrawCalls++;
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
