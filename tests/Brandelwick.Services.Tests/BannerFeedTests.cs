/*
 * Checks the banner feed as a game client uses it: the manifest at /ad/1.json, the store and image
 * addresses in its slots, and the pictures behind them. Slots unpacks the manifest and ScreenOf
 * reads the screen number from a slot id, which lets the tests check order and grouping. The
 * remaining tests cover banner file names, once through the running server with a matching
 * database row and once by calling Endpoints.IsSafeFileName directly.
 */
using System.Text.RegularExpressions;
using System.Text.Json.Nodes;

namespace Brandelwick.Services.Tests;

public partial class BannerFeedTests
{
    private const string StorePrefix = "https://play.google.com/store/apps/details?id=";

    /// <summary>
    /// Takes the character before the last, so "3b" gives '3' - '0' = 3. This holds only for ids of
    /// one digit and one letter, the form another test here checks with a pattern.
    /// </summary>
    private static int ScreenOf(string slotId) => slotId[^2] - '0';

    private static List<JsonNode> Slots(JsonNode manifest) => [.. manifest["slots"]!.AsArray().Select(s => s!)];

    /// <summary>
    /// The two data attributes supply the backend argument, so the same expectations run against
    /// both databases.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task Manifest_lists_screens_from_the_highest_down_to_one(string backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        var slots = Slots(await server.GetJsonAsync("/ad/1.json"));

        // Read back to front, as the game does: screens must run 1, 2, 3 with each screen's slots together.
        var screens = slots.Select(s => ScreenOf(s["slotid"]!.GetValue<string>())).Reverse().ToList();
        Assert.Equal(1, screens[0]);
        // A step of 0 stays on a screen and 1 moves to the next: 1, 1, 2, 2, 3 passes, while a
        // skipped screen gives 2 and a return to an earlier one gives a negative number.
        for (int i = 1; i < screens.Count; i++)
            Assert.Contains(screens[i] - screens[i - 1], new[] { 0, 1 });

        var perScreen = screens.GroupBy(s => s).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal([1, 2, 3], perScreen.Keys.Order());
        Assert.All(perScreen.Values, count => Assert.InRange(count, 2, 4));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Manifest_slots_name_other_games_and_stamped_banner_addresses(string backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        var slots = Slots(await server.GetJsonAsync("/ad/1.json"));

        var packages = new HashSet<string>();
        foreach (var slot in slots)
        {
            string slotId = slot["slotid"]!.GetValue<string>();
            Assert.Matches("^[1-9][a-z]$", slotId);

            string adUrl = slot["adurl"]!.GetValue<string>();
            Assert.StartsWith(StorePrefix + "com.brandelwick.", adUrl);
            string package = adUrl[StorePrefix.Length..];
            // The game must not advertise itself in its own banners.
            Assert.NotEqual(Seed.OwnPackage, package);
            packages.Add(package);

            string imgUrl = slot["imgurl"]!.GetValue<string>();
            var match = ImageAddress().Match(imgUrl);
            Assert.True(match.Success, imgUrl);
            // The origin includes the port this server listens on, so the address must be built
            // from the running host and not from a fixed name.
            Assert.Equal(server.Host.BaseAddress, match.Groups["origin"].Value);
        }
        Assert.Equal(5, packages.Count);

        // Within one screen a game appears once.
        foreach (var screen in slots.GroupBy(s => ScreenOf(s["slotid"]!.GetValue<string>())))
            Assert.Equal(screen.Count(), screen.Select(s => s["adurl"]!.GetValue<string>()).Distinct().Count());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Every_banner_address_serves_a_png_in_its_own_colour(string backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        var slots = Slots(await server.GetJsonAsync("/ad/1.json"));
        // Groups the slots by store address. Assert.Single inside the dictionary step requires a
        // game that fills several slots to use the same image address in each of them.
        var imageByGame = slots
            .GroupBy(s => s["adurl"]!.GetValue<string>())
            .ToDictionary(g => g.Key, g => Assert.Single(g.Select(s => s["imgurl"]!.GetValue<string>()).Distinct()));

        var centreColours = new HashSet<(byte, byte, byte)>();
        foreach (string imgUrl in imageByGame.Values)
        {
            using var response = await server.Client.GetAsync(imgUrl);
            Assert.Equal(200, (int)response.StatusCode);
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            var image = PngAssert.Decodes(await response.Content.ReadAsByteArrayAsync(), 600, 150);
            // The sample at (12, 12) lies near the top-left corner of the 600 by 150 image. Two
            // games with the same colour there would merge in the set and leave the count below
            // the number of images.
            centreColours.Add(PngAssert.Pixel(image, 12, 12));
        }
        Assert.Equal(imageByGame.Count, centreColours.Count);
        // Each image was fetched once, so the server's counter must equal the number of addresses.
        Assert.Equal(imageByGame.Count, server.Host.CountRequests("/banners/"));
    }

    /// <summary>
    /// The second value is the first after percent-decoding, and is stored as a real banner_file so
    /// that the lookup itself would succeed. In the SQL text a quote is doubled and a NUL is
    /// spliced in as char(0), a SQLite function. The null case changes no row and tests a name that
    /// simply does not exist.
    /// </summary>
    [Theory]
    [InlineData("..%2F..%2Fservices.db", "../../services.db")]
    [InlineData("..%5C..%5Cservices.db", "..\\..\\services.db")]
    [InlineData("%2E%2E", "..")]
    [InlineData(".summittrail.png", ".summittrail.png")]
    [InlineData("summit%20trail.png", "summit trail.png")]
    [InlineData("summittrail.png%00", "summittrail.png\0")]
    [InlineData("nosuch.png", null)]
    public async Task Bad_or_unknown_banner_names_are_refused(string file, string? stored)
    {
        await using var server = await RunningServer.StartAsync();
        // A game whose banner carries the bad name itself: only the name check stands between it and the request.
        if (stored != null)
            server.Query($"UPDATE promo_games SET banner_file = '{stored.Replace("'", "''").Replace("\0", "' || char(0) || '")}' WHERE package_name = (SELECT package_name FROM promo_games LIMIT 1)");
        using var response = await server.Client.GetAsync($"/banners/{file}");
        // Kestrel itself turns some of these away with 400 before routing; either way no image leaves.
        Assert.Contains((int)response.StatusCode, new[] { 400, 404 });
        Assert.NotEqual("image/png", response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// Tests the name rule without HTTP, where the web server could turn a bad path away before the
    /// rule is reached.
    /// </summary>
    [Theory]
    [InlineData("summittrail.png", true)]
    [InlineData("summit-trail_2.png", true)]
    [InlineData(".summittrail.png", false)]
    [InlineData("summit trail.png", false)]
    [InlineData("../services.db", false)]
    [InlineData("..\\services.db", false)]
    [InlineData("", false)]
    public void Only_plain_file_names_are_banner_names(string file, bool safe) =>
        Assert.Equal(safe, Endpoints.IsSafeFileName(file));

    /// <summary>
    /// The stamp after the question mark is required and must be digits, and the file name allows
    /// only letters, digits, underscore and hyphen before .png. The origin group is captured for
    /// comparison with the host's address.
    /// </summary>
    [GeneratedRegex(@"^(?<origin>http://127\.0\.0\.1:\d+)/banners/[A-Za-z0-9_-]+\.png\?\d+$")]
    private static partial Regex ImageAddress();
}
