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
    /// The map's first draw on screen (turned, clipped, its marks on top) costs a software renderer several times a
    /// later one: it is met once now, into one pixel that the frame's clear then wipes.
    /// </summary>
    private static void WarmDraw(Texture2D map)
    {
        int cx = Raylib.GetScreenWidth() / 2, cy = Raylib.GetScreenHeight() / 2;
        Raylib.BeginScissorMode(cx, cy, 1, 1);
        var src = new Rectangle(0, 0, TextureSize, -TextureSize);
        Raylib.DrawTexturePro(map, src, new Rectangle(cx, cy, 400, 400), new Vector2(200, 200), 33f, RColor.White);
        Raylib.DrawCircleV(new Vector2(cx, cy), 9, new RColor(60, 230, 90, 255));
        Raylib.DrawTriangle(new Vector2(cx, cy - 8), new Vector2(cx - 8, cy + 8), new Vector2(cx + 8, cy + 8), RColor.White);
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
        DrawMap(rect, img.CornerRadius);
        return true;
    }

    private void DrawMap(Rectangle r, float corner)
    {
        var model = Scene.FindFirst<Minimap>();
        var player = model != null && model.Player.Exists() ? model.Player : FindPlayer();
        float range = model?.Range ?? 180f;
        bool rotate = model?.RotateWithPlayer ?? true;
        var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float halfPx = MathF.Min(r.Width, r.Height) / 2;
        // Past the island's picture lies open sea.
        Raylib.DrawRectangleRec(r, SceneRenderer.MapSea);
        var pos = player.Exists() ? player.Transform.Position : Vector3.Zero;
        float heading = player.Exists() && rotate ? MathUtil.Heading(player.Transform.Rotation) : 0f;

        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        if (_map.Id != 0)
        {
            float worldSize = _max.X - _min.X;
            float pxPerWorld = halfPx / MathF.Max(range, 1f);
            float destSize = worldSize * pxPerWorld;
            var origin = new Vector2((pos.X - _min.X) * pxPerWorld, (_max.Z - pos.Z) * pxPerWorld);
            var src = new Rectangle(0, 0, TextureSize, -TextureSize);
            var dest = new Rectangle(center.X, center.Y, destSize, destSize);
            Raylib.DrawTexturePro(_map.Texture, src, dest, origin, -heading, RColor.White);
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
            Raylib.DrawCircleV(at, 9 * pulse, new RColor(20, 24, 30, 220));
            Raylib.DrawCircleV(at, 6.5f * pulse, new RColor(60, 230, 90, 255));
        }
        Raylib.EndScissorMode();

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

    private void Point(SceneObject? p, int index, Vector3 pos, float heading, float range, Vector2 center, float halfPx)
    {
        if (!p.Shown()) return;
        var m = ToMap(p.Transform.Position, pos, heading, range, out bool inside);
        if (!inside) return;
        var at = center + new Vector2(m.X, -m.Y) * halfPx;
        float rad = MathF.Max(7f, halfPx * 0.075f);
        Raylib.DrawCircleV(at, rad + 1.5f, new RColor(20, 24, 30, 230));
        Raylib.DrawCircleV(at, rad, new RColor(255, 170, 40, 255));
        _fonts.DrawCentered(Number(index + 1), at, rad * 1.5f, true, new RColor(20, 24, 30, 255));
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
