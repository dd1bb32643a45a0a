using System.Numerics;
using Brandelwick.Desktop.Rendering;
using Brandelwick.Engine;
using Brandelwick.Engine.UI;
using Brandelwick.Engine.Vehicles;
using Raylib_cs;
using Image = Brandelwick.Engine.UI.Image;
using RColor = Raylib_cs.Color;

namespace Brandelwick.Desktop.Ui;

/// <summary>
/// Draws the minimap (an image with the icon "minimap") as a top-down view of the map around the player:
/// the static scenery rendered once from above, turned with the player's heading, with the mission points,
/// the current target (pinned to the rim when far) and the player's arrow on top.
/// </summary>
public sealed class MinimapView : IDisposable
{
    private const int TextureSize = 1024;
    private readonly SceneRenderer _scene;
    private readonly Fonts _fonts;
    private RenderTexture2D _map;
    private int _renderedVersion = -1;
    private Vector3 _min, _max;
    // The waiting scene's picture, drawn while the garage shows, and which build and water it shows.
    private RenderTexture2D _ahead;
    private int _aheadFor, _aheadDrawing, _aheadPart;
    // A whole picture in one frame is tens of milliseconds under a software renderer: a share a frame keeps the garage smooth.
    private const int AheadParts = 3;
    private long _aheadWater;
    private Vector3 _aheadMin, _aheadMax;

    public MinimapView(SceneRenderer scene, Fonts fonts)
    {
        _scene = scene;
        _fonts = fonts;
    }

    public void Dispose()
    {
        if (_map.Id != 0) Raylib.UnloadRenderTexture(_map);
        if (_ahead.Id != 0) Raylib.UnloadRenderTexture(_ahead);
    }

