using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.UI;

namespace Brandelwick;

/// <summary>
/// Small builders for interface trees on the 1280×720 canvas: each creates one child object with one
/// widget, placed by an anchor point of the parent, so scene builders read as a layout.
/// </summary>
public static class Ui
{
    public static readonly Color PanelColor = new(0.06f, 0.08f, 0.12f, 0.88f);
    public static readonly Color ButtonColor = new(0.16f, 0.45f, 0.85f);
    public static readonly Color GoColor = new(0.15f, 0.65f, 0.25f);
    public static readonly Color DangerColor = new(0.8f, 0.2f, 0.2f);
    public static readonly Color GoldColor = new(1f, 0.8f, 0.15f);

    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);

    /// <summary>A root object with a canvas; higher sort orders draw on top.</summary>
    public static SceneObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    /// <summary>An empty widget that only groups and places its children.</summary>
    public static SceneObject Group(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var obj = Child(parent, name);
        obj.AddComponent<Widget>().Place(anchor, size, offset);
        return obj;
    }

    /// <summary>An empty widget that fills its parent.</summary>
    public static SceneObject FullGroup(SceneObject parent, string name)
    {
        var obj = Child(parent, name);
        obj.AddComponent<Widget>().Stretch();
        return obj;
    }

    /// <summary>A coloured rectangle that catches clicks (a panel's backing).</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default,
        Color? color = null, bool blocksClicks = true)
    {
        var obj = Child(parent, name);
        var img = obj.AddComponent<Image>();
        img.Place(anchor, size, offset);
        img.Color = color ?? PanelColor;
        img.CornerRadius = 16f;
        img.BlocksClicks = blocksClicks;
        return obj;
    }

    /// <summary>A panel covering the whole parent (full-screen covers, dimmers).</summary>
    public static SceneObject FullPanel(SceneObject parent, string name, Color color, bool blocksClicks = true)
    {
        var obj = Child(parent, name);
        var img = obj.AddComponent<Image>();
        img.Stretch();
        img.Color = color;
        img.BlocksClicks = blocksClicks;
        return obj;
    }

    public static Text Text(SceneObject parent, string name, string value, Vector2 anchor, Vector2 size,
        Vector2 offset = default, float fontSize = 28f, TextAlign align = TextAlign.Center, Color? color = null, bool bold = false)
    {
        var obj = Child(parent, name);
        var t = obj.AddComponent<Text>();
        t.Place(anchor, size, offset);
        t.Value = value;
        t.FontSize = fontSize;
        t.Align = align;
        t.Bold = bold;
        if (color is { } c) t.Color = c;
        return t;
    }

    /// <summary>A text that fills its parent (labels inside buttons and readouts).</summary>
    public static Text FullText(SceneObject parent, string name, string value, float fontSize = 28f,
        TextAlign align = TextAlign.Center, Color? color = null, bool bold = false)
    {
        var obj = Child(parent, name);
        var t = obj.AddComponent<Text>();
        t.Stretch();
        t.Value = value;
        t.FontSize = fontSize;
        t.Align = align;
        t.Bold = bold;
        if (color is { } c) t.Color = c;
        return t;
    }

    /// <summary>A button with a centred label (child 0) that calls the named method of the target on click.</summary>
    public static Button Button(SceneObject parent, string name, string label, Component? target, string? method,
        Vector2 anchor, Vector2 size, Vector2 offset = default, Color? color = null, float fontSize = 26f, string? icon = null)
    {
        var obj = Child(parent, name);
        var b = obj.AddComponent<Button>();
        b.Place(anchor, size, offset);
        b.Color = color ?? ButtonColor;
        b.Icon = icon;
        if (target != null && method != null) b.OnClick(target, method);
        if (label.Length > 0) FullText(obj, "Label", label, fontSize, bold: true);
        return b;
    }

    public static Image Image(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default,
        Color? color = null, string? icon = null)
    {
        var obj = Child(parent, name);
        var img = obj.AddComponent<Image>();
        img.Place(anchor, size, offset);
        img.Color = color ?? Color.White;
        img.Icon = icon;
        return img;
    }

    /// <summary>A gauge: a dark track with a fill image (child 0) whose fill amount shows the value.</summary>
    public static Image FilledBar(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default,
        Color? fill = null, float amount = 1f, FillMethod method = FillMethod.Horizontal)
    {
        var track = Child(parent, name);
        var back = track.AddComponent<Image>();
        back.Place(anchor, size, offset);
        back.Color = new Color(0, 0, 0, 0.6f);
        back.CornerRadius = 6f;
        var fillObj = Child(track, "Fill");
        var img = fillObj.AddComponent<Image>();
        img.Stretch(3, 3, 3, 3);
        img.Color = fill ?? GoColor;
        img.Fill = method;
        img.FillAmount = amount;
        img.CornerRadius = 5f;
        return img;
    }

    /// <summary>A row of star icons, for star displays (one, two or three stars).</summary>
    public static SceneObject StarRow(SceneObject parent, string name, int count, Vector2 anchor, Vector2 offset = default, float starSize = 56f)
    {
        float gap = 8f;
        var row = Group(parent, name, anchor, new Vector2(3 * starSize + 2 * gap, starSize), offset);
        float total = count * starSize + (count - 1) * gap;
        for (int i = 0; i < count; i++)
        {
            float x = -total / 2 + starSize / 2 + i * (starSize + gap);
            Image(row, "Star" + (i + 1), Center, new Vector2(starSize, starSize), new Vector2(x, 0), GoldColor, "star");
        }
        return row;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var scene = parent.Scene ?? throw new InvalidOperationException("Interface parent belongs to no scene.");
        return scene.CreateObject(name, parent);
    }
}
