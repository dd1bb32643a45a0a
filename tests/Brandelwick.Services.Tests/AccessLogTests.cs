namespace Brandelwick.Services.Tests;

public class AccessLogTests
{
    [Fact]
    public async Task Each_request_writes_one_line_with_method_path_and_status()
    {
        await using var server = await RunningServer.StartAsync();
        (await server.Client.GetAsync("/game/gamedetailsdata")).Dispose();
        (await server.Client.GetAsync("/banners/hillclimb.png?3")).Dispose();
        (await server.Client.GetAsync("/nothing/here")).Dispose();
        (await server.Client.PostAsync("/game/adddetails", new FormUrlEncodedContent([new("name", "x")]))).Dispose();

        Assert.Equal(
            ["GET /game/gamedetailsdata 200", "GET /banners/hillclimb.png 200", "GET /nothing/here 404", "POST /game/adddetails 400"],
            server.Log.Lines);
    }

    [Fact]
    public async Task An_encoded_line_break_in_the_path_stays_on_one_line()
    {
        await using var server = await RunningServer.StartAsync();
        (await server.Client.GetAsync("/banners/a%0D%0AGET%20/fake%20200")).Dispose();

        var line = Assert.Single(server.Log.Lines);
        Assert.StartsWith("GET /banners/a", line);
        Assert.EndsWith(" 404", line);
    }

    [Fact]
    public async Task Requests_are_counted_by_path_prefix()
    {
        await using var server = await RunningServer.StartAsync();
        (await server.Client.GetAsync("/banners/hillclimb.png?3")).Dispose();
        (await server.Client.GetAsync("/banners/citybus.png?4")).Dispose();
        (await server.Client.GetAsync("/ad/1.json")).Dispose();

        Assert.Equal(2, server.Host.CountRequests("/banners/"));
        Assert.Equal(1, server.Host.CountRequests("/banners/citybus"));
        Assert.Equal(1, server.Host.CountRequests("/ad/"));
        Assert.Equal(3, server.Host.CountRequests("/"));
    }
}
