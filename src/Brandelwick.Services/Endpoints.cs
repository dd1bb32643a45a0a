using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace Brandelwick.Services;

/// <summary>
/// The routes the game talks to.
/// <list type="bullet">
/// <item>GET /game/gamedetailsdata: {"status":200,"data":[{"token_no","name","admob_init","admob_rewarded","unity_appid","unity_init","unity_reward" (strings),"start_ad" (bool), and the optional advert caps "ad_gap_seconds","ad_first_after_seconds" (numbers)}]}</item>
/// <item>POST /game/adddetails: form fields name, package_name, token_no; 200 {"status":200,"message":"Token saved"} or 400 {"status":400,"message":...}</item>
/// <item>GET /ads/creative/{id}: {"id","kind" ("interstitial"|"rewarded"),"network" ("primary"|"second"),"title","width","height","image" (base64 PNG)}; 404 for an unknown id</item>
/// <item>GET /ad/1.json: {"slots":[{"slotid","adurl","imgurl"}]}, screens from the highest down to 1</item>
/// <item>GET /banners/{file}: image/png; 404 for a bad or unknown name</item>
/// </list>
/// </summary>
public static partial class Endpoints
{
    /// <summary>Longest registration field value accepted.</summary>
    public const int MaxFieldLength = 200;

    private static readonly string[] RegistrationFields = ["name", "package_name", "token_no"];

    public static void Map(IEndpointRouteBuilder routes, Database database, Artwork artwork)
    {
        routes.MapGet("/game/gamedetailsdata", () => GameDetails(database));
        routes.MapPost("/game/adddetails", (HttpRequest request) => AddDetails(request, database));
        routes.MapGet("/ads/creative/{id}", (string id) => CreativeById(id, database, artwork));
        routes.MapGet("/ad/1.json", (HttpContext context) => Manifest(context, database));
        routes.MapGet("/banners/{file}", (string file) => Banner(file, database, artwork));
    }

    private static IResult GameDetails(Database database)
    {
        var data = new JsonArray();
        var caps = database.ReadAdvertCaps();
        foreach (var game in database.ListGames())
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
        return Json(new JsonObject { ["status"] = 200, ["data"] = data });
    }

    private static async Task<IResult> AddDetails(HttpRequest request, Database database)
    {
        if (!request.HasFormContentType)
            return Failure(400, "a form-url-encoded body is expected");

        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or BadHttpRequestException)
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

        database.AddRegistration(values["name"], values["package_name"], values["token_no"], DateTimeOffset.UtcNow);
        return Json(new JsonObject { ["status"] = 200, ["message"] = "Token saved" });
    }

    private static IResult CreativeById(string id, Database database, Artwork artwork)
    {
        var creative = database.FindCreative(id);
        if (creative is null)
            return Results.NotFound();
        return Json(new JsonObject
        {
            ["id"] = creative.AdId,
            ["kind"] = creative.Kind,
            ["network"] = creative.Network,
            ["title"] = creative.Title,
            ["width"] = Artwork.CreativeWidth,
            ["height"] = Artwork.CreativeHeight,
            ["image"] = Convert.ToBase64String(artwork.CreativeImage(creative)),
        });
    }

    private static IResult Manifest(HttpContext context, Database database)
    {
        // Image addresses point at the address the request came in on, never at a client-sent Host header.
        string origin = LocalOrigin(context);
        var slots = new JsonArray();
        foreach (var slot in database.ListSlotsForManifest())
        {
            slots.Add(new JsonObject
            {
                ["slotid"] = slot.SlotId,
                ["adurl"] = Seed.StorePagePrefix + slot.Game.PackageName,
                ["imgurl"] = $"{origin}/banners/{Uri.EscapeDataString(slot.Game.BannerFile)}?{slot.Game.BannerVersion}",
            });
        }
        return Json(new JsonObject { ["slots"] = slots });
    }

    private static IResult Banner(string file, Database database, Artwork artwork)
    {
        if (!IsSafeFileName(file))
            return Results.NotFound();
        var game = database.FindPromoGameByBanner(file);
        if (game is null)
            return Results.NotFound();
        return Results.File(artwork.Banner(game), "image/png");
    }

    /// <summary>Banner names are plain file names: letters, digits, '.', '-', '_', not starting with '.'.</summary>
    public static bool IsSafeFileName(string file) =>
        file.Length is > 0 and <= 100 && file[0] != '.' && SafeFileName().IsMatch(file);

    [GeneratedRegex("^[A-Za-z0-9._-]+$")]
    private static partial Regex SafeFileName();

    private static string LocalOrigin(HttpContext context)
    {
        var address = context.Connection.LocalIpAddress ?? IPAddress.Loopback;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        string host = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        return $"http://{host}:{context.Connection.LocalPort}";
    }

    private static IResult Failure(int status, string message) =>
        Json(new JsonObject { ["status"] = status, ["message"] = message }, status);

    // Plain escaping keeps base64 '+' and quotes readable; these answers are never embedded in HTML.
    private static readonly JsonSerializerOptions WireJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static IResult Json(JsonNode body, int status = 200) =>
        Results.Text(body.ToJsonString(WireJson), "application/json", Encoding.UTF8, status);
}
