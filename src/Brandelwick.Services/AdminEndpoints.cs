/*
 * Registers HTTP routes that edit games, promoted games, slots and creatives through a shared
 * Store. Map runs once per route builder and puts the routes in one group, whose filter checks the
 * token before a handler runs and turns broken data rules into 409 answers. A handler that takes a
 * body passes it through ReadJson or ReadImage, checks the values with the small text and format
 * helpers, and only then calls the store. The readers report bad input as null, usually with a
 * problem text, and the handler picks the status code from that.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Brandelwick.Services;

/// <summary>
/// The maker's admin API under /admin, open only when an admin token is configured and only to
/// "Authorization: Bearer TOKEN":
/// <list type="bullet">
/// <item>GET /admin/games; POST /admin/games, PUT /admin/games/{id} (JSON: the configuration answer's fields plus "package_name"); DELETE /admin/games/{id}</item>
/// <item>PUT /admin/promo-games/{package} (JSON "name", "colour" "#RRGGBB", "banner_file"); DELETE likewise</item>
/// <item>PUT /admin/promo-games/{package}/banner (a PNG or JPEG body): the banner image; its version stamp moves on</item>
/// <item>PUT /admin/slots/{slotid} (JSON "package_name"), DELETE /admin/slots/{slotid}: slot ids are a screen digit 1-9 and a letter a-z</item>
/// <item>PUT /admin/creatives/{id} (JSON "kind", "network", "title", "colour"); PUT /admin/creatives/{id}/image (a PNG or JPEG body)</item>
/// </list>
/// </summary>
internal static partial class AdminEndpoints
{
    /// <summary>
    /// The text keys ReadGame demands from a game body; "start_ad" is a boolean, so it is read
    /// apart. A key added here must also be passed on in ReadGame and written in GameJson, or it is
    /// demanded from the caller and then dropped.
    /// </summary>
    private static readonly string[] GameFields =
        ["token_no", "name", "package_name", "admob_init", "admob_rewarded", "unity_appid", "unity_init", "unity_reward"];

    public static void Map(IEndpointRouteBuilder routes, Store store, ServicesSettings settings, ILogger logger)
    {
        var admin = routes.MapGroup("/admin");
        // Hashed once while mapping, so a token changed in the settings later has no effect on
        // these routes. Trimmed here and in Authorised alike, so blanks around either copy do not
        // matter. Null stands for a closed admin API.
        byte[]? tokenHash = settings.AdminOpen ? SHA256.HashData(Encoding.UTF8.GetBytes(settings.AdminToken!.Trim())) : null;
        admin.AddEndpointFilter(async (context, next) =>
        {
            // Closed: without a configured token the admin routes do not exist for anyone.
            if (tokenHash is null)
                return Results.NotFound();
            if (!Authorised(context.HttpContext.Request, tokenHash))
            {
                context.HttpContext.Response.Headers.WWWAuthenticate = "Bearer";
                return Results.Json(new JsonObject { ["status"] = 401, ["message"] = "a valid admin token is required" }, statusCode: 401);
            }
            try
            {
                // Awaited inside the try instead of handing the task back, so that an exception
                // from an async handler is caught here. Only exceptions the store recognises as
                // constraint failures become a 409; others travel on.
                return await next(context);
            }
            catch (Exception ex) when (store.IsConstraint(ex))
            {
                return Endpoints.Failure(409, "the change breaks a rule of the data: " + ex.Message);
            }
        });

        admin.MapGet("/games", () =>
        {
            var list = new JsonArray();
            // The id comes beside the entry rather than in it, so it is added to the JSON by hand;
            // callers need it for PUT and DELETE.
            foreach (var (id, g) in store.ListGames())
            {
                var entry = GameJson(g);
                entry["id"] = id;
                list.Add(entry);
            }
            return Endpoints.Json(new JsonObject { ["status"] = 200, ["data"] = list });
        });
        admin.MapPost("/games", async (HttpRequest request) =>
        {
            var (game, problem) = ReadGame(await ReadJson(request));
            // ReadGame sets a problem whenever the game is null, which is what makes the
            // "problem!" below hold.
            if (game is null)
                return Endpoints.Failure(400, problem!);
            long id = store.AddGame(game);
            logger.LogInformation("Admin added game {Id} (token {Token})", id, game.TokenNo);
            return Endpoints.Json(new JsonObject { ["status"] = 200, ["id"] = id });
        });
        admin.MapPut("/games/{id:long}", async (long id, HttpRequest request) =>
        {
            var (game, problem) = ReadGame(await ReadJson(request));
            if (game is null)
                return Endpoints.Failure(400, problem!);
            // The whole entry is replaced: ReadGame has already refused a body that lacks a field,
            // so a caller must send unchanged values too. False means no game has this id.
            if (!store.UpdateGame(id, game))
                return Endpoints.Failure(404, $"no game {id}");
            logger.LogInformation("Admin edited game {Id}", id);
            return Done();
        });
        admin.MapDelete("/games/{id:long}", (long id) => store.DeleteGame(id) ? Done() : Endpoints.Failure(404, $"no game {id}"));

        admin.MapPut("/promo-games/{package}", async (string package, HttpRequest request) =>
        {
            var body = await ReadJson(request);
            string? name = Text(body, "name"), colour = Text(body, "colour"), file = Text(body, "banner_file");
            if (!IsPackage(package))
                return Endpoints.Failure(400, "the package name is not a package name");
            // A body that is missing or not a JSON object also ends here, because Text gives null
            // for each field of a null body.
            if (name is null || colour is null || file is null)
                return Endpoints.Failure(400, "\"name\", \"colour\" and \"banner_file\" are required texts");
            if (!Artwork.IsColour(colour))
                return Endpoints.Failure(400, "\"colour\" must be #RRGGBB");
            if (!Endpoints.IsSafeFileName(file))
                return Endpoints.Failure(400, "\"banner_file\" must be a plain file name");
            store.PutPromoGame(package, name, colour, file);
            logger.LogInformation("Admin put promoted game {Package}", package);
            return Done();
        });
        admin.MapDelete("/promo-games/{package}", (string package) =>
            store.DeletePromoGame(package) ? Done() : Endpoints.Failure(404, $"no promoted game {package}"));
        admin.MapPut("/promo-games/{package}/banner", async (string package, HttpRequest request) =>
        {
            var (png, problem) = await ReadImage(request);
            if (png is null)
                return Endpoints.Failure(problem == TooLarge ? 413 : 400, problem!);
            // Null means there is no such promoted game, so the game must be put before its
            // banner. Otherwise the pattern unwraps the new version, which goes back to the
            // caller.
            if (store.SetBannerImage(package, png) is not { } version)
                return Endpoints.Failure(404, $"no promoted game {package}");
            logger.LogInformation("Admin uploaded the banner of {Package}, now version {Version}", package, version);
            return Endpoints.Json(new JsonObject { ["status"] = 200, ["banner_version"] = version });
        });

        admin.MapPut("/slots/{slotId}", async (string slotId, HttpRequest request) =>
        {
            if (!TryParseSlot(slotId, out int screen, out char letter))
                return Endpoints.Failure(400, "a slot id is a screen digit 1-9 and a letter a-z, e.g. 2b");
            string? package = Text(await ReadJson(request), "package_name");
            if (package is null)
                return Endpoints.Failure(400, "\"package_name\" is required");
            // Looked up before the write, so a package without a promoted game gets a 404 that
            // names it and the slot stays as it was.
            if (store.FindPromoGame(package) is null)
                return Endpoints.Failure(404, $"no promoted game {package}");
            store.PutSlot(screen, letter, package);
            logger.LogInformation("Admin put slot {Slot} = {Package}", slotId, package);
            return Done();
        });
        // Two nested choices: a malformed id gives 400 without touching the store, a well-formed
        // id with no slot gives 404.
        admin.MapDelete("/slots/{slotId}", (string slotId) =>
            TryParseSlot(slotId, out int screen, out char letter)
                ? store.DeleteSlot(screen, letter) ? Done() : Endpoints.Failure(404, $"no slot {slotId}")
                : Endpoints.Failure(400, "a slot id is a screen digit 1-9 and a letter a-z, e.g. 2b"));

        admin.MapPut("/creatives/{id}", async (string id, HttpRequest request) =>
        {
            var body = await ReadJson(request);
            string? kind = Text(body, "kind"), network = Text(body, "network"), title = Text(body, "title"), colour = Text(body, "colour");
            // The id comes from the path, not the body, so it needs its own check, with its own
            // limit of 100 characters.
            if (!IsPlainText(id, 100))
                return Endpoints.Failure(400, "the advert id must be 1 to 100 printable characters");
            if (kind is null || !Store.Kinds.Contains(kind))
                return Endpoints.Failure(400, "\"kind\" must be \"interstitial\" or \"rewarded\"");
            if (network is null || !Store.Networks.Contains(network))
                return Endpoints.Failure(400, "\"network\" must be \"primary\" or \"second\"");
            if (title is null || colour is null || !Artwork.IsColour(colour))
                return Endpoints.Failure(400, "\"title\" and \"colour\" (#RRGGBB) are required");
            store.PutCreative(id, kind, network, title, colour);
            logger.LogInformation("Admin put creative {Id}", id);
            return Done();
        });
        admin.MapPut("/creatives/{id}/image", async (string id, HttpRequest request) =>
        {
            var (png, problem) = await ReadImage(request);
            if (png is null)
                return Endpoints.Failure(problem == TooLarge ? 413 : 400, problem!);
            // The image attaches to an existing creative; one that was never put gives 404, so the
            // order is creative first, image second.
            if (!store.SetCreativeImage(id, png))
                return Endpoints.Failure(404, $"no creative {id}");
            logger.LogInformation("Admin uploaded the image of creative {Id}", id);
            return Done();
        });
    }

    /// <summary>Compares hashes of the two tokens in constant time, so neither the content nor the length leaks.</summary>
    internal static bool Authorised(HttpRequest request, byte[] tokenHash)
    {
        string header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        // The scheme name is matched in any letter case, as HTTP asks; a missing header reads as
        // empty text and is refused here.
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return false;
        byte[] given = SHA256.HashData(Encoding.UTF8.GetBytes(header[scheme.Length..].Trim()));
        // FixedTimeEquals returns early when lengths differ; two SHA-256 hashes are both 32 bytes,
        // so it compares them in full.
        return CryptographicOperations.FixedTimeEquals(given, tokenHash);
    }

    /// <summary>
    /// Splits a slot id into its two characters: "2b" gives screen 2 and letter 'b'. "0a", "2B" and
    /// "12b" return false, with screen 0 and letter '\0'.
    /// </summary>
    internal static bool TryParseSlot(string slotId, out int screen, out char letter)
    {
        screen = 0;
        letter = '\0';
        // The length is tested first, so the two index reads cannot run past the end.
        if (slotId.Length != 2 || slotId[0] is < '1' or > '9' || slotId[1] is < 'a' or > 'z')
            return false;
        screen = slotId[0] - '0';
        letter = slotId[1];
        return true;
    }

    /// <summary>
    /// Doubles as a marker: the upload handlers compare the problem with this text to answer 413
    /// instead of 400.
    /// </summary>
    private const string TooLarge = "the image is larger than the upload limit";

    private static async Task<(byte[]? Png, string? Problem)> ReadImage(HttpRequest request)
    {
        // Refuses an announced oversize before reading anything. Without a Content-Length the
        // comparison with null is false, and the count in the loop below decides.
        if (request.ContentLength > Artwork.MaxUploadBytes)
            return (null, TooLarge);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            // Checked before the write, so the buffer never holds more than the limit; a body of
            // exactly the limit still passes.
            if (buffer.Length + read > Artwork.MaxUploadBytes)
                return (null, TooLarge);
            buffer.Write(chunk, 0, read);
        }
        byte[]? png = Artwork.Normalise(buffer.ToArray(), out string? problem);
        return (png, problem);
    }

    private static async Task<JsonObject?> ReadJson(HttpRequest request)
    {
        // Returns null, just as for malformed JSON, so callers answer 400 in either case.
        if (request.ContentLength > 64 * 1024 || Endpoints.UnsupportedCharset(request.ContentType) is not null)
            return null;
        try
        {
            // The cast turns valid JSON that is not an object, such as an array or a number, into
            // null.
            return await JsonNode.ParseAsync(request.Body, cancellationToken: request.HttpContext.RequestAborted) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Gives either a game or a problem, never both. It stops at the first bad field, so a caller
    /// with several mistakes hears of one at a time.
    /// </summary>
    private static (GameEntry? Game, string? Problem) ReadGame(JsonObject? body)
    {
        if (body is null)
            return (null, "a JSON object is expected");
        var values = new Dictionary<string, string>();
        foreach (string field in GameFields)
        {
            string? value = Text(body, field);
            if (value is null)
                return (null, $"\"{field}\" must be a text of 1 to {Endpoints.MaxFieldLength} printable characters");
            values[field] = value;
        }
        // Only a JSON true or false passes; the text "true", the number 1 and a missing key are
        // refused.
        if (body["start_ad"] is not JsonValue start || !start.TryGetValue(out bool startAd))
            return (null, "\"start_ad\" must be true or false");
        // The arguments go by position and eight of them are strings, so two swapped by mistake
        // would still compile and store values under the wrong names.
        return (new GameEntry(values["token_no"], values["name"], values["package_name"], values["admob_init"], values["admob_rewarded"],
            values["unity_appid"], values["unity_init"], values["unity_reward"], startAd), null);
    }

    /// <summary>
    /// Null covers a missing body, a missing key, a value that is not a string, and text that fails
    /// IsPlainText; callers cannot tell these apart.
    /// </summary>
    private static string? Text(JsonObject? body, string field) =>
        body?[field] is JsonValue v && v.TryGetValue(out string? text) && IsPlainText(text, Endpoints.MaxFieldLength) ? text : null;

    /// <summary>
    /// Refuses blank text as well as empty, and control characters such as line breaks and tabs;
    /// spaces between words are fine.
    /// </summary>
    private static bool IsPlainText(string? text, int max) =>
        text is not null && text.Length > 0 && text.Length <= max && !string.IsNullOrWhiteSpace(text) && !text.Any(char.IsControl);

    private static bool IsPackage(string package) => package.Length <= 200 && PackageName().IsMatch(package);

    /// <summary>
    /// Needs at least two dot-separated parts, each starting with a letter: "com.example" matches,
    /// "game" and "com.1game" do not.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageName();

    /// <summary>
    /// Uses the same keys that ReadGame reads, so a listed entry can be edited and sent back with
    /// PUT; the added "id" is ignored there.
    /// </summary>
    private static JsonObject GameJson(GameEntry g) => new()
    {
        ["token_no"] = g.TokenNo,
        ["name"] = g.Name,
        ["package_name"] = g.PackageName,
        ["admob_init"] = g.PrimaryInterstitialId,
        ["admob_rewarded"] = g.PrimaryRewardedId,
        ["unity_appid"] = g.SecondAppId,
        ["unity_init"] = g.SecondInterstitialId,
        ["unity_reward"] = g.SecondRewardedId,
        ["start_ad"] = g.StartAd,
    };

    private static IResult Done() => Endpoints.Json(new JsonObject { ["status"] = 200, ["message"] = "saved" });
}
