using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Net.Http.Headers;

namespace Brandelwick.Services;

/// <summary>
/// The routes the game talks to; every GET route answers HEAD too.
/// <list type="bullet">
/// <item>GET /game/gamedetailsdata: {"status":200,"data":[{"token_no","name","admob_init","admob_rewarded","unity_appid","unity_init","unity_reward" (strings),"start_ad" (bool), and the optional advert caps "ad_gap_seconds","ad_first_after_seconds" (numbers)}]}</item>
/// <item>POST /game/adddetails: form fields name, package_name, token_no; 200 {"status":200,"message":"Token saved"} or 400 {"status":400,"message":...}</item>
/// <item>GET /ads/creative/{id}: {"id","kind" ("interstitial"|"rewarded"),"network" ("primary"|"second"),"title","width","height","image" (base64 PNG)}; 404 for an unknown id</item>
/// <item>GET /ad/1.json: {"slots":[{"slotid","adurl","imgurl"}]}, screens from the highest down to 1</item>
/// <item>GET /banners/{file}: image/png; 404 for a bad or unknown name</item>
/// <item>GET /healthz: 200 "ok" while the database answers at this server's schema version, else 503</item>
/// </list>
/// The answers to GET carry an ETag and Cache-Control and answer If-None-Match with 304.
/// </summary>
public static partial class Endpoints
{
    /// <summary>Longest registration field value accepted.</summary>
    public const int MaxFieldLength = 200;

    private static readonly string[] RegistrationFields = ["name", "package_name", "token_no"];
    private static readonly string[] GetAndHead = [HttpMethods.Get, HttpMethods.Head];

    internal static void Map(IEndpointRouteBuilder routes, Store store, Artwork artwork, ServicesSettings settings)
    {
        string shortCache = Cacheable.Public(settings.CacheSeconds);
        routes.MapMethods("/game/gamedetailsdata", GetAndHead, () => GameDetails(store, shortCache));
        routes.MapPost("/game/adddetails", (HttpRequest request) => AddDetails(request, store));
        routes.MapMethods("/ads/creative/{id}", GetAndHead, (string id) => CreativeById(id, store, artwork, shortCache));
        routes.MapMethods("/ad/1.json", GetAndHead, (HttpContext context) => Manifest(context, store, settings, shortCache));
        routes.MapMethods("/banners/{file}", GetAndHead, (string file, HttpRequest request) => Banner(file, request, store, artwork, shortCache));
        routes.MapMethods("/healthz", GetAndHead, (HttpResponse response) => Health(response, store));
    }

    private static IResult GameDetails(Store store, string cacheControl)
    {
        var data = new JsonArray();
        var caps = store.ReadAdvertCaps();
        foreach (var (_, game) in store.ListGames())
        {
            var entry = new JsonObject
            {
                ["token_no"] = game.TokenNo,
                ["name"] = game.Name,
                ["admob_init"] = game.PrimaryInterstitialId,
                ["admob_rewarded"] = game.PrimaryRewardedId,
                ["unity_appid"] = game.SecondAppId,
                ["unity_init"] = game.SecondInterstitialId,
                ["unity_reward"] = game.SecondRewardedId,
                ["start_ad"] = game.StartAd,
            };
            // Only the caps the game knows go out; a stray row cannot overwrite an entry's own fields.
            foreach (var (name, _) in Seed.AdvertCaps)
                if (caps.TryGetValue(name, out double seconds)) entry[name] = seconds;
            data.Add(entry);
        }
        return CacheableJson(new JsonObject { ["status"] = 200, ["data"] = data }, cacheControl);
    }

    private static async Task<IResult> AddDetails(HttpRequest request, Store store)
    {
        // Each registration is its own record: nothing in between may answer it from a cache.
        request.HttpContext.Response.Headers.CacheControl = "no-store";
        if (!request.HasFormContentType)
            return Failure(400, "a form-url-encoded body is expected");
        if (UnsupportedCharset(request.ContentType) is { } charset)
            return Failure(400, $"charset \"{charset}\" is not supported; send utf-8");

        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or BadHttpRequestException or InvalidOperationException or ArgumentException)
        {
            return Failure(400, "the form could not be read");
        }

        var values = new Dictionary<string, string>();
        foreach (string field in RegistrationFields)
        {
            var given = form[field];
            if (given.Count == 0)
                return Failure(400, $"field \"{field}\" is missing");
            if (given.Count > 1)
                return Failure(400, $"field \"{field}\" is given more than once");
            string value = given[0] ?? "";
            if (string.IsNullOrWhiteSpace(value))
                return Failure(400, $"field \"{field}\" is empty");
            if (value.Length > MaxFieldLength)
                return Failure(400, $"field \"{field}\" is longer than {MaxFieldLength} characters");
            values[field] = value;
        }

