/*
 * Exercises the admin API over HTTP: the token check, image uploads, edits to games, slots and
 * creatives, and the refusal of bad input. StartAdmin runs a server with Token configured, Admin
 * builds a request carrying it, and Json, Image and Truncated supply the bodies. Results are
 * mostly read back through the public addresses /ad/1.json, /game/gamedetailsdata and
 * /ads/creative/, so a test sees what a game client would see. The refusal tests check the stored
 * or served data as well as the status code. They rely on the seeded city bus banner starting at
 * version 4.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Brandelwick.Services.Tests;

public class AdminTests
{
    private const string Token = "a-long-admin-token-for-tests-0123456789";

    private static Task<RunningServer> StartAdmin(string backend = TestDatabases.Sqlite) =>
        RunningServer.StartAsync(backend, s => s.AdminToken = Token);

    /// <summary>
    /// Passing null for the token leaves the Authorization header out, while an empty string still
    /// sends the Bearer scheme with nothing after it. HttpClient refuses to send the same message
    /// twice, so each call needs a new one.
    /// </summary>
    private static HttpRequestMessage Admin(HttpMethod method, string path, HttpContent? body = null, string? token = Token)
    {
        var request = new HttpRequestMessage(method, path) { Content = body };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>A solid image of one colour, encoded as PNG or JPEG.</summary>
    private static ByteArrayContent Image(int width, int height, SKColor colour, SKEncodedImageFormat format = SKEncodedImageFormat.Png)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(colour);
        using var image = SKImage.FromBitmap(bitmap);
        // The quality of 95 matters only for JPEG; PNG is lossless, so tests that use it can
        // compare colours exactly.
        using var data = image.Encode(format, 95);
        // ToArray copies the encoded bytes out of Skia's memory, which is released when the method
        // returns.
        var content = new ByteArrayContent(data.ToArray());
        content.Headers.ContentType = new MediaTypeHeaderValue(format == SKEncodedImageFormat.Png ? "image/png" : "image/jpeg");
        return content;
    }

    [Fact]
    public async Task Without_a_configured_token_the_admin_api_does_not_exist()
    {
        // No AdminToken is set here, so even a request that carries a token gets 404, the answer
        // for an address that does not exist, rather than 401.
        await using var server = await RunningServer.StartAsync();
        using var response = await server.Client.SendAsync(Admin(HttpMethod.Get, "/admin/games"));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// The cases are no header, an empty token, a different token, the right one with a character
    /// added and the right one with its last character missing, so matching only a prefix in either
    /// direction would fail.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("wrong-token-of-a-good-length-000000")]
    [InlineData(Token + "x")]
    [InlineData("a-long-admin-token-for-tests-012345678")]
    public async Task A_missing_or_wrong_token_is_refused_and_changes_nothing(string? token)
    {
        await using var server = await StartAdmin();
        using var list = await server.Client.SendAsync(Admin(HttpMethod.Get, "/admin/games", token: token));
        using var upload = await server.Client.SendAsync(Admin(HttpMethod.Put, "/admin/promo-games/com.brandelwick.citybus/banner",
            Image(600, 150, SKColors.Red), token));

        Assert.Equal(HttpStatusCode.Unauthorized, list.StatusCode);
        Assert.Equal("Bearer", list.Headers.WwwAuthenticate.ToString());
        Assert.Equal(HttpStatusCode.Unauthorized, upload.StatusCode);
        // A successful upload moves the city bus stamp from 4 to 5, so finding ?4 shows that the
        // refused upload changed nothing.
        Assert.Contains("?4", (await server.GetJsonAsync("/ad/1.json")).ToJsonString());
    }

    [Theory]
    [InlineData("short")]
    [InlineData("fifteen-chars-x")]
    public async Task A_guessable_token_stops_the_start(string token)
    {
        // The exception comes out of the start itself, so no server runs with such a token; at 15
        // characters the second case is still too short. The message must name the setting to
        // correct.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => RunningServer.StartAsync(configure: s => s.AdminToken = token));
        Assert.Contains("AdminToken", error.Message);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task An_uploaded_banner_is_served_at_a_new_stamped_address(string backend)
    {
        await using var server = await StartAdmin(backend);
        using var upload = await server.Client.SendAsync(Admin(HttpMethod.Put, "/admin/promo-games/com.brandelwick.citybus/banner",
            Image(600, 150, new SKColor(10, 200, 30), SKEncodedImageFormat.Jpeg)));
        Assert.Equal(200, (int)upload.StatusCode);
        // The seeded version is 4, and one upload raises it by one.
        Assert.Equal(5, JsonNode.Parse(await upload.Content.ReadAsStringAsync())!["banner_version"]!.GetValue<int>());

        var slots = (await server.GetJsonAsync("/ad/1.json"))["slots"]!.AsArray();
        var address = slots.Select(s => s!["imgurl"]!.GetValue<string>()).First(a => a.Contains("citybus", StringComparison.Ordinal));
        // The version in the query changes the address, so a client that cached the old picture
        // under ?4 fetches the new one.
        Assert.EndsWith("/banners/citybus.png?5", address);
        using var image = await server.Client.GetAsync(address);
        // A JPEG was uploaded but a PNG is served, so the server converts the picture rather than
        // passing the bytes through.
        Assert.Equal("image/png", image.Content.Headers.ContentType?.MediaType);
        var decoded = PngAssert.Decodes(await image.Content.ReadAsByteArrayAsync(), 600, 150);
        var (r, g, b) = PngAssert.Pixel(decoded, 300, 75);
        // JPEG is lossy, so each channel may be off by 15 from the uploaded (10, 200, 30), with
        // red cut at 0.
        Assert.InRange(r, 0, 25);
        Assert.InRange(g, 185, 215);
        Assert.InRange(b, 15, 45);
    }

    [Theory]
    [InlineData("not an image at all", 400)]
    [InlineData("GIF89a", 400)]
    [InlineData("TRUNCATED", 400)]
    [InlineData("HUGE", 400)]
    [InlineData("OVERSIZED", 413)]
    public async Task An_upload_that_is_not_a_sound_image_of_a_sane_size_is_refused(string kind, int status)
    {
        await using var server = await StartAdmin();
        // Upper-case words select a built body; any other text is sent as its own ASCII bytes.
        // HUGE is one pixel too wide but only 10 high, so it is refused for its side length and
        // not its byte count. OVERSIZED is one byte over the limit and is the only case that gets
        // 413.
        HttpContent body = kind switch
        {
            "TRUNCATED" => Truncated(Image(600, 150, SKColors.Blue)),
            "HUGE" => Image(Artwork.MaxUploadSide + 1, 10, SKColors.Blue),
            "OVERSIZED" => new ByteArrayContent(new byte[Artwork.MaxUploadBytes + 1]),
            _ => new ByteArrayContent(Encoding.ASCII.GetBytes(kind)),
        };
        using var response = await server.Client.SendAsync(Admin(HttpMethod.Put, "/admin/promo-games/com.brandelwick.citybus/banner", body));

        Assert.Equal(status, (int)response.StatusCode);
        // Checks the table directly, because a stored image would not show in the manifest if the
        // version had stayed the same.
        Assert.Empty(server.Query("SELECT * FROM promo_games WHERE banner_image IS NOT NULL"));
        Assert.Contains("citybus.png?4", (await server.GetJsonAsync("/ad/1.json")).ToJsonString());
    }

    private static ByteArrayContent Truncated(ByteArrayContent whole)
    {
        byte[] bytes = whole.ReadAsByteArrayAsync().Result;
        // The first half keeps the PNG signature and header but loses the end of the file, so
        // checking only the opening bytes would let it through.
        return new ByteArrayContent(bytes[..(bytes.Length / 2)]);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Games_slots_and_creatives_are_edited_through_the_api(string backend)
    {
        await using var server = await StartAdmin(backend);
        var games = JsonNode.Parse(await (await server.Client.SendAsync(Admin(HttpMethod.Get, "/admin/games"))).Content.ReadAsStringAsync())!;
        // The id is assigned by the database, so it is looked up through the game's token number.
        long own = games["data"]!.AsArray().Single(g => g!["token_no"]!.GetValue<string>() == Seed.OwnToken)!["id"]!.GetValue<long>();

        // Every field is present because an edit replaces the whole entry: a body with only
        // token_no is refused with 400 in the test below.
        string edited = """
            {"token_no":"7341","name":"Brandelwick","package_name":"com.brandelwick.driving","admob_init":"new-int",
             "admob_rewarded":"new-rew","unity_appid":"new-app","unity_init":"new-sint","unity_reward":"new-srew","start_ad":false}
            """;
        Assert.Equal(200, (int)(await server.Client.SendAsync(Admin(HttpMethod.Put, $"/admin/games/{own}", Json(edited)))).StatusCode);
        var entry = (await server.GetJsonAsync("/game/gamedetailsdata"))["data"]!.AsArray().Single(g => g!["token_no"]!.GetValue<string>() == "7341")!;
        Assert.Equal("new-int", entry["admob_init"]!.GetValue<string>());
        Assert.False(entry["start_ad"]!.GetValue<bool>());

        // The seeded manifest stops at screen 3, so this PUT creates slot 4a rather than changing
        // an existing one.
        Assert.Equal(200, (int)(await server.Client.SendAsync(Admin(HttpMethod.Put, "/admin/slots/4a", Json("""{"package_name":"com.brandelwick.citybus"}""")))).StatusCode);
        Assert.Equal(200, (int)(await server.Client.SendAsync(Admin(HttpMethod.Delete, "/admin/slots/3d"))).StatusCode);
        var slotIds = (await server.GetJsonAsync("/ad/1.json"))["slots"]!.AsArray().Select(s => s!["slotid"]!.GetValue<string>());
        // The manifest runs from the highest slot id down, so the new 4a comes first and the
        // deleted 3d is missing before 3c.
        Assert.Equal(["4a", "3c", "3b", "3a", "2b", "2a", "1c", "1b", "1a"], slotIds);

        // The creative's id is the admob_init value given to the game above. The dash in the title
        // is not ASCII, so it also checks that text survives the trip through JSON and the
        // database.
        Assert.Equal(200, (int)(await server.Client.SendAsync(Admin(HttpMethod.Put, "/admin/creatives/new-int",
            Json("""{"kind":"interstitial","network":"primary","title":"Ferry Run – Ahoy!","colour":"#123456"}""")))).StatusCode);
        Assert.Equal(200, (int)(await server.Client.SendAsync(Admin(HttpMethod.Put, "/admin/creatives/new-int/image", Image(320, 480, SKColors.Orange)))).StatusCode);
        var creative = await server.GetJsonAsync("/ads/creative/new-int");
        Assert.Equal("Ferry Run – Ahoy!", creative["title"]!.GetValue<string>());
        // The size reported is that of the uploaded picture, taken from the image itself since the
        // request body gives no numbers.
        Assert.Equal((320, 480), (creative["width"]!.GetValue<int>(), creative["height"]!.GetValue<int>()));
        var image = PngAssert.Decodes(Convert.FromBase64String(creative["image"]!.GetValue<string>()), 320, 480);
        // Orange is (255, 165, 0), and it must match exactly because the upload was a PNG.
        Assert.Equal((255, 165, 0), ((int, int, int))PngAssert.Pixel(image, 10, 10));
    }

    /// <summary>
    /// Slot ids need a screen digit from 1 to 9 and a lower-case letter, so 4, 0a and 4A give 400.
    /// Well-formed input that names something unknown gives 404, and a banner file already used by
    /// another game gives 409.
    /// </summary>
    [Theory]
    [InlineData("PUT", "/admin/slots/4", """{"package_name":"com.brandelwick.citybus"}""", 400)]
    [InlineData("PUT", "/admin/slots/0a", """{"package_name":"com.brandelwick.citybus"}""", 400)]
    [InlineData("PUT", "/admin/slots/4A", """{"package_name":"com.brandelwick.citybus"}""", 400)]
    [InlineData("PUT", "/admin/slots/4a", """{"package_name":"com.nobody.unknown"}""", 404)]
    [InlineData("PUT", "/admin/games/1", """{"token_no":"7341"}""", 400)]
    [InlineData("PUT", "/admin/games/999", """{"token_no":"1","name":"n","package_name":"p.q","admob_init":"a","admob_rewarded":"b","unity_appid":"c","unity_init":"d","unity_reward":"e","start_ad":true}""", 404)]
    [InlineData("PUT", "/admin/creatives/x", """{"kind":"banner","network":"primary","title":"t","colour":"#000000"}""", 400)]
    [InlineData("PUT", "/admin/promo-games/com.brandelwick.new", """{"name":"New","colour":"red","banner_file":"new.png"}""", 400)]
    [InlineData("PUT", "/admin/promo-games/com.brandelwick.new", """{"name":"New","colour":"#FF0000","banner_file":"../new.png"}""", 400)]
    [InlineData("PUT", "/admin/promo-games/com.brandelwick.new", """{"name":"New","colour":"#FF0000","banner_file":"citybus.png"}""", 409)]
    [InlineData("DELETE", "/admin/slots/9z", "", 404)]
    public async Task Edits_that_would_break_the_data_are_refused(string method, string path, string body, int status)
    {
        await using var server = await StartAdmin();
        // Both public documents are joined into one string, so a single comparison at the end
        // catches a change in either of them.
        string before = (await server.GetJsonAsync("/ad/1.json")).ToJsonString() + (await server.GetJsonAsync("/game/gamedetailsdata")).ToJsonString();

        // An empty body in the case data means the request is sent without content, as for the
        // DELETE.
        using var response = await server.Client.SendAsync(Admin(new HttpMethod(method), path, body.Length > 0 ? Json(body) : null));

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(before, (await server.GetJsonAsync("/ad/1.json")).ToJsonString() + (await server.GetJsonAsync("/game/gamedetailsdata")).ToJsonString());
    }
}
