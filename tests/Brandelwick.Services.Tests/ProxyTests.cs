using System.Text.Json.Nodes;

namespace Brandelwick.Services.Tests;

public class ProxyTests
{
    private static async Task<List<string>> ImageAddresses(HttpClient client, Action<HttpRequestMessage>? headers = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/ad/1.json");
        headers?.Invoke(request);
        using var response = await client.SendAsync(request);
        Assert.Equal(200, (int)response.StatusCode);
        var manifest = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return [.. manifest["slots"]!.AsArray().Select(s => s!["imgurl"]!.GetValue<string>())];
    }

    private static void Forwarded(HttpRequestMessage request)
    {
        request.Headers.TryAddWithoutValidation("X-Forwarded-For", "203.0.113.7");
        request.Headers.TryAddWithoutValidation("X-Forwarded-Proto", "https");
        request.Headers.TryAddWithoutValidation("X-Forwarded-Host", "ads.example.com");
    }

    [Theory]
    [InlineData("https://cdn.example.com", "https://cdn.example.com/banners/")]
    [InlineData("https://cdn.example.com/feed/", "https://cdn.example.com/feed/banners/")]
    public async Task Image_addresses_are_built_on_the_public_base_address(string publicBase, string expectedStart)
    {
        await using var server = await RunningServer.StartAsync(configure: s => s.PublicBaseAddress = publicBase);
        var addresses = await ImageAddresses(server.Client, request =>
        {
            // Neither a client's Host header nor unbelieved forwarded headers move it.
            request.Headers.Host = "evil.example.net";
            Forwarded(request);
        });
        Assert.NotEmpty(addresses);
        Assert.All(addresses, a => Assert.StartsWith(expectedStart, a));
    }

    [Fact]
    public async Task Forwarded_headers_from_a_configured_proxy_give_the_public_address_and_the_real_client()
    {
        await using var server = await RunningServer.StartAsync(configure: s => s.KnownProxies = ["127.0.0.1"]);
        var addresses = await ImageAddresses(server.Client, Forwarded);

        Assert.All(addresses, a => Assert.StartsWith("https://ads.example.com/banners/", a));
        var line = RunningServer.RequestLine.Match((await server.RequestLinesAsync(1))[0]);
        Assert.Equal("203.0.113.7", line.Groups["client"].Value);
    }

    [Theory]
    [InlineData("10.1.2.3", null)]
    [InlineData(null, "192.168.0.0/16")]
    [InlineData(null, null)]
    public async Task Forwarded_headers_from_anyone_else_are_ignored(string? proxy, string? network)
    {
        await using var server = await RunningServer.StartAsync(configure: s =>
        {
            s.KnownProxies = proxy is null ? [] : [proxy];
            s.KnownNetworks = network is null ? [] : [network];
        });
        var addresses = await ImageAddresses(server.Client, Forwarded);

        Assert.All(addresses, a => Assert.StartsWith(server.Host.BaseAddress + "/banners/", a));
        var line = RunningServer.RequestLine.Match((await server.RequestLinesAsync(1))[0]);
        Assert.Equal("127.0.0.1", line.Groups["client"].Value);
    }

    [Theory]
    [InlineData("ftp://example.com")]
    [InlineData("not an address")]
    [InlineData("https://example.com/?x=1")]
    public async Task A_public_base_address_that_cannot_work_stops_the_start(string publicBase)
    {
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            RunningServer.StartAsync(configure: s => s.PublicBaseAddress = publicBase));
        Assert.Contains("PublicBaseAddress", error.Message);
    }
}
