/*
 * Runs the banner manager against a loopback server that stalls, drips, floods, redirects or sends
 * oversized content, and checks that frames stay short and failures are logged once. A test
 * scripts the server's answers first, then calls Start, because the requests begin once the run is
 * stepped. StepWhile drives the frames and returns how long they took. The constructor hooks the
 * static completion event to collect finished requests, whose peak memory is compared with the
 * limit for their kind. Dispose unhooks it and restores the static timeout, so neither carries
 * over into other tests.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Brandelwick.Engine;
using Brandelwick.Testing;
using WebRequest = Brandelwick.Engine.WebRequest;

namespace Brandelwick.Tests.Promo;

/// <summary>
/// The banner service against servers that misbehave on loopback: the game's frames keep going while they do, the
/// answers held stay within their limits, and each failure is told in one line.
/// </summary>
public sealed class MisbehavingBannerServerTests : IDisposable
{
    // Far above a frame's real cost here (well under a millisecond), far below the freezes these servers caused.
    private static readonly TimeSpan GenerousFrameBound = TimeSpan.FromMilliseconds(500);

    private readonly MisbehavingServer _server = new();
    private readonly string _dataDir = BannerRun.NewDataDir();
    /// <summary>
    /// A concurrent bag, so the handler may add from whichever thread raises the event.
    /// </summary>
    private readonly ConcurrentBag<WebRequest> _finished = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate; a lambda written again in
    /// Dispose would not match.
    /// </summary>
    private readonly Action<WebRequest> _onFinished;
    private BannerRun? _run;

    public MisbehavingBannerServerTests()
    {
        _onFinished = r => _finished.Add(r);
        WebRequest.Completed += _onFinished;
    }

    public void Dispose()
    {
        WebRequest.Completed -= _onFinished;
        WebRequest.Timeout = WebRequest.DefaultTimeout;
        _run?.Dispose();
        _server.Dispose();
        BannerRun.DeleteDir(_dataDir);
    }

    private BannerRun Start(Action<IAS_Manager>? configure = null)
    {
        _run = new BannerRun(_dataDir, _server.Url("/ad/1.json"), configure);
        return _run;
    }

    /// <summary>Frame durations measured while stepping until a condition holds (or the real time runs out).</summary>
    private static List<TimeSpan> StepWhile(BannerRun run, Func<bool> going, double seconds)
    {
        var frames = new List<TimeSpan>();
        var total = Stopwatch.StartNew();
        var clock = new Stopwatch();
        // The time cap only ends the loop and reports nothing, so callers must assert afterwards
        // that the awaited condition was reached.
        while (going() && total.Elapsed.TotalSeconds < seconds)
        {
            clock.Restart();
            run.Host.Step();
            // Only Step is measured; the one-millisecond sleep, which gives background work a
            // chance to run, falls outside the reading.
            frames.Add(clock.Elapsed);
            Thread.Sleep(1);
        }
        return frames;
    }

    // As large as the 775 KB picture that once froze the game, all of it unread.
    private static byte[] PngClaiming(int width, int height) => TestImages.PngClaiming(width, height, 775 * 1024);

    [Theory]
    [InlineData("never answers")]
    [InlineData("drips a byte a second")]
    public void While_the_manifest_server_stalls_the_frames_keep_going_until_the_timeout_ends_it(string behaviour)
    {
        // The shortened timeout has to be in place before Start, so that the manifest requests run
        // under it.
        WebRequest.Timeout = TimeSpan.FromSeconds(2);
        if (behaviour == "never answers") _server.NeverAnswer("/ad/1.json");
        else _server.Drip("/ad/1.json");
        var run = Start();

        int before = run.Host.Frame;
        string failed = "The main banner manifest could not be downloaded: Request timeout";
        string backscreenFailed = "The backscreen banner manifest could not be downloaded: Request timeout";
        // The two sets ask a frame or so apart, so each times out on its own clock.
        var frames = StepWhile(run, () => run.LogCount(failed) == 0 || run.LogCount(backscreenFailed) == 0, 10);

        Assert.Equal(1, run.LogCount(failed));
        Assert.Equal(1, run.LogCount(backscreenFailed));
        // One request for each of the two sets, so a timed-out manifest was not asked for again.
        Assert.Equal(2, _server.Count("/ad/1.json"));
        // Two seconds of waiting: the game stepped on all along.
        Assert.True(run.Host.Frame - before > 100, $"only {run.Host.Frame - before} frames while the request hung");
        Assert.True(frames.Max() < GenerousFrameBound, $"longest frame {frames.Max().TotalMilliseconds:0} ms");
        Assert.False(run.Manager.Main_IASReady);
    }

    [Fact]
    public void An_endless_manifest_fails_at_1_MB_with_one_line_per_set()
    {
        // The served bytes open a slots array that never closes, so the size limit has to end the
        // download, not the parser.
        _server.Endless("/ad/1.json", Encoding.UTF8.GetBytes("{\"slots\":["));
        var run = Start();
        string line = "The main banner manifest could not be downloaded: The answer is larger than 1 MB";
        var frames = StepWhile(run, () => run.LogCount(line) == 0, 20);

        Assert.Equal(1, run.LogCount(line));
        // More frames after the failure show that the line is not repeated and give the backscreen
        // set time to reach its own limit.
        run.RunFor(0.3);
        Assert.Equal(1, run.LogCount(line));
        Assert.Equal(1, run.LogCount("The backscreen banner manifest could not be downloaded: The answer is larger than 1 MB"));
        Assert.All(_finished, r => Assert.InRange(r.PeakBytesHeld, 0, WebRequest.LimitOf(AnswerKind.Manifest)));
        Assert.True(frames.Max() < GenerousFrameBound, $"longest frame {frames.Max().TotalMilliseconds:0} ms");
    }

    [Fact]
    public void A_huge_manifest_is_read_off_the_frame_and_cut_to_500_slots()
    {
        // About 850 KB: 9,000 slots, each a game of its own.
        _server.Answer("/ad/1.json", TestManifests.Of(9_000, _ => ""));
        var run = Start();
        var frames = StepWhile(run, () => !(run.Manager.Main_IASReady && run.Manager.Backscreen_IASReady), 20);

        Assert.True(run.Manager.Main_IASReady && run.Manager.Backscreen_IASReady, string.Join(" | ", run.LogLines.TakeLast(5)));
        Assert.Equal(1, run.LogCount("The main banner manifest has 9000 slots; only the first 500 are read"));
        Assert.Equal(1, run.LogCount("The backscreen banner manifest has 9000 slots; only the first 500 are read"));
        Assert.Equal(500, run.Manager.Backscreen_BannerURLs.Count);
        // The kept root node is cut as well, not just the lists built from it, so later selections
        // work from 500 slots too.
        Assert.Equal(500, ((JsonArray)run.Manager.MainRootNode!["slots"]!).Count);
        Assert.True(frames.Max() < GenerousFrameBound, $"longest frame {frames.Max().TotalMilliseconds:0} ms");
    }

    /// <summary>
    /// Each kind selects a server behaviour in the switch of the test below, where "redirect loop"
    /// takes the default branch; the second value is the exact end of the expected log line.
    /// </summary>
    public static TheoryData<string, string> BadImages => new()
    {
        { "huge picture", "The image is 16000x16000, larger than 2048x2048" },
        { "endless picture", "The answer is larger than 4 MB" },
        { "never answers", "Request timeout" },
        { "redirect to ftp", "Refused a redirect to an address that is not http or https" },
        { "redirect loop", "Too many redirects" },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void A_bad_banner_image_leaves_its_banner_empty_and_the_rest_of_the_set_loads(string kind, string error)
    {
        WebRequest.Timeout = TimeSpan.FromSeconds(2);
        // A real listener stands at the redirect's target. Port 0 lets the system choose a free
        // port, which is known only after Start; no pending connection at the end proves the
        // redirect was never followed.
        using var ftp = new TcpListener(IPAddress.Loopback, 0);
        ftp.Start();
        int ftpPort = ((IPEndPoint)ftp.LocalEndpoint).Port;
        switch (kind)
        {
            case "huge picture": _server.Answer("/img/bad.png", PngClaiming(16000, 16000)); break;
            // The first 33 bytes of a PNG are its 8-byte signature and 25-byte IHDR chunk. They
            // claim an allowed 100x100, so the byte limit ends this answer and not the size check.
            case "endless picture": _server.Endless("/img/bad.png", PngClaiming(100, 100)[..33]); break;
            case "never answers": _server.NeverAnswer("/img/bad.png"); break;
            case "redirect to ftp": _server.Redirect("/img/bad.png", $"ftp://127.0.0.1:{ftpPort}/x.png"); break;
            default:
                _server.Redirect("/img/bad.png", "/img/bad2.png");
                _server.Redirect("/img/bad2.png", "/img/bad.png");
                break;
        }
        _server.Answer("/img/good.png", BannerRun.Png(200, 0, 0));
        // Screen 2 has the bad picture, screens 1 and 3 good ones.
        _server.Answer("/ad/1.json", TestManifests.Of(3, i => _server.Url(i == 1 ? "/img/bad.png" : "/img/good.png") + "?" + i, screens: 3));
        var run = Start(m => m.IAS_AdURL_Backscreen = "");

        var frames = StepWhile(run, () => !run.Manager.Main_IASReady, 15);

        Assert.True(run.Manager.Main_IASReady, string.Join(" | ", run.LogLines.TakeLast(5)));
        // The slot with i = 1 belongs to screen 2, so its gap is at index 1. The entry stays as
        // null, which keeps the later screens at their own indexes.
        Assert.Null(run.Manager.Main_BannerTextures[1]);
        Assert.NotNull(run.Manager.Main_BannerTextures[0]);
        Assert.NotNull(run.Manager.Main_BannerTextures[2]);
        // The message names the address without its ?1 stamp, and in the redirect cases the one
        // first asked for, not the target.
        Assert.Single(run.LogLines, l => l == $"Banner image {_server.Url("/img/bad.png")} could not be loaded: {error}");
        Assert.False(ftp.Pending());
        Assert.DoesNotContain(Directory.GetFiles(run.CacheDir), f => f.Contains("bad", StringComparison.Ordinal));
        Assert.All(_finished, r => Assert.InRange(r.PeakBytesHeld, 0, WebRequest.LimitOf(AnswerKind.Image)));
        Assert.True(frames.Max() < GenerousFrameBound, $"longest frame {frames.Max().TotalMilliseconds:0} ms");
    }

    [Fact]
    public void A_2048_picture_is_decoded_while_the_frames_go_on()
    {
        var rgb = new byte[2048 * 2048 * 3];
        // Noise fills one eighth of the 12,582,912 bytes, about 1.5 MB, and the rest stays zero
        // and compresses well. That keeps the file under the 4 MB image limit at the largest
        // allowed size; the fixed seed repeats the same picture on each run.
        new Random(7).NextBytes(rgb.AsSpan(0, rgb.Length / 8));
        _server.Answer("/img/big.png", Brandelwick.Services.Artwork.EncodePng(2048, 2048, rgb));
        _server.Answer("/ad/1.json", TestManifests.Of(1, _ => _server.Url("/img/big.png")));
        int downloadedAt = -1;
        WebRequest.Completed += r =>
        {
            // The manifest request raises this event too, so only the picture's address sets the
            // frame number.
            if (r.Url.EndsWith("/img/big.png", StringComparison.Ordinal)) downloadedAt = GameTime.FrameCount;
        };
        var run = Start(m => m.IAS_AdURL_Backscreen = "");

        // The pattern matches a list of exactly one non-null texture, so stepping goes on while
        // the list is null, empty or holds a null.
        var frames = StepWhile(run, () => run.Manager.Main_BannerTextures is not [not null], 20);

        var picture = run.Manager.Main_BannerTextures[0];
        Assert.NotNull(picture);
        Assert.Equal((2048, 2048), (picture.Width, picture.Height));
        // Sixteen megabytes of pixels take several frames to unpack, and the frames went on meanwhile.
        Assert.True(run.Host.Frame - downloadedAt >= 3, $"decoded within {run.Host.Frame - downloadedAt} frames of the download");
        Assert.True(frames.Max() < GenerousFrameBound, $"longest frame {frames.Max().TotalMilliseconds:0} ms");
    }

    [Fact]
    public void A_missing_banner_image_is_logged_once_per_selection_not_every_frame()
    {
        _server.Answer("/img/gone.png", "not here", 404);
        // Both games share screen 1, so the later reset has another game to select, and its image
        // is missing as well.
        _server.Answer("/ad/1.json", TestManifests.Of(2, _ => _server.Url("/img/gone.png"), screens: 1));
        var run = Start(m =>
        {
            m.IAS_AdURL_Backscreen = "";
            BannerWidgets.AddMainBanner(m.Object.Scene!, null, 1);
        });
        const string asked = "GetAdTexture requested! bannerIndex:1, isBackscreen:False";

        Assert.True(run.RunUntil(() => run.Manager.Main_IASReady));
        run.Host.Step(30);
        // The widget asked once although its texture stayed null for 30 frames; a retry on every
        // null would have logged about 30 requests.
        Assert.Equal(1, run.LogCount(asked));

        run.Manager.ResetMainBanners();
        Assert.True(run.RunUntil(() => run.Manager.Main_IASReady));
        run.Host.Step(30);
        // The total goes from 1 to 2: a new selection earns one more request, even after the
        // earlier one failed.
        Assert.Equal(2, run.LogCount(asked));
    }
}
