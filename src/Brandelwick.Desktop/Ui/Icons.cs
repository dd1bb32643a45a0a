/*
 * Draws small pictograms straight from raylib shapes, picked by a text name, with no textures or
 * stored geometry behind them. Draw turns the target rectangle into a centre, a half size and a
 * stroke width, then one switch case per picture places its shapes as fractions of that half size,
 * with y growing downwards. Star, Chevron and Speaker hold the shapes that need a loop or that
 * several cases share. Shapes are issued in painter's order, so a dark detail has to follow the
 * body it lies on. The calls draw at once, so they belong inside an open raylib drawing pass.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Brandelwick.Desktop.Ui;

/// <summary>The interface's named icons, drawn as shapes so they stay sharp at any window size.</summary>
public static class Icons
{
    /// <summary>
    /// Corner buffer that Star overwrites on each call, so drawing a star allocates nothing. It
    /// holds nothing worth reading between calls, and because it is shared, stars must be drawn
    /// from one thread at a time.
    /// </summary>
    private static readonly Vector2[] s_star = new Vector2[10];

    /// <summary>Draws a named icon in a rectangle; false when the name is not known.</summary>
    public static bool Draw(string name, Rectangle r, RColor c, float fill, float time)
    {
        var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // The shorter side decides the size, so an icon keeps its proportions and sits centred in
        // an oblong rectangle: 40 by 24 gives s = 12, with the extra width left empty at both
        // sides.
        float s = MathF.Min(r.Width, r.Height) / 2; // half size
        // Strokes scale with the icon but stop thinning at 1.5 pixels, which is reached at s =
        // 9.375, so strokes stay visible in small icons. At s = 12 the width is 1.92.
        float line = MathF.Max(1.5f, s * 0.16f);
        switch (name)
        {
            case "star":
            case "star_empty":
                // The empty star is the same solid shape at a third of the caller's opacity (255
                // becomes 85), not an outline.
                Star(center, s, name == "star" ? c : new RColor(c.R, c.G, c.B, (byte)(c.A / 3)));
                return true;
            case "pause":
                // The bars span -0.55 to -0.17 and 0.17 to 0.55 of s, mirrored about the centre;
                // changing a width means moving the left edge of one bar too.
                Raylib.DrawRectangleRounded(new Rectangle(center.X - s * 0.55f, center.Y - s * 0.7f, s * 0.38f, s * 1.4f), 0.4f, 6, c);
                Raylib.DrawRectangleRounded(new Rectangle(center.X + s * 0.17f, center.Y - s * 0.7f, s * 0.38f, s * 1.4f), 0.4f, 6, c);
                return true;
            case "play":
            case "go":
                // Corners go top left, bottom left, right: anticlockwise as seen on screen, which
                // raylib needs. In the opposite order the triangle is culled as back-facing and
                // vanishes. The other triangles here follow the same order.
                Raylib.DrawTriangle(center + new Vector2(-s * 0.5f, -s * 0.7f), center + new Vector2(-s * 0.5f, s * 0.7f), center + new Vector2(s * 0.7f, 0), c);
                return true;
            case "back":
            case "arrow_left":
                Chevron(center, s, -1, line * 1.3f, c);
                return true;
            case "next":
            case "arrow_right":
                Chevron(center, s, 1, line * 1.3f, c);
                return true;
            case "arrow":
            case "arrow_up":
                Raylib.DrawTriangle(center + new Vector2(0, -s * 0.8f), center + new Vector2(-s * 0.7f, 0), center + new Vector2(s * 0.7f, 0), c);
                // The shaft starts one pixel above the base of the head, so that no seam shows
                // between them.
                Raylib.DrawRectangleRec(new Rectangle(center.X - s * 0.25f, center.Y - 1, s * 0.5f, s * 0.8f), c);
                return true;
            case "close":
            case "quit":
                Raylib.DrawLineEx(center + new Vector2(-s * 0.6f, -s * 0.6f), center + new Vector2(s * 0.6f, s * 0.6f), line * 1.4f, c);
                Raylib.DrawLineEx(center + new Vector2(s * 0.6f, -s * 0.6f), center + new Vector2(-s * 0.6f, s * 0.6f), line * 1.4f, c);
                return true;
            case "restart":
            case "reset":
            case "respawn":
                // Ring angles are in degrees, from the right and clockwise on screen. 40 to 330
                // leaves a 70 degree gap on the right, and the triangle below puts an arrowhead at
                // the 330 end, up and to the right.
                Raylib.DrawRing(center, s * 0.55f, s * 0.55f + line, 40, 330, 36, c);
                Raylib.DrawTriangle(center + new Vector2(s * 0.35f, -s * 0.95f), center + new Vector2(s * 0.3f, -s * 0.25f), center + new Vector2(s * 0.95f, -s * 0.55f), c);
                return true;
            case "home":
            case "garage":
                Raylib.DrawTriangle(center + new Vector2(0, -s * 0.85f), center + new Vector2(-s * 0.85f, -s * 0.05f), center + new Vector2(s * 0.85f, -s * 0.05f), c);
                Raylib.DrawRectangleRec(new Rectangle(center.X - s * 0.6f, center.Y - s * 0.1f, s * 1.2f, s * 0.85f), c);
                Raylib.DrawRectangleRec(new Rectangle(center.X - s * 0.18f, center.Y + s * 0.3f, s * 0.36f, s * 0.45f), new RColor(0, 0, 0, 110));
                return true;
            case "settings":
            case "gear":
                // Eight thick spokes, 45 degrees apart, start well inside the disc drawn after
                // them, which hides their inner ends; just the part from 0.62 to 0.9 of s shows as
                // teeth.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    Raylib.DrawLineEx(center + d * s * 0.45f, center + d * s * 0.9f, s * 0.3f, c);
                }
                Raylib.DrawCircleV(center, s * 0.62f, c);
                Raylib.DrawCircleV(center, s * 0.26f, new RColor(0, 0, 0, 140));
                return true;
            case "sound":
            case "music":
            case "sound_on":
                Speaker(center, s, c);
                // Both waves are arcs from -50 to 50 degrees, so they open to the right, away from
                // the cone.
                Raylib.DrawRing(center + new Vector2(s * 0.1f, 0), s * 0.45f, s * 0.45f + line * 0.8f, -50, 50, 16, c);
                Raylib.DrawRing(center + new Vector2(s * 0.1f, 0), s * 0.75f, s * 0.75f + line * 0.8f, -50, 50, 16, c);
                return true;
            case "sound_off":
            case "mute":
                Speaker(center, s, c);
                Raylib.DrawLineEx(center + new Vector2(s * 0.35f, -s * 0.35f), center + new Vector2(s * 0.9f, s * 0.35f), line, c);
                Raylib.DrawLineEx(center + new Vector2(s * 0.9f, -s * 0.35f), center + new Vector2(s * 0.35f, s * 0.35f), line, c);
                return true;
            case "fuel":
                Raylib.DrawRectangleRounded(new Rectangle(center.X - s * 0.6f, center.Y - s * 0.55f, s * 1.05f, s * 1.4f), 0.25f, 6, c);
                Raylib.DrawRectangleRec(new Rectangle(center.X - s * 0.35f, center.Y - s * 0.9f, s * 0.5f, s * 0.3f), c);
                Raylib.DrawLineEx(center + new Vector2(s * 0.45f, -s * 0.3f), center + new Vector2(s * 0.8f, 0), line, c);
                Raylib.DrawLineEx(center + new Vector2(s * 0.8f, 0), center + new Vector2(s * 0.8f, s * 0.65f), line, c);
                Raylib.DrawRectangleRec(new Rectangle(center.X - s * 0.42f, center.Y - s * 0.3f, s * 0.7f, s * 0.35f), new RColor(0, 0, 0, 90));
                return true;
            case "coin":
            case "cash":
            case "money":
                Raylib.DrawCircleV(center, s * 0.9f, c);
                Raylib.DrawRing(center, s * 0.62f, s * 0.62f + line * 0.7f, 0, 360, 32, new RColor(0, 0, 0, 70));
                Raylib.DrawRectangleRec(new Rectangle(center.X - s * 0.12f, center.Y - s * 0.4f, s * 0.24f, s * 0.8f), new RColor(0, 0, 0, 90));
                return true;
            case "lock":
                // 180 to 360 degrees is the upper half, since y points down. The arc's centre lies
                // on the top edge of the body, so both ends of the shackle meet it.
                Raylib.DrawRing(center + new Vector2(0, -s * 0.2f), s * 0.35f, s * 0.35f + line, 180, 360, 20, c);
                Raylib.DrawRectangleRounded(new Rectangle(center.X - s * 0.6f, center.Y - s * 0.2f, s * 1.2f, s * 0.95f), 0.25f, 6, c);
                Raylib.DrawCircleV(center + new Vector2(0, s * 0.25f), s * 0.14f, new RColor(0, 0, 0, 140));
                return true;
            case "check":
            case "ok":
                Raylib.DrawLineEx(center + new Vector2(-s * 0.65f, 0), center + new Vector2(-s * 0.15f, s * 0.5f), line * 1.5f, c);
                Raylib.DrawLineEx(center + new Vector2(-s * 0.15f, s * 0.5f), center + new Vector2(s * 0.7f, -s * 0.55f), line * 1.5f, c);
                return true;
            case "camera":
                Raylib.DrawRectangleRounded(new Rectangle(center.X - s * 0.85f, center.Y - s * 0.45f, s * 1.7f, s * 1.1f), 0.25f, 6, c);
                Raylib.DrawRectangleRec(new Rectangle(center.X - s * 0.3f, center.Y - s * 0.65f, s * 0.6f, s * 0.25f), c);
                Raylib.DrawCircleV(center + new Vector2(0, s * 0.1f), s * 0.33f, new RColor(0, 0, 0, 150));
                return true;
            case "info":
            case "help":
                Raylib.DrawCircleV(center, s * 0.9f, c);
                Raylib.DrawRectangleRec(new Rectangle(center.X - s * 0.11f, center.Y - s * 0.1f, s * 0.22f, s * 0.6f), new RColor(0, 0, 0, 160));
                Raylib.DrawCircleV(center + new Vector2(0, -s * 0.4f), s * 0.13f, new RColor(0, 0, 0, 160));
                return true;
            case "speed":
            case "gauge":
                Raylib.DrawRing(center, s * 0.7f, s * 0.7f + line, 150, 390, 32, c);
                // The needle sweeps the same 240 degrees as the dial, whose gap is at the bottom:
                // fill 0 gives 150 degrees (lower left), 0.5 gives 270 (straight up) and 1 gives
                // 390 (lower right). The value is not clamped here, so callers keep it within 0 to
                // 1. No other icon reads it.
                float needle = (150 + 240 * fill) * MathF.PI / 180f;
                Raylib.DrawLineEx(center, center + new Vector2(MathF.Cos(needle), MathF.Sin(needle)) * s * 0.65f, line, c);
                return true;
            case "car":
            case "vehicle":
                Raylib.DrawRectangleRounded(new Rectangle(center.X - s * 0.9f, center.Y - s * 0.1f, s * 1.8f, s * 0.5f), 0.4f, 6, c);
                Raylib.DrawRectangleRounded(new Rectangle(center.X - s * 0.5f, center.Y - s * 0.45f, s * 1.0f, s * 0.45f), 0.4f, 6, c);
                Raylib.DrawCircleV(center + new Vector2(-s * 0.5f, s * 0.42f), s * 0.22f, c);
                Raylib.DrawCircleV(center + new Vector2(s * 0.5f, s * 0.42f), s * 0.22f, c);
                return true;
            case "map":
            case "pin":
                Raylib.DrawCircleV(center + new Vector2(0, -s * 0.25f), s * 0.5f, c);
                // The upper corners are about 0.49 of s from the head's centre, just inside its
                // radius of 0.5, so the point runs into the round head without a step.
                Raylib.DrawTriangle(center + new Vector2(-s * 0.45f, -s * 0.05f), center + new Vector2(0, s * 0.9f), center + new Vector2(s * 0.45f, -s * 0.05f), c);
                Raylib.DrawCircleV(center + new Vector2(0, -s * 0.25f), s * 0.2f, new RColor(0, 0, 0, 130));
                return true;
            case "trophy":
                Raylib.DrawRectangleRounded(new Rectangle(center.X - s * 0.5f, center.Y - s * 0.75f, s * 1.0f, s * 0.8f), 0.5f, 8, c);
                Raylib.DrawRectangleRec(new Rectangle(center.X - s * 0.1f, center.Y, s * 0.2f, s * 0.45f), c);
                Raylib.DrawRectangleRec(new Rectangle(center.X - s * 0.45f, center.Y + s * 0.45f, s * 0.9f, s * 0.25f), c);
                return true;
            case "steering":
            case "wheel":
                Raylib.DrawRing(center, s * 0.65f, s * 0.65f + line * 1.2f, 0, 360, 36, c);
                Raylib.DrawCircleV(center, s * 0.2f, c);
                Raylib.DrawLineEx(center, center + new Vector2(-s * 0.7f, 0), line, c);
                Raylib.DrawLineEx(center, center + new Vector2(s * 0.7f, 0), line, c);
                Raylib.DrawLineEx(center, center + new Vector2(0, s * 0.7f), line, c);
                return true;
            case "timer":
            case "clock":
                Raylib.DrawRing(center, s * 0.7f, s * 0.7f + line, 0, 360, 36, c);
                // The hands are fixed at three o'clock; the time argument does not move them.
                Raylib.DrawLineEx(center, center + new Vector2(0, -s * 0.5f), line, c);
                Raylib.DrawLineEx(center, center + new Vector2(s * 0.35f, 0), line, c);
                return true;
            case "gift":
                Raylib.DrawRectangleRec(new Rectangle(center.X - s * 0.75f, center.Y - s * 0.3f, s * 1.5f, s * 1.1f), c);
                Raylib.DrawRectangleRec(new Rectangle(center.X - s * 0.85f, center.Y - s * 0.55f, s * 1.7f, s * 0.3f), c);
                Raylib.DrawRectangleRec(new Rectangle(center.X - s * 0.12f, center.Y - s * 0.55f, s * 0.24f, s * 1.35f), new RColor(0, 0, 0, 90));
                return true;
            case "loading":
            case "spinner":
                // One clockwise turn per unit of time, with the angle wrapped below 360: time 1.25
                // gives 90, so the arc runs from 90 to 360 and the open quarter follows it round.
                float a0 = time * 360f % 360f;
                Raylib.DrawRing(center, s * 0.55f, s * 0.55f + line * 1.2f, a0, a0 + 270, 32, c);
                return true;
            default:
                // Nothing has been drawn at this point, so the caller can put something else in
                // the rectangle. Names match exactly, case included, and a null name ends up here
                // too.
                return false;
        }
    }

    private static void Star(Vector2 center, float s, RColor c)
    {
        for (int i = 0; i < 10; i++)
        {
            // Corners are 36 degrees apart, starting straight up; even ones are the tips at 0.95
            // of s, odd ones the notches at 0.4.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rad = i % 2 == 0 ? s * 0.95f : s * 0.4f;
            s_star[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
        // The outline is concave, but all of it can be seen from the centre, so a fan of ten
        // triangles fills it. The modulo joins the last corner to the first.
        for (int i = 0; i < 10; i++)
        {
            // Screen y points down, so the fan runs the other way round to stay front-facing.
            Raylib.DrawTriangle(center, s_star[(i + 1) % 10], s_star[i], c);
        }
    }

    private static void Chevron(Vector2 center, float s, int dir, float w, RColor c)
    {
        // dir is -1 for left or 1 for right and mirrors the x offsets: with -1 the tip lies at
        // -0.45 of s and both arms end at 0.3.
        var tip = center + new Vector2(dir * s * 0.45f, 0);
        Raylib.DrawLineEx(tip, center + new Vector2(-dir * s * 0.3f, -s * 0.7f), w, c);
        Raylib.DrawLineEx(tip, center + new Vector2(-dir * s * 0.3f, s * 0.7f), w, c);
        // The two strokes have square ends and leave a notch where they meet; a disc of the
        // stroke's width rounds off the tip.
        Raylib.DrawCircleV(tip, w / 2, c);
    }

    private static void Speaker(Vector2 center, float s, RColor c)
    {
        Raylib.DrawRectangleRec(new Rectangle(center.X - s * 0.8f, center.Y - s * 0.25f, s * 0.35f, s * 0.5f), c);
        // The cone is a four-sided shape split along one diagonal into two triangles, which must
        // keep sharing those two corners. It starts at -0.5 of s, slightly inside the box that
        // ends at -0.45, so no gap opens between them.
        Raylib.DrawTriangle(center + new Vector2(-s * 0.5f, -s * 0.25f), center + new Vector2(-s * 0.5f, s * 0.25f), center + new Vector2(0.05f * s, s * 0.7f), c);
        Raylib.DrawTriangle(center + new Vector2(-s * 0.5f, -s * 0.25f), center + new Vector2(0.05f * s, s * 0.7f), center + new Vector2(0.05f * s, -s * 0.7f), c);
    }
}
