/*
 * Runs WebRequest end to end against a MisbehavingServer on loopback, covering size limits,
 * timeouts, redirects and the offline switch. A test scripts a path on the server, builds a
 * request with Get or PostForm, calls Send, and usually passes the result to Finish, which blocks
 * until the request has ended. The outcome is then read from the request itself (Result, Error,
 * Bytes or Text, Hops, PeakBytesHeld) and from the server's own counters. WebRequest.Timeout and
 * App.Offline are static, so a value set by one test outlives it unless Dispose puts it back.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brandelwick.Engine;
using Brandelwick.Testing;

namespace Brandelwick.Engine.Tests;

/// <summary>The web layer against real misbehaving servers on loopback.</summary>
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own server
    /// whose connection and path counts hold only its own traffic.
    /// </summary>
    private readonly MisbehavingServer _server = new();

    public WebRequestTests() => App.Offline = false;

    public void Dispose()
    {
        // A timeout of 1 s left behind by one test would cut off requests in whichever test runs
        // next.
        WebRequest.Timeout = WebRequest.DefaultTimeout;
        App.Offline = false;
        _server.Dispose();
    }

    /// <summary>
    /// The seconds bound the test's patience, not the request: a request that hangs past its own
    /// timeout fails here with a message instead of stalling the run. The same request is returned
    /// so that sending and waiting fit in one expression.
    /// </summary>
    private static WebRequest Finish(WebRequest request, double seconds = 20)
    {
        Assert.True(request.WaitBlocking(TimeSpan.FromSeconds(seconds)), "the request never ended");
        return request;
    }

    [Theory]
    [InlineData(AnswerKind.Configuration, 256 * 1024, "256 KB")]
    [InlineData(AnswerKind.Creative, 256 * 1024, "256 KB")]
    [InlineData(AnswerKind.Manifest, 1024 * 1024, "1 MB")]
    [InlineData(AnswerKind.Image, 4 * 1024 * 1024, "4 MB")]
    public void An_endless_answer_fails_at_its_kinds_limit_holding_no_more_than_the_limit(AnswerKind kind, int limit, string limitText)
    {
        _server.Endless("/x");
        var request = Finish(WebRequest.Get(_server.Url("/x"), kind).Send());
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("The answer is larger than " + limitText, request.Error);
        Assert.Null(request.Bytes);
        // At least 1 shows the body was really being read when the request failed; at most the
        // limit shows that the byte which would exceed it was never held.
        Assert.InRange(request.PeakBytesHeld, 1, limit);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void An_answer_of_exactly_the_limit_is_taken_and_one_byte_more_is_not(int over)
    {
        // The value is subtracted, so 0 gives exactly 1,048,576 bytes for the 1 MB manifest limit,
        // and -1 gives 1,048,577, the smallest answer that must fail.
        int size = WebRequest.LimitOf(AnswerKind.Manifest) - over;
        _server.Answer("/m", new byte[size]);
        var request = Finish(WebRequest.Get(_server.Url("/m"), AnswerKind.Manifest).Send());
        if (over == 0)
        {
            Assert.Equal(WebResult.Success, request.Result);
            Assert.Equal(size, request.Bytes!.Length);
        }
        else
        {
            Assert.Equal("The answer is larger than 1 MB", request.Error);
        }
    }

    [Fact]
    public void A_declared_length_over_the_limit_fails_before_any_of_the_body_is_read()
    {
        _server.HugeLength("/big", 500L * 1024 * 1024);
        var request = Finish(WebRequest.Get(_server.Url("/big"), AnswerKind.Image).Send());
        Assert.Equal("The answer is larger than 4 MB", request.Error);
        // Zero bytes held shows that the declared length alone decided the refusal; the endless
        // answers above, by contrast, are only caught while reading.
        Assert.Equal(0, request.PeakBytesHeld);
    }

    [Fact]
    public void A_local_file_over_the_limit_is_not_read()
    {
        // The random name keeps runs that share the temp folder from writing to or deleting each
        // other's file.
        string path = Path.Combine(Path.GetTempPath(), "bw-big-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(path, new byte[WebRequest.LimitOf(AnswerKind.Image) + 1]);
        try
        {
            var request = Finish(WebRequest.Get(new Uri(path).AbsoluteUri, AnswerKind.Image).Send());
            Assert.Equal("The answer is larger than 4 MB", request.Error);
            Assert.Equal(0, request.PeakBytesHeld);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("never")]
    [InlineData("drip")]
    public void A_server_that_never_finishes_is_cut_off_by_the_overall_timeout(string behaviour)
    {
        WebRequest.Timeout = TimeSpan.FromSeconds(1.5);
        if (behaviour == "never") _server.NeverAnswer("/slow");
        else _server.Drip("/slow");
        var clock = Stopwatch.StartNew();
        var request = Finish(WebRequest.Get(_server.Url("/slow"), AnswerKind.Configuration).Send());
        Assert.Equal("Request timeout", request.Error);
        // Dripping keeps the connection busy, yet the whole request has one deadline.
        Assert.InRange(clock.Elapsed.TotalSeconds, 1.0, 8);
    }

    [Fact]
    public void Waiting_for_answers_lasts_no_longer_than_the_timeout_of_the_requests_in_flight()
    {
        WebRequest.Timeout = TimeSpan.FromSeconds(1);
        _server.NeverAnswer("/never");
        var request = WebRequest.Get(_server.Url("/never"), AnswerKind.Configuration).Send();
        var clock = Stopwatch.StartNew();
        WebRequest.WaitForAnswers();
        // At least half a second shows that the call really waited for the unanswered request, and
        // the upper bound shows that the 1 s timeout released it.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 8);
        // The request must have ended before the second measurement, which checks that the wait
        // returns at once when nothing is in flight.
        Finish(request);
        clock.Restart();
        WebRequest.WaitForAnswers();
        Assert.True(clock.Elapsed.TotalSeconds < 1);
    }

    [Fact]
    public void Waiting_for_answers_ends_once_every_request_in_flight_has_its_answer_not_at_the_timeout()
    {
        WebRequest.Timeout = TimeSpan.FromSeconds(20);
        // Each path answers after its own delay in milliseconds and sends its own path as the
        // body, so the two answers can be told apart. The paths are ASCII, so path.Length is also
        // the byte count: 5 for "/soon".
        foreach (var (path, delay) in new[] { ("/soon", 50), ("/later", 400) })
            _server.On(path, async (s, stop) =>
            {
                await Task.Delay(delay, stop);
                await s.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {path.Length}\r\nConnection: close\r\n\r\n{path}"), stop);
            });
        var soon = WebRequest.Get(_server.Url("/soon"), AnswerKind.Configuration).Send();
        var later = WebRequest.Get(_server.Url("/later"), AnswerKind.Configuration).Send();
        var clock = Stopwatch.StartNew();
        WebRequest.WaitForAnswers();

        // Both texts are read without calling Finish, so they can only be there if WaitForAnswers
        // held on for the slower request as well as the first.
        Assert.Equal(("/soon", "/later"), (soon.Text, later.Text));
        // Each answer wakes the wait; nothing is left to hold it until the requests' 20 s run out.
        Assert.True(clock.Elapsed.TotalSeconds < 10);
        clock.Restart();
        WebRequest.WaitForAnswers();
        Assert.True(clock.Elapsed.TotalSeconds < 1);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void Five_redirects_are_followed_and_a_sixth_is_refused(int redirects, bool followed)
    {
        // Builds the chain /r0 to /r1 and so on, alternating 302 and 307. With 5 redirects, /r0 to
        // /r4 redirect and /r5 answers; with 6, /r6 holds the answer and must not be reached.
        for (int i = 0; i < redirects; i++) _server.Redirect($"/r{i}", $"/r{i + 1}", i % 2 == 0 ? 302 : 307);
        _server.Answer($"/r{redirects}", "arrived");
        var request = Finish(WebRequest.Get(_server.Url("/r0"), AnswerKind.Configuration).Send());
        if (followed)
        {
            Assert.Equal(WebResult.Success, request.Result);
            Assert.Equal("arrived", request.Text);
            // Hops includes the address first asked for, so five redirects give six entries.
            Assert.Equal(redirects + 1, request.Hops.Count);
        }
        else
        {
            Assert.Equal("Too many redirects", request.Error);
            // The request stops before contacting the next address, so the end of the chain sees
            // no visit.
            Assert.Equal(0, _server.Count($"/r{redirects}"));
        }
    }

    [Fact]
    public void A_redirect_loop_ends_after_five_hops()
    {
        _server.Redirect("/a", "/b");
        // One leg is a relative address and the other an absolute one, so the loop needs both
        // forms to be resolved.
        _server.Redirect("/b", _server.Url("/a"), 301);
        var request = Finish(WebRequest.Get(_server.Url("/a"), AnswerKind.Manifest).Send());
        Assert.Equal("Too many redirects", request.Error);
        // The first request plus five followed redirects make six visits, in the order a, b, a, b,
        // a, b.
        Assert.Equal(6, _server.Count("/a") + _server.Count("/b"));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:{port}/x.png")]
    [InlineData("file:///etc/passwd")]
    [InlineData("gopher://127.0.0.1:{port}/x")]
    public void A_redirect_to_another_scheme_is_refused_and_never_contacted(string location)
    {
        // Port 0 lets the system pick a free port. The listener never accepts, so a connection
        // made to it would stay queued and show up in Pending. The file address has no {port} to
        // replace, so that case rests on the error and the missing bytes.
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        int port = ((IPEndPoint)other.LocalEndpoint).Port;
        _server.Redirect("/img", location.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var request = Finish(WebRequest.Get(_server.Url("/img"), AnswerKind.Image).Send());
        Assert.Equal("Refused a redirect to an address that is not http or https", request.Error);
        Assert.Null(request.Bytes);
        Assert.False(other.Pending());
        // Only the first address is listed: a refused target does not count as a hop.
        Assert.Single(request.Hops);
    }

    [Fact]
    public void A_post_redirected_with_303_goes_on_as_a_get()
    {
        _server.Redirect("/form", "/done", 303);
        _server.Answer("/done", "ok");
        var request = Finish(WebRequest.PostForm(_server.Url("/form"), [new("a", "1")]).Send());
        Assert.Equal("ok", request.Text);
    }

    [Fact]
    public void Offline_nothing_reaches_even_a_loopback_server()
    {
        App.Offline = true;
        // The path has a valid answer, so a request that slipped past the offline switch would
        // succeed and be noticed.
        _server.Answer("/x", "hello");
        var request = Finish(WebRequest.Get(_server.Url("/x"), AnswerKind.Configuration).Send());
        Assert.Equal(WebResult.ConnectionError, request.Result);
        // Gives a connection opened in the background time to reach the server before the count is
        // read.
        Thread.Sleep(100);
        Assert.Equal(0, _server.Connections);
    }
}
