/*
 * Checks over HTTP which answers a cache may keep, for how long, and how they are revalidated. The
 * theory walks the Answers table through CheckCaching, which fetches a path once in full and then
 * replays its ETag in conditional requests. The other tests compare HEAD with GET, tell the
 * current banner stamp from an old or missing one, and make sure a registration is not stored.
 * Each test starts its own RunningServer.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Brandelwick.Services.Tests;

public class CachingTests
{
    /// <summary>Every answer a cache in front may keep, with the Cache-Control it must carry.</summary>
    private static readonly (string Path, string CacheControl)[] Answers =
    [
        ("/game/gamedetailsdata", "public, max-age=60"),
        ("/ad/1.json", "public, max-age=60"),
        ("/ads/creative/bw-int-1", "public, max-age=60"),
        ("/banners/summittrail.png?3", "public, max-age=31536000, immutable"),
    ];

    [Theory, OnSqlite, OnPostgres]
    public async Task Answers_carry_an_etag_and_cache_control_and_a_matching_conditional_request_gets_304(string backend)
    {
        await using var server = await RunningServer.StartAsync(backend);
        foreach (var (path, cacheControl) in Answers)
            await CheckCaching(server.Client, path, cacheControl);
    }

    /// <summary>
    /// The ETag and body of the first full answer are the reference for the requests that follow,
    /// so the content must not change while this runs.
    /// </summary>
    private static async Task CheckCaching(HttpClient client, string path, string cacheControl)
    {
        using var first = await client.GetAsync(path);
        Assert.Equal(200, (int)first.StatusCode);
        var etag = first.Headers.ETag;
        Assert.NotNull(etag);
        Assert.False(etag.IsWeak);
        Assert.Equal(cacheControl, first.Headers.CacheControl?.ToString());
        byte[] body = await first.Content.ReadAsByteArrayAsync();
        Assert.NotEmpty(body);

        // Four values that must match: the exact tag, its weak form (If-None-Match compares
        // weakly, so W/"x" matches "x"), a list whose second member matches, and the wildcard.
        foreach (string ifNoneMatch in new[] { etag.Tag, "W/" + etag.Tag, "\"other\", " + etag.Tag, "*" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            // Added without validation so that the string goes out as written instead of passing
            // through the typed header parser.
            request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
            using var again = await client.SendAsync(request);
            Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
            // A 304 repeats the ETag and Cache-Control so that a cache can renew the copy it
            // holds.
            Assert.Equal(etag, again.Headers.ETag);
            Assert.Equal(cacheControl, again.Headers.CacheControl?.ToString());
            Assert.Empty(await again.Content.ReadAsByteArrayAsync());
        }

        // A tag that does not match must bring the whole body again, which shows that the 304s
        // above came from a comparison and not from the mere presence of the header.
        using var stale = new HttpRequestMessage(HttpMethod.Get, path);
        stale.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"0123\""));
        using var fresh = await client.SendAsync(stale);
        Assert.Equal(200, (int)fresh.StatusCode);
        Assert.Equal(body, await fresh.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/game/gamedetailsdata")]
    [InlineData("/ad/1.json")]
    [InlineData("/ads/creative/bw-rew-1")]
    [InlineData("/banners/citybus.png?4")]
    public async Task Head_answers_wherever_get_does_with_the_same_headers_and_no_body(string path)
    {
        await using var server = await RunningServer.StartAsync();
        using var get = await server.Client.GetAsync(path);
        using var head = await server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));

        Assert.Equal(200, (int)head.StatusCode);
        Assert.Equal(get.Headers.ETag, head.Headers.ETag);
        Assert.Equal(get.Content.Headers.ContentType, head.Content.Headers.ContentType);
        // For HEAD the Content-Length is the size GET would send, so it equals GET's length
        // although the body read below is empty.
        Assert.Equal(get.Content.Headers.ContentLength, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Only_the_current_version_stamp_of_a_banner_is_immutable()
    {
        await using var server = await RunningServer.StartAsync();
        using var current = await server.Client.GetAsync("/banners/summittrail.png?3");
        using var old = await server.Client.GetAsync("/banners/summittrail.png?2");
        using var none = await server.Client.GetAsync("/banners/summittrail.png");

        Assert.Contains(current.Headers.CacheControl!.Extensions, e => e.Name == "immutable");
        Assert.Equal("public, max-age=60", old.Headers.CacheControl?.ToString());
        Assert.Equal("public, max-age=60", none.Headers.CacheControl?.ToString());
    }

    [Fact]
    public async Task Registrations_are_never_cached()
    {
        await using var server = await RunningServer.StartAsync();
        using var response = await server.Client.PostAsync("/game/adddetails",
            new FormUrlEncodedContent([new("name", "Brandelwick"), new("package_name", "com.brandelwick.driving"), new("token_no", "7341")]));
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Null(response.Headers.ETag);
        // A missing Cache-Control header counts as false, so no-store has to be sent explicitly.
        Assert.True(response.Headers.CacheControl?.NoStore ?? false);
    }
}
