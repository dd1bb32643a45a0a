using System.Text.Json;
using System.Text.Json.Nodes;
using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>Downloading a banner manifest and reading its slots.</summary>
internal static class BannerManifest
{
    // A repeated member would otherwise surface as an exception when read, in the middle of a fetch.
    private static readonly JsonDocumentOptions s_manifestJson = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// Downloads a manifest and reads it off the game's thread; <paramref name="read"/> gets its slots once they are
    /// in. A failure at any step is logged and leaves <paramref name="read"/> uncalled.
    /// </summary>
    public static IEnumerator<Wait> Fetch(string address, string set, bool reverse, Action<JsonArray> read)
    {
        var request = Request(address, set);
        if (request == null) yield break;
        yield return Wait.For(request);
        if (!Downloaded(request, set)) yield break;
        var reading = ReadInBackground(request, reverse);
        yield return Wait.For(reading);
        if (Finish(reading, set) is { } slots) read(slots);
    }

    /// <summary>Starts the download of a manifest; null (logged) when there is no usable address or no connection.</summary>
    private static WebRequest? Request(string address, string set)
    {
        if (string.IsNullOrEmpty(address))
        {
            Log.Info($"No banner server is set, so the {set} banners stay off");
            return null;
        }
        if (!WebRequest.IsWebAddress(address))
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
        return WebRequest.Get(address, AnswerKind.Manifest).Send();
    }

    /// <summary>The most slots read from a manifest; the rest are left out with one log line.</summary>
    public const int MaxSlots = 500;

    /// <summary>Whether the manifest download succeeded; logged when it did not.</summary>
    private static bool Downloaded(WebRequest request, string set)
    {
        if (request.Result == WebResult.Success) return true;
        Log.Info($"The {set} banner manifest could not be downloaded: " + request.Error);
        return false;
    }

    /// <summary>What reading a manifest gave: its slots (null when broken), and the lines to log about it.</summary>
    internal sealed record Reading(JsonArray? Slots, string? Problem, int Served);

    /// <summary>Parses a downloaded manifest off the game's thread: a megabyte of JSON takes longer than a frame.</summary>
    private static BackgroundJob<Reading> ReadInBackground(WebRequest request, bool reverse)
    {
        var bytes = request.Bytes ?? [];
        return BackgroundJob<Reading>.Run(() => Read(bytes, reverse));
    }

    /// <summary>The slots of a finished reading, its problems logged on the game's thread; null when broken.</summary>
    private static JsonArray? Finish(BackgroundJob<Reading> job, string set)
    {
        var reading = job.Result;
        if (reading.Problem != null)
        {
            Log.Info($"The {set} banner manifest " + reading.Problem);
            return null;
        }
        if (reading.Served > MaxSlots)
            Log.Info($"The {set} banner manifest has {reading.Served} slots; only the first {MaxSlots} are read");
        return reading.Slots;
    }

    /// <summary>
    /// The first <see cref="MaxSlots"/> of the "slots" array, last first when <paramref name="reverse"/> is set,
    /// absent ones dropped then; a missing array is empty.
    /// </summary>
    internal static Reading Read(byte[] bytes, bool reverse)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(bytes, null, s_manifestJson);
        }
        catch (JsonException e)
        {
            return new Reading(null, "is not valid JSON: " + e.Message, 0);
        }
        if (root is not JsonObject o) return new Reading(null, "is not a JSON object", 0);
        var slots = o["slots"];
        if (slots == null) return new Reading(new JsonArray(), null, 0);
        if (slots is not JsonArray served) return new Reading(null, "'s \"slots\" is not an array", 0);
        int count = Math.Min(served.Count, MaxSlots);
        var kept = new JsonArray();
        for (int k = 0; k < count; k++)
        {
            int i = reverse ? count - 1 - k : k;
            if (served[i] != null) kept.Add(served[i]!.DeepClone());
            else if (!reverse) kept.Add(null);
        }
        return new Reading(kept, null, served.Count);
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
