using System.Text.Json.Nodes;

namespace Brandelwick.Testing;

internal static class TestManifests
{
    /// <summary>
    /// A banner manifest of <paramref name="count"/> slots spread over <paramref name="screens"/> screens; slot i
    /// shows <paramref name="image"/>(i) and promotes its own store page.
    /// </summary>
    public static string Of(int count, Func<int, string> image, int screens = 1)
    {
        var slots = new JsonArray();
        for (int i = 0; i < count; i++)
        {
            // Served from the highest screen down, as the main banners expect.
            int screen = screens - i * screens / count;
            slots.Add(new JsonObject
            {
                ["slotid"] = $"{screen}{(char)('a' + i % 26)}",
                ["adurl"] = "https://play.google.com/store/apps/details?id=com.x.g" + i,
                ["imgurl"] = image(i),
            });
        }
        return new JsonObject { ["slots"] = slots }.ToJsonString();
    }
}
