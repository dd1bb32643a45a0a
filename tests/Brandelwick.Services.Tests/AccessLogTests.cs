/*
 * Sends real HTTP requests to a running services host and checks the access log lines and the
 * request counters that result. Most tests start a RunningServer, whose Log captures the output,
 * and await RequestLinesAsync with the number of lines they expect. The stuck-writer test starts
 * ServicesHost directly, because it supplies its own log writer and must release that writer
 * before shutting the host down.
 */
using System.Globalization;

namespace Brandelwick.Services.Tests;

public class AccessLogTests
{
    [Fact]
    public async Task Each_request_writes_one_line_with_time_method_route_status_duration_and_client()
    {
        await using var server = await RunningServer.StartAsync();
        // The second of slack here and in the range check below absorbs rounding in the logged
        // time.
        var before = DateTime.UtcNow.AddSeconds(-1);
        (await server.Client.GetAsync("/game/gamedetailsdata")).Dispose();
        (await server.Client.GetAsync("/banners/summittrail.png?3")).Dispose();
        (await server.Client.GetAsync("/nothing/here")).Dispose();
        (await server.Client.PostAsync("/game/adddetails", new FormUrlEncodedContent([new("name", "x")]))).Dispose();

        var lines = await server.RequestLinesAsync(4);
        var parsed = lines.Select(l => RunningServer.RequestLine.Match(l)).ToList();
        // The log names the matched route, not the path: /banners/summittrail.png?3 appears as
        // /banners/{file}, and an unmatched path as (no route). Requests are awaited one by one,
        // so the lines can be compared in order.
        Assert.Equal(
            ["GET /game/gamedetailsdata 200", "GET /banners/{file} 200", "GET (no route) 404", "POST /game/adddetails 400"],
            parsed.Select(m => $"{m.Groups["method"]} {m.Groups["route"]} {m.Groups["status"]}"));
        foreach (var m in parsed)
        {
            // AdjustToUniversal gives a UTC value, which the comparison with UtcNow needs on a
            // machine in another time zone.
            var time = DateTime.Parse(m.Groups["time"].Value, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
            Assert.InRange(time, before, DateTime.UtcNow.AddSeconds(1));
            Assert.InRange(double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture), 0, 10_000);
            Assert.Equal("127.0.0.1", m.Groups["client"].Value);
        }
    }

    [Fact]
    public async Task Paths_never_reach_the_log_and_leave_no_state_behind()
    {
        await using var server = await RunningServer.StartAsync();
        // An encoded line break must not forge a second line; distinct paths must not grow the counters.
        (await server.Client.GetAsync("/banners/a%0D%0AGET%20/fake%20200")).Dispose();
        for (int i = 0; i < 300; i++)
            (await server.Client.GetAsync($"/banners/nosuch{i}.png")).Dispose();
        for (int i = 0; i < 100; i++)
            (await server.Client.GetAsync($"/no/route/{i}")).Dispose();

        // One request with an encoded line break, 300 banner names and 100 unrouted paths make 401
        // lines.
        var lines = await server.RequestLinesAsync(401);
        Assert.Equal(401, lines.Count);
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("fake", StringComparison.Ordinal) || l.Contains("nosuch", StringComparison.Ordinal));
        // The line-break request also starts with /banners/, but its literal slash before "fake"
        // adds a path segment, so it does not match the single-segment {file} route and is left
        // out of the 300.
        Assert.Equal(300, server.Host.CountRequests("/banners/"));
        Assert.InRange(server.Host.CountedRoutes, 1, 2);
    }

    [Fact]
    public async Task Requests_are_counted_by_route()
    {
        await using var server = await RunningServer.StartAsync();
        (await server.Client.GetAsync("/banners/summittrail.png?3")).Dispose();
        (await server.Client.GetAsync("/banners/citybus.png?4")).Dispose();
        (await server.Client.GetAsync("/ad/1.json")).Dispose();

        // The argument works as a prefix: "/banners/" finds two requests, "/ad/" one, and "/"
        // takes in all three.
        Assert.Equal(2, server.Host.CountRequests("/banners/"));
        Assert.Equal(1, server.Host.CountRequests("/ad/"));
        Assert.Equal(3, server.Host.CountRequests("/"));
    }

    [Fact]
    public async Task A_log_writer_that_never_returns_does_not_hold_up_requests()
    {
        var folder = Directory.CreateTempSubdirectory("bw-services-").FullName;
        using var stuck = new StuckWriter();
        var host = await ServicesHost.StartAsync(Path.Combine(folder, "services.db"), accessLog: stuck);
        try
        {
            // The short timeout turns a request held up by the log into a failed test instead of a
            // long hang.
            using var client = new HttpClient { BaseAddress = new Uri(host.BaseAddress), Timeout = TimeSpan.FromSeconds(10) };
            for (int i = 0; i < 50; i++)
                Assert.Equal(200, (int)(await client.GetAsync("/game/gamedetailsdata")).StatusCode);
            // Without this check the test would also pass if the log were never written to.
            Assert.True(stuck.Entered.IsSet, "the writer was never called");
        }
        finally
        {
            // The writer is released first so that shutdown cannot wait on a blocked write, and
            // the folder goes last because the host keeps its database there.
            stuck.Release();
            await host.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_failing_request_answers_500_and_logs_its_exception_with_the_stack()
    {
        await using var server = await RunningServer.StartAsync();
        // Removing the table makes the endpoint's own query fail, which gives a genuine exception
        // with a stack trace through the services code.
        server.Query("DROP TABLE games");

        using var response = await server.Client.GetAsync("/game/gamedetailsdata");

        Assert.Equal(500, (int)response.StatusCode);
        // Requests do not wait for the log writer, so the captured lines are read only after the
        // request line has been awaited.
        await server.RequestLinesAsync(1);
        string all = string.Join("\n", server.Log.Lines);
        Assert.Contains("fail GET /game/gamedetailsdata failed", all);
        Assert.Contains("no such table: games", all);
        Assert.Contains("   at Brandelwick.Services.", all);
    }

    /// <summary>A log file on a pipe that nobody reads: the first write blocks until released.</summary>
    private sealed class StuckWriter : TextWriter
    {
        /// <summary>
        /// The gate starts closed and stays open once set, so writes after Release return at once.
        /// </summary>
        private readonly ManualResetEventSlim _gate = new();
        public ManualResetEventSlim Entered { get; } = new();
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void WriteLine(string? value)
        {
            Entered.Set();
            _gate.Wait();
        }

        /// <summary>
        /// TextWriter's other Write overloads end up here by default, so they block as well.
        /// </summary>
        public override void Write(char value) => WriteLine(value.ToString());

        public void Release() => _gate.Set();
    }
}
