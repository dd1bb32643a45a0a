using System.Globalization;
using System.Text.Json.Nodes;

namespace Brandelwick;

/// <summary>
/// The window's size, place on the desktop and full-screen switch, kept in settings.json between runs
/// ("windowWidth", "windowHeight", "windowX", "windowY", "fullscreen"). The size and place are those of the window
/// when it is not full screen, so leaving full screen goes back to them. No place means the system chooses one.
/// </summary>
public readonly record struct WindowPlacement(int Width, int Height, int? X, int? Y, bool Fullscreen)
{
    public const int MinWidth = 480, MinHeight = 270;
    /// <summary>Larger than any screen; beyond it a number is taken for a broken one.</summary>
    public const int MaxSide = 16384;

    public static readonly WindowPlacement Default = new(1280, 720, null, null, false);

    /// <summary>The window members of a settings object; a member of the wrong kind or out of range is left at its default and named in problems.</summary>
    public static WindowPlacement Read(JsonObject o, List<string>? problems = null)
    {
        var d = Default;
        int width = Number(o, "windowWidth", MinWidth, MaxSide, problems) ?? d.Width;
        int height = Number(o, "windowHeight", MinHeight, MaxSide, problems) ?? d.Height;
        int? x = Number(o, "windowX", -MaxSide, MaxSide, problems);
        int? y = Number(o, "windowY", -MaxSide, MaxSide, problems);
        // A place needs both numbers.
        if (x == null || y == null) x = y = null;
        bool full = d.Fullscreen;
        var node = o["fullscreen"];
        if (node is JsonValue v && v.TryGetValue(out bool b)) full = b;
        else if (node != null) problems?.Add("fullscreen is not true or false");
        return new WindowPlacement(width, height, x, y, full);
    }

    public void WriteTo(JsonObject o)
    {
        o["windowWidth"] = Width;
        o["windowHeight"] = Height;
        if (X is int x && Y is int y)
        {
            o["windowX"] = x;
            o["windowY"] = y;
        }
        else
        {
            o.Remove("windowX");
            o.Remove("windowY");
        }
        o["fullscreen"] = Fullscreen;
    }

    private static int? Number(JsonObject o, string name, int min, int max, List<string>? problems)
    {
        var node = o[name];
        if (node == null) return null;
        if (node is JsonValue v && v.TryGetValue(out double n) && double.IsFinite(n) && n == Math.Floor(n) && n >= min && n <= max)
            return (int)n;
        problems?.Add($"{name} {Shown(node)} is not a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return null;
    }

    private static string Shown(JsonNode node)
    {
        var t = node.ToJsonString();
        return t.Length > 40 ? t[..40] + "..." : t;
    }
}