        store.AddRegistration(values["name"], values["package_name"], values["token_no"], DateTimeOffset.UtcNow);
        return Json(new JsonObject { ["status"] = 200, ["message"] = "Token saved" });
    }

    /// <summary>The charset of a form body when it is one we do not read; utf-8 and its subset us-ascii are read.</summary>
    internal static string? UnsupportedCharset(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var media))
            return null;
        string charset = media.Charset.Value?.Trim('"') ?? "";
        if (charset.Length == 0 || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase) ||
            charset.Equals("utf8", StringComparison.OrdinalIgnoreCase) || charset.Equals("us-ascii", StringComparison.OrdinalIgnoreCase))
            return null;
        return charset;
    }

    private static IResult CreativeById(string id, Store store, Artwork artwork, string cacheControl)
    {
        var creative = store.FindCreative(id);
        if (creative is null)
            return Results.NotFound();
        byte[] image = artwork.CreativeImage(creative);
        var (width, height) = Artwork.Measure(image) ?? (Artwork.CreativeWidth, Artwork.CreativeHeight);
        return CacheableJson(new JsonObject
        {
            ["id"] = creative.AdId,
            ["kind"] = creative.Kind,
            ["network"] = creative.Network,
            ["title"] = creative.Title,
            ["width"] = width,
            ["height"] = height,
            ["image"] = Convert.ToBase64String(image),
        }, cacheControl);
    }

    private static IResult Manifest(HttpContext context, Store store, ServicesSettings settings, string cacheControl)
    {
        string origin = PublicOrigin(context, settings);
        var slots = new JsonArray();
        foreach (var slot in store.ListSlotsForManifest())
        {
            slots.Add(new JsonObject
            {
                ["slotid"] = slot.SlotId,
                ["adurl"] = Seed.StorePagePrefix + slot.Game.PackageName,
                ["imgurl"] = $"{origin}/banners/{Uri.EscapeDataString(slot.Game.BannerFile)}?{slot.Game.BannerVersion}",
            });
        }
        return CacheableJson(new JsonObject { ["slots"] = slots }, cacheControl);
    }

    private static IResult Banner(string file, HttpRequest request, Store store, Artwork artwork, string shortCache)
    {
        if (!IsSafeFileName(file))
            return Results.NotFound();
        var game = store.FindPromoGameByBanner(file);
        if (game is null)
            return Results.NotFound();
        // Only the current stamp's address may be kept for ever; another stamp gets today's image for a short while.
        bool current = request.QueryString.Value == "?" + game.BannerVersion;
        return new Cacheable(artwork.Banner(game), "image/png", current ? Cacheable.Immutable : shortCache);
    }

    /// <summary>For a load balancer: 200 while this instance reaches its database, 503 otherwise.</summary>
    private static IResult Health(HttpResponse response, Store store)
    {
        response.Headers.CacheControl = "no-store";
        try
        {
            bool current = store.SchemaVersion() == Migrations.Latest;
            return Results.Text(current ? "ok" : "the database is at another schema version", "text/plain", Encoding.UTF8, current ? 200 : 503);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
        {
            return Results.Text("the database is out of reach", "text/plain", Encoding.UTF8, 503);
        }
    }

    /// <summary>Banner names are plain file names: letters, digits, '.', '-', '_', not starting with '.'.</summary>
    public static bool IsSafeFileName(string file) =>
        file.Length is > 0 and <= 100 && file[0] != '.' && SafeFileName().IsMatch(file);

    [GeneratedRegex("^[A-Za-z0-9._-]+$")]
    private static partial Regex SafeFileName();

    /// <summary>
    /// Where image addresses point: the configured public base address; else the host a trusted proxy forwarded;
    /// else the address the request came in on. A Host header sent by a client is never used.
    /// </summary>
    internal static string PublicOrigin(HttpContext context, ServicesSettings settings)
    {
        if (settings.PublicOrigin is { } configured)
            return configured;
        // The forwarded-headers middleware keeps the original Host here only when it believed a proxy's X-Forwarded-Host.
        if (context.Request.Headers.ContainsKey(ForwardedHeadersDefaults.XOriginalHostHeaderName) && context.Request.Host.HasValue)
            return $"{context.Request.Scheme}://{context.Request.Host.Value}";
        var address = context.Connection.LocalIpAddress ?? IPAddress.Loopback;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        string host = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        return $"{context.Request.Scheme}://{host}:{context.Connection.LocalPort}";
    }

    internal static IResult Failure(int status, string message) =>
        Json(new JsonObject { ["status"] = status, ["message"] = message }, status);

    // Plain escaping keeps base64 '+' and quotes readable; these answers are never embedded in HTML.
    internal static readonly JsonSerializerOptions WireJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    internal static IResult Json(JsonNode body, int status = 200) =>
        Results.Text(body.ToJsonString(WireJson), "application/json", Encoding.UTF8, status);

    private static Cacheable CacheableJson(JsonNode body, string cacheControl) =>
        new(Encoding.UTF8.GetBytes(body.ToJsonString(WireJson)), "application/json; charset=utf-8", cacheControl);
}
