using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brandelwick.Engine.Ads;

/// <summary>
/// Where the stand-in ad networks fetch their creatives ("GET /ads/creative/{id}": title and a base64 picture),
/// and the pump that finishes their loads on the main thread, once per frame.
/// </summary>
public static class AdServer
{
    // Registers itself with the frame loop the first time anything asks for an advert.
    static AdServer()
    {
        Runtime.RegisterReset(Reset);
        Runtime.RegisterPoll(Poll);
    }

    private static readonly List<CreativeLoad> s_loads = new();
    // A repeated member would otherwise surface as an exception when read, out of the frame's poll.
    private static readonly JsonDocumentOptions s_creativeJson = new() { AllowDuplicateProperties = false };

    /// <summary>Base address of the creative server, without a trailing slash; set by the game. Empty: none.</summary>
    public static string BaseAddress { get; set; } = "";

    /// <summary>Loads still waiting for their answer.</summary>
    public static int PendingLoads => s_loads.Count;

    /// <summary>Fetches one creative; <paramref name="done"/> runs on the main thread with the creative or an error text.</summary>
    internal static void Load(string id, Action<AdCreative?, string> done)
    {
        var baseAddress = BaseAddress.TrimEnd('/');
        WebRequest? request = null;
        string error = "";
        if (string.IsNullOrEmpty(id)) error = "No ad unit id";
        else if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            error = "No ad server";
        else request = WebRequest.Get(baseAddress + "/ads/creative/" + Uri.EscapeDataString(id), AnswerKind.Creative).Send();
        s_loads.Add(new CreativeLoad(id, request, error, done));
    }

    /// <summary>Completes the loads whose requests have ended (runs every frame, also while an advert is up).</summary>
    internal static void Poll()
    {
        if (s_loads.Count == 0) return;
        for (int i = 0; i < s_loads.Count; i++)
        {
            var load = s_loads[i];
            if (load.Request != null && !load.Request.IsDone) continue;
            if (load.Request != null)
            {
                // The picture inside is decoded off the game's thread; the load completes on a later frame.
                load.Reading ??= StartReading(load.Id, load.Request);
                if (!load.Reading.IsDone) continue;
            }
            s_loads.RemoveAt(i--);
            var (creative, error) = load.Reading != null ? load.Reading.Result : (null, load.Error);
            load.Done(creative, error);
        }
    }

    private static BackgroundJob<(AdCreative?, string)> StartReading(string id, WebRequest request) =>
        BackgroundJob<(AdCreative?, string)>.Run(() => (Read(id, request, out var error), error));

    /// <summary>A fresh run: no loads in flight, no advert on screen, the second network not started.</summary>
    internal static void Reset()
    {
        s_loads.Clear();
    }

    private static AdCreative? Read(string id, WebRequest request, out string error)
    {
        if (request.Result != WebResult.Success)
        {
            error = request.StatusCode == 404 ? "No fill" : request.Error;
            return null;
        }
        try
        {
            if (JsonNode.Parse(request.Text, null, s_creativeJson) is not JsonObject o ||
                o["title"] is not JsonValue titleNode || !titleNode.TryGetValue(out string? title) ||
                o["image"] is not JsonValue imageNode || !imageNode.TryGetValue(out string? image))
            {
                error = "Malformed creative";
                return null;
            }
            var texture = Texture.Decode(Convert.FromBase64String(image), out string why);
            if (texture == null)
            {
                error = "Creative picture could not be decoded: " + why;
                return null;
            }
            error = "";
            var format = o["kind"] is JsonValue k && k.TryGetValue(out string? kind) && kind == "rewarded" ? AdFormat.Rewarded : AdFormat.Interstitial;
            return new AdCreative(id, title, texture, format);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            error = "Malformed creative";
            return null;
        }
    }

    private sealed class CreativeLoad(string id, WebRequest? request, string error, Action<AdCreative?, string> done)
    {
        public string Id { get; } = id;
        public WebRequest? Request { get; } = request;
        public string Error { get; } = error;
        public Action<AdCreative?, string> Done { get; } = done;
        public BackgroundJob<(AdCreative?, string)>? Reading { get; set; }
    }
}