    /// <summary>Renders the top-down picture again when the static scenery changed; call before the frame's 3D.</summary>
    public void Prepare()
    {
        if (_scene.StaticVersion == _renderedVersion || _scene.StaticChunkCount == 0)
        {
            PrepareAhead();
            return;
        }
        _renderedVersion = _scene.StaticVersion;
        // Play into the island: its picture was drawn while the garage showed (a full-size draw of the whole map,
        // tens of milliseconds under a software renderer, would otherwise land on the island's first frames).
        if (_aheadFor != 0 && _aheadFor == _scene.AdoptedAheadId && _aheadWater == _scene.WaterSignature())
        {
            (_map, _ahead) = (_ahead, _map);
            (_min, _max) = (_aheadMin, _aheadMax);
            _aheadFor = _aheadDrawing = 0;
            return;
        }
        _aheadFor = _aheadDrawing = 0;
        if (_map.Id == 0) _map = Raylib.LoadRenderTexture(TextureSize, TextureSize);
        (_min, _max) = Square(_scene.StaticMin, _scene.StaticMax);
        Raylib.BeginTextureMode(_map);
        _scene.DrawTopDown(_min, _max, TextureSize);
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(_map.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Draws the waiting scene's picture, a share a frame, once its scenery is whole.</summary>
    private void PrepareAhead()
    {
        int id = _scene.AheadReadyId;
        if (id == 0 || id == _aheadFor) return;
        if (id != _aheadDrawing)
        {
            _aheadDrawing = id;
            _aheadPart = 0;
            _aheadFor = 0;
            if (_ahead.Id == 0) _ahead = Raylib.LoadRenderTexture(TextureSize, TextureSize);
            (_aheadMin, _aheadMax) = Square(_scene.AheadMin, _scene.AheadMax);
        }
        Raylib.BeginTextureMode(_ahead);
        _scene.DrawTopDownAhead(_aheadMin, _aheadMax, _aheadPart, AheadParts, out _aheadWater);
        Raylib.EndTextureMode();
        if (++_aheadPart < AheadParts) return;
        Raylib.SetTextureFilter(_ahead.Texture, TextureFilter.Bilinear);
        _aheadFor = id;
        WarmDraw(_ahead.Texture);
    }

    /// <summary>
    /// The map's first draw on screen (the turned picture, discs whole and cut, a bold number, the arrow and frame)
    /// costs a software renderer several times a later one: the same calls are met once now, into one pixel that the
    /// frame's clear then wipes.
    /// </summary>
    private void WarmDraw(Texture2D map)
    {
        int cx = Raylib.GetScreenWidth() / 2, cy = Raylib.GetScreenHeight() / 2;
        Raylib.BeginScissorMode(cx, cy, 1, 1);
        var clip = _clip;
        _clip = new Rectangle(cx - 100, cy - 100, 200, 200);
        var center = new Vector2(cx, cy);
        DrawTurnedMap(map.Id, center, 400, new Vector2(200, 200), 33f);
        // One disc inside the map, one over its edge (the cut fan), each with its number.
        foreach (var at in (ReadOnlySpan<Vector2>)[center, new Vector2(cx + 98, cy)])
        {
            Disc(at, 11, new RColor(20, 24, 30, 230));
            Disc(at, 9.5f, new RColor(255, 170, 40, 255));
            _fonts.DrawCentered(Number(1), at, 14f, true, new RColor(20, 24, 30, 255));
        }
        Raylib.DrawTriangle(new Vector2(cx, cy - 8), new Vector2(cx - 8, cy + 8), new Vector2(cx, cy + 4), RColor.White);
        Raylib.DrawTriangleLines(new Vector2(cx, cy - 8), new Vector2(cx - 8, cy + 8), new Vector2(cx, cy + 4), new RColor(20, 24, 30, 255));
        Raylib.DrawRectangleLinesEx(_clip, 2f, new RColor(255, 255, 255, 90));
        _clip = clip;
        Raylib.EndScissorMode();
    }

    /// <summary>Square, so the map keeps its proportions.</summary>
    private static (Vector3 Min, Vector3 Max) Square(Vector3 min, Vector3 max)
    {
        var c = (min + max) / 2;
        float half = MathF.Max(max.X - min.X, max.Z - min.Z) / 2 + 5f;
        return (new Vector3(c.X - half, min.Y, c.Z - half), new Vector3(c.X + half, max.Y, c.Z + half));
    }

    public bool TryDraw(Widget widget, Rectangle rect)
    {
        if (widget is not Image { Icon: "minimap" } img) return false;
        DrawMap(img, rect);
        return true;
    }

    /// <summary>The map's model sits on the picture or one of its parents; a search of the whole scene is the last resort.</summary>
    private static Minimap? ModelFor(Widget view)
    {
        for (var o = view.Object; o != null; o = o.Parent)
        {
            var m = o.GetComponent<Minimap>();
            if (m != null) return m;
        }
        return Scene.FindFirst<Minimap>();
    }

    private void DrawMap(Widget widget, Rectangle r)
    {
        var model = ModelFor(widget);
        var player = model != null && model.Player.Exists() ? model.Player : FindPlayer();
        float range = model?.Range ?? 180f;
        bool rotate = model?.RotateWithPlayer ?? true;
        var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float halfPx = MathF.Min(r.Width, r.Height) / 2;
        // Past the island's picture lies open sea.
        Raylib.DrawRectangleRec(r, SceneRenderer.MapSea);
        var pos = player.Exists() ? player.Transform.Position : Vector3.Zero;
        float heading = player.Exists() && rotate ? MathUtil.Heading(player.Transform.Rotation) : 0f;
        // Everything below is cut to the map's whole pixels.
        _clip = new Rectangle((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

        if (_map.Id != 0)
        {
            float worldSize = _max.X - _min.X;
            float pxPerWorld = halfPx / MathF.Max(range, 1f);
            float destSize = worldSize * pxPerWorld;
            var origin = new Vector2((pos.X - _min.X) * pxPerWorld, (_max.Z - pos.Z) * pxPerWorld);
            DrawTurnedMap(_map.Texture.Id, center, destSize, origin, -heading);
        }

        // Mission points, then the target, then the player in the middle.
        var view = GameplayView.Current;
        if (model != null)
        {
            for (int i = 0; i < model.Markers.Count; i++) Point(model.Markers[i], i, pos, heading, range, center, halfPx);
        }
        else if (view != null && view.MissionPointsShown)
        {
            for (int i = 0; i < view.MissionPoints.Count; i++) Point(view.MissionPoints[i], i, pos, heading, range, center, halfPx);
        }
        var target = model?.Target ?? view?.ArrowTarget;
        if (target.Exists() && target != player)
        {
            var p = ToMap(target.Transform.Position, pos, heading, range, out _);
            var at = center + new Vector2(p.X, -p.Y) * (halfPx - 9);
            float pulse = 1f + 0.2f * MathF.Sin((float)Raylib.GetTime() * 6f);
            Disc(at, 9 * pulse, new RColor(20, 24, 30, 220));
            Disc(at, 6.5f * pulse, new RColor(60, 230, 90, 255));
        }

        // The player's arrow, pointing up (ahead) when the map turns.
        float a = rotate ? 0 : heading * MathUtil.Deg2Rad;
        Vector2 Rot(Vector2 v) => new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));
        float s = MathF.Max(7f, halfPx * 0.09f);
        var tip = center + Rot(new Vector2(0, -s * 1.3f));
        var left = center + Rot(new Vector2(-s, s));
        var right = center + Rot(new Vector2(s, s));
        var back = center + Rot(new Vector2(0, s * 0.45f));
        Raylib.DrawTriangle(tip, left, back, RColor.White);
        Raylib.DrawTriangle(tip, back, right, RColor.White);
        Raylib.DrawTriangleLines(tip, left, back, new RColor(20, 24, 30, 255));
        Raylib.DrawTriangleLines(tip, back, right, new RColor(20, 24, 30, 255));
        Raylib.DrawRectangleLinesEx(r, MathF.Max(1.5f, halfPx * 0.02f), new RColor(255, 255, 255, 90));
    }

    private Rectangle _clip;
    private readonly Vector4[] _poly = new Vector4[ConvexClip.MaxVertices];
    private readonly Vector4[] _scratch = new Vector4[ConvexClip.MaxVertices];

    /// <summary>
    /// The island's picture turned about the player: the map's own square on screen, each corner given the picture
    /// point under it, cut to where the picture lies (sea shows beyond). The pixels a turned picture under a scissor
    /// box gives, without the box.
    /// </summary>
    private void DrawTurnedMap(uint texture, Vector2 center, float destSize, Vector2 origin, float degrees)
    {
        float x0 = _clip.X, y0 = _clip.Y, x1 = _clip.X + _clip.Width, y1 = _clip.Y + _clip.Height;
        _poly[0] = MapCorner(x0, y0);
        _poly[1] = MapCorner(x1, y0);
        _poly[2] = MapCorner(x1, y1);
        _poly[3] = MapCorner(x0, y1);
        int n = ConvexClip.Clip(_poly, 4, _scratch, 2, 0f, 1f);
        n = ConvexClip.Clip(_poly, n, _scratch, 3, 0f, 1f);
        Fan(texture, n, RColor.White);

        Vector4 MapCorner(float x, float y)
        {
            var uv = PictureUv(new Vector2(x, y), center, destSize, origin, degrees);
            return new Vector4(x, y, uv.X, uv.Y);
        }
    }

    /// <summary>
    /// The point of the map picture under a screen point, where the picture is drawn <paramref name="destSize"/>
    /// pixels square with its point <paramref name="origin"/> (pixels from its top-left) on <paramref name="center"/>,
    /// turned by <paramref name="degrees"/> clockwise on screen. The picture lies upside down in its render texture.
    /// </summary>
    public static Vector2 PictureUv(Vector2 screen, Vector2 center, float destSize, Vector2 origin, float degrees)
    {
        float rad = degrees * MathUtil.Deg2Rad;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        float dx = screen.X - center.X, dy = screen.Y - center.Y;
        float lx = dx * c + dy * s + origin.X, ly = -dx * s + dy * c + origin.Y;
        return new Vector2(lx / destSize, 1f - ly / destSize);
    }

    /// <summary>A filled circle as the window library draws it (36 sides), cut to the map where it pokes over the edge.</summary>
    private void Disc(Vector2 at, float radius, RColor color)
    {
        if (at.X - radius >= _clip.X && at.Y - radius >= _clip.Y
            && at.X + radius <= _clip.X + _clip.Width && at.Y + radius <= _clip.Y + _clip.Height)
        {
            Raylib.DrawCircleV(at, radius, color);
            return;
        }
        for (int i = 0; i < 36; i++)
        {
            float a = i * 10f * MathUtil.Deg2Rad;
            _poly[i] = new Vector4(at.X + MathF.Cos(a) * radius, at.Y + MathF.Sin(a) * radius, 0, 0);
        }
        int n = ConvexClip.ClipToRect(_poly, 36, _scratch, _clip.X, _clip.Y, _clip.X + _clip.Width, _clip.Y + _clip.Height);
        var shapes = Raylib.GetShapesTexture();
        var sr = Raylib.GetShapesTextureRectangle();
        // Any texel of the shapes' white square will do.
        for (int i = 0; i < n; i++) _poly[i] = new Vector4(_poly[i].X, _poly[i].Y, sr.X / shapes.Width, sr.Y / shapes.Height);
        Fan(shapes.Id, n, color);
    }

    /// <summary>A convex polygon as a triangle fan, wound the way the window library's 2D drawing faces.</summary>
    private void Fan(uint texture, int n, RColor color)
    {
        if (n < 3) return;
        bool reverse = ConvexClip.DoubleArea(_poly, n) > 0;
        Rlgl.CheckRenderBatchLimit((n - 2) * 3);
        // The texture after the mode: a change of mode starts a draw on the plain white texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i < n - 1; i++)
        {
            Vertex(_poly[0]);
            Vertex(_poly[reverse ? i + 1 : i]);
            Vertex(_poly[reverse ? i : i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(Vector4 v)
        {
            Rlgl.TexCoord2f(v.Z, v.W);
            Rlgl.Vertex2f(v.X, v.Y);
        }
    }

    private void Point(SceneObject? p, int index, Vector3 pos, float heading, float range, Vector2 center, float halfPx)
    {
        if (!p.Shown()) return;
        var m = ToMap(p.Transform.Position, pos, heading, range, out bool inside);
        if (!inside) return;
        var at = center + new Vector2(m.X, -m.Y) * halfPx;
        float rad = MathF.Max(7f, halfPx * 0.075f);
        Disc(at, rad + 1.5f, new RColor(20, 24, 30, 230));
        Disc(at, rad, new RColor(255, 170, 40, 255));
        var label = Number(index + 1);
        float size = rad * 1.5f;
        // Its number needs a scissor box only when it reaches past the map's edge.
        var half = _fonts.Measure(label, size, true) / 2;
        bool cut = at.X - half.X < _clip.X || at.Y - half.Y < _clip.Y
            || at.X + half.X > _clip.X + _clip.Width || at.Y + half.Y > _clip.Y + _clip.Height;
        if (cut) Raylib.BeginScissorMode((int)_clip.X, (int)_clip.Y, (int)_clip.Width, (int)_clip.Height);
        _fonts.DrawCentered(label, at, size, true, new RColor(20, 24, 30, 255));
        if (cut) Raylib.EndScissorMode();
    }

    /// <summary>Same mapping as the engine's minimap model: x right, y up, turned so that ahead is up.</summary>
    private static Vector2 ToMap(Vector3 world, Vector3 centre, float heading, float range, out bool inside)
    {
        var d = world - centre;
        var p = new Vector2(d.X, d.Z) / MathF.Max(range, 1f);
        float a = heading * MathUtil.Deg2Rad;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        p = new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
        float len = p.Length();
        inside = len <= 1f;
        return inside ? p : p / len;
    }

    private static SceneObject? FindPlayer()
    {
        var player = GameplayView.Current?.Player;
        if (player.Exists()) return player;
        return Scene.FindFirst<VehicleController>()?.Object;
    }

    private static readonly string[] s_numbers = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static string Number(int n) => n >= 0 && n < s_numbers.Length ? s_numbers[n] : "?";
}
