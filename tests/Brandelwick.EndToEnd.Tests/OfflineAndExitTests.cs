/*
 * Checks what the game sends to the embedded services with and without --offline, and how those
 * services start and stop around unfinished requests. The first test plays a headless game and
 * then reads the server's access log; the others leave the game out and talk to the launcher's
 * address directly.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Brandelwick.Desktop;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.EndToEnd.Tests;

/// <summary>--offline against the embedded services, and the services' stop at exit.</summary>
public sealed class OfflineAndExitTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("bw-e2e-offline-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// No log file counts as no requests.
    /// </summary>
    private static string[] AccessLines(string dataDir)
    {
        var path = Path.Combine(dataDir, ServicesLauncher.AccessLogFile);
        return File.Exists(path) ? File.ReadAllLines(path).Where(l => l.Length > 0).ToArray() : [];
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Offline_the_game_sends_nothing_at_all_to_the_embedded_services(bool offline)
    {
        string[] args = offline
            ? ["--headless", "--services", "embedded", "--data-dir", _dataDir, "--offline"]
            : ["--headless", "--services", "embedded", "--data-dir", _dataDir];
        var options = GameOptions.Parse(args, out var error);
        Assert.Null(error);
        // Disposal runs backwards, the game first and then the services, and the log is read after
        // both have ended.
        using (var launcher = ServicesLauncher.Start(options!))
        using (var host = GameSetup.CreateHeadless(new HostOptions { DataDir = _dataDir, Offline = options!.Offline }))
        {
            Assert.NotNull(launcher.BaseAddress);
            host.LoadScene(HeadlessRunner.StartScene(options));
            // Past the configuration's two-second wait, the first-run registration and the garage's banners.
            host.RunSeconds(8f);
            // The condition never holds, so this simply lets a second of real time pass for
            // network answers; the game second after it gives the game frames in which to take
            // them in.
            host.RunUntilReal(() => false, TimeSpan.FromSeconds(1));
            host.RunSeconds(1f);
            // Nine game seconds at 60 frames are 540, so the game really ran that long.
            Assert.True(host.Frame > 500);
            Assert.Equal(offline ? 0 : 1, Prefs.GetInt(Keys.FirstTime, 0));
        }
        var lines = AccessLines(_dataDir);
        // The online case is the control: the same steps leave a registration in the log, so an
        // empty log offline is not just a game that had nothing to send.
        if (offline) Assert.Empty(lines);
        else Assert.Contains(lines, l => l.Contains("/game/adddetails", StringComparison.Ordinal));
    }

    [Fact]
    public void A_half_sent_request_does_not_hold_the_embedded_services_at_exit()
    {
        var options = GameOptions.Parse(["--headless", "--services", "embedded", "--data-dir", _dataDir], out _);
        // Held without a using, because the disposal itself is what is timed below.
        var launcher = ServicesLauncher.Start(options!);
        var address = new Uri(launcher.BaseAddress!);
        using var client = new TcpClient();
        client.Connect(address.Host, address.Port);
        // The head of a request, never finished.
        client.GetStream().Write(Encoding.ASCII.GetBytes("GET /ad/1.json HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: "));
        // Gives the server time to accept the connection and begin reading the unfinished head.
        Thread.Sleep(200);

        var clock = Stopwatch.StartNew();
        launcher.Dispose();
        // The stop takes about two seconds at most; before, such a client held it for thirty.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"the services took {clock.Elapsed.TotalSeconds:0.0} s to stop");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_request_sent_before_the_window_starts_the_services_waits_and_is_answered_once_they_serve(bool serve)
    {
        var options = GameOptions.Parse(["--services", "embedded", "--data-dir", _dataDir], out _);
        using var launcher = ServicesLauncher.Start(options!, serveNow: false);
        using var client = new HttpClient { BaseAddress = new Uri(launcher.BaseAddress!), Timeout = TimeSpan.FromSeconds(30) };
        // Sent but not awaited; WhenAny below returns whichever task ends first, so getting the
        // delay back means the request is still open.
        var answer = client.GetAsync("/healthz");
        // Not answered while the port only queues it.
        Assert.NotSame(answer, await Task.WhenAny(answer, Task.Delay(500)));
        if (!serve)
        {
            // The using disposes the launcher a second time on return, so Dispose has to bear
            // being called twice.
            launcher.Dispose();
            // A port never served refuses whoever waits on it rather than leaving them hanging until their timeout.
            Assert.Same(answer, await Task.WhenAny(answer, Task.Delay(TimeSpan.FromSeconds(10))));
            // The client's own timeout would be a TaskCanceledException, so this type shows that
            // the connection was refused or broken off.
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => answer);
            return;
        }
        // The request already waiting is the one answered; the client does not send it again.
        launcher.Serve();
        Assert.Equal(System.Net.HttpStatusCode.OK, (await answer).StatusCode);
    }
}
