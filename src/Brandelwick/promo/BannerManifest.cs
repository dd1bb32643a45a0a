using System.Text.Json;
using System.Text.Json.Nodes;
using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>Downloading a banner manifest and reading its slots.</summary>
internal static class BannerManifest
{
    // A repeated member would otherwise surface as an exception when read, in the middle of a fetch.
    private static readonly JsonDocumentOptions s_manifestJson = new() { AllowDuplicateProperties = false };

    /// <summary>Starts the download of a manifest; null (logged) when there is no usable address or no connection.</summary>
    public static WebRequest? Request(string address, string set)
    {
        if (string.IsNullOrEmpty(address))
        {
            Log.Info($"No banner server is set, so the {set} banners stay off");
            return null;
        }
        if (!IAS_Manager.IsWebAddress(address))
        {
            Log.Info($"Refused a {set} banner manifest address that is not http or https: {IAS_Manager.Shorten(address)}");
            return null;
        }
        // Offline the phone's request would fail; the embedded server on loopback must not answer it either.
        if (!App.IsOnline)
        {
            Log.Info($"No internet connection, so the {set} banners stay off");
            return null;
        }
        return WebRequest.Get(address).Send();
    }

    /// <summary>
    /// The "slots" array of a downloaded manifest; a missing one is empty, a failed download or a broken document is
    /// logged and null.
    /// </summary>
    public static JsonArray? ReadSlots(WebRequest request, string set)
    {
        if (request.Result != WebResult.Success)
        {
            Log.Info($"The {set} banner manifest could not be downloaded: " + request.Error);
            return null;
        }
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(request.Text, null, s_manifestJson);
        }
        catch (JsonException e)
        {
            Log.Info($"The {set} banner manifest is not valid JSON: {e.Message}");
            return null;
        }
        if (root is not JsonObject o)
        {
            Log.Info($"The {set} banner manifest is not a JSON object");
            return null;
        }
        var slots = o["slots"];
        if (slots == null) return new JsonArray();
        if (slots is JsonArray a) return a;
        Log.Info($"The {set} banner manifest's \"slots\" is not an array");
        return null;
    }

    /// <summary>The slots last first, absent ones dropped: the main banners read the screens upwards.</summary>
    public static JsonArray Reversed(JsonArray served)
    {
        var reversed = new JsonArray();
        for (int i = served.Count - 1; i >= 0; i--)
            if (served[i] != null) reversed.Add(served[i]!.DeepClone());
        return reversed;
    }

    /// <summary>A slot member as text; a missing one is empty.</summary>
    public static string TextOf(JsonNode? slot, string member)
    {
        if (slot is not JsonObject o || !o.TryGetPropertyValue(member, out var value) || value == null) return "";
        if (value is JsonValue v && v.TryGetValue(out string? text)) return text ?? "";
        return value.ToJsonString();
    }

    /// <summary>The screen digit of a slot id (its second-to-last character); -1 when there is none.</summary>
    public static int ScreenOf(string slotId) =>
        slotId.Length >= 2 && char.IsAsciiDigit(slotId[^2]) ? slotId[^2] - '0' : -1;
}
