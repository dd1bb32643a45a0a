using System.Text.RegularExpressions;
using Brandelwick.Engine;

namespace Brandelwick.EndToEnd.Tests;

/// <summary>
/// One `--headless --autoplay all --data-dir DIR` run of the whole game from a fresh data folder, through the
/// program's own entry point (embedded services and all), shared by the tests that read its outcome.
/// </summary>
public sealed partial class AllMissionsRun : IDisposable
{
    public AllMissionsRun()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "bw-e2e-" + Guid.NewGuid().ToString("N")[..10]);
        var output = new StringWriter();
        var console = Console.Out;
        Console.SetOut(output);
        int adverts = 0;
        void Opened(Engine.Ads.AdOverlay _)
        {
            adverts++;
            AdvertTimes.Add(Engine.Ads.AdCaps.Now);
            if (GameTime.TimeScale == 0f) AdvertsWhilePaused++;
        }
        Engine.Ads.AdOverlay.Opened += Opened;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try { ExitCode = Desktop.Program.Main(new[] { "--headless", "--autoplay", "all", "--data-dir", DataDir }); }
        finally
        {
            Console.SetOut(console);
            Engine.Ads.AdOverlay.Opened -= Opened;
            GameSettings.Current = new GameSettings();
        }
        WallSeconds = watch.Elapsed.TotalSeconds;
        AdvertsShown = adverts;
        Output = output.ToString();
        foreach (Match m in LinePattern().Matches(Output))
        {
            int mission = int.Parse(m.Groups["n"].Value);
            Lines[mission] = m.Value.TrimEnd();
            if (m.Groups["outcome"].Value == "completed") Stars[mission] = int.Parse(m.Groups["s"].Value);
        }
        Store = new PreferenceStore(Path.Combine(DataDir, "prefs.json"));
        // The game's own trace lines go to the log file only.
        LogText = File.ReadAllText(Path.Combine(DataDir, "brandelwick.log"));
    }

    [GeneratedRegex(@"^mission (?<n>\d+): (?<outcome>completed|failed|not finished)(, (?<s>\d) stars)?, (?<t>[\d.]+) s\s*$", RegexOptions.Multiline)]
    private static partial Regex LinePattern();

    public string DataDir { get; }
    public int ExitCode { get; }
    public double WallSeconds { get; }
    /// <summary>Full-screen adverts that came up during the run.</summary>
    public int AdvertsShown { get; }
    /// <summary>Seconds of the run's clock at which each advert came up.</summary>
    public List<double> AdvertTimes { get; } = new();
    public int AdvertsWhilePaused { get; private set; }
    /// <summary>What the run printed on standard output: the per-mission lines.</summary>
    public string Output { get; }
    /// <summary>The run's log file.</summary>
    public string LogText { get; }
    /// <summary>The result line of each mission played, by mission number.</summary>
    public Dictionary<int, string> Lines { get; } = new();
    /// <summary>Stars of each completed mission.</summary>
    public Dictionary<int, int> Stars { get; } = new();
    /// <summary>The preferences the run left behind.</summary>
    public PreferenceStore Store { get; }

    public void Dispose()
    {
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class AllMissionsCollection : ICollectionFixture<AllMissionsRun>
{
    public const string Name = "autoplay all";
}

[Collection(AllMissionsCollection.Name)]
public sealed class AllMissionsTests
{
    private readonly AllMissionsRun _run;

    public AllMissionsTests(AllMissionsRun run) => _run = run;

    public static TheoryData<int> Missions() => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Fact]
    public void The_run_plays_all_eleven_missions_and_exits_0()
    {
        Assert.Equal(0, _run.ExitCode);
        Assert.Equal(11, _run.Lines.Count);
    }

    [Theory]
    [MemberData(nameof(Missions))]
    public void Each_mission_is_completed_by_the_autopilot(int mission)
    {
        Assert.True(_run.Lines.TryGetValue(mission, out var line), $"no line for mission {mission}:\n{Tail(_run.Output)}");
        Assert.True(_run.Stars.ContainsKey(mission), line);
        Assert.InRange(_run.Stars[mission], 1, 3);
    }

    [Fact]
    public void The_cash_is_100_plus_200_for_every_star_earned()
    {
        int stars = _run.Stars.Values.Sum();
        Assert.Equal(100 + 200 * stars, _run.Store.GetInt(Keys.GameScore, -1));
    }

    [Fact]
    public void The_best_stars_of_every_mission_are_stored()
    {
        foreach (var (mission, stars) in _run.Stars)
            Assert.Equal(stars, _run.Store.GetInt(Keys.StarKey(mission)!, Keys.StarDefault));
    }

    [Fact]
    public void Adverts_that_cover_the_screen_are_closed_and_the_run_goes_on()
    {
        // The embedded services switch adverts on: Play and every Go ask for an interstitial, every Continue for a
        // rewarded video (the run ends on the last result panel, before its Continue). Each request is either shown,
        // held back by the networks' frequency caps, or, while nothing has loaded yet, handed to the second network,
        // which says it has nothing ready.
        Assert.Contains("HandleAdLoaded event received", _run.LogText);
        var lines = _run.LogText.Split('\n').Select(l => l.TrimEnd()).ToList();
        var asked = string.Concat(lines.Select(l => l switch
        {
            "HandleAdOpened event received" or "Unity Int Show" or "Interstitial ad not ready at the moment! Please try again later!" => "I",
            "HandleRewardedAdOpening event received" or "Rewarded video is not ready at the moment! Please try again later!" => "R",
            _ when l.StartsWith("No interstitial advert: frequency cap", StringComparison.Ordinal) => "I",
            _ when l.StartsWith("No rewarded advert: frequency cap", StringComparison.Ordinal) => "R",
            _ => "",
        }));
        Assert.Equal("I" + string.Concat(Enumerable.Repeat("IR", 10)) + "I", asked);
        int capped = lines.Count(l => l.StartsWith("No interstitial advert: frequency cap", StringComparison.Ordinal)
            || l.StartsWith("No rewarded advert: frequency cap", StringComparison.Ordinal));
        int notReady = lines.Count(l => l.EndsWith("not ready at the moment! Please try again later!", StringComparison.Ordinal));
        Assert.True(capped > 0, "no request met a cap");
        Assert.Equal(asked.Length - capped - notReady, _run.AdvertsShown);
        Assert.Equal(0, _run.ExitCode);
    }

    [Fact]
    public void Full_screen_adverts_keep_to_the_caps_of_the_default_services()
    {
        var t = _run.AdvertTimes;
        double shortest = Enumerable.Range(1, Math.Max(0, t.Count - 1)).Select(i => t[i] - t[i - 1]).DefaultIfEmpty(double.NaN).Min();
        Console.WriteLine($"adverts shown: {t.Count}; first at {t.FirstOrDefault():0.0} s; shortest gap {shortest:0.0} s; run {t.LastOrDefault():0.0} s");
        Assert.True(t.Count >= 2, "fewer than two adverts: the caps cannot be seen");
        Assert.True(t[0] >= 60, $"first advert at {t[0]:0.0} s");
        Assert.True(shortest >= 90, $"two adverts {shortest:0.0} s apart");
        Assert.Equal(0, _run.AdvertsWhilePaused);
    }

    [Fact]
    public void The_rate_prompt_is_answered_when_it_comes_up_and_the_run_goes_on()
    {
        // It asks on the fifth completion; the autopilot declines ("Not really"), which leaves one reminder after
        // mission 8, closed in its turn.
        Assert.Equal(1, _run.Store.GetInt(Keys.StopPopup, -1));
        Assert.True(_run.Stars.ContainsKey(9) && _run.Stars.ContainsKey(10));
    }

    private static string Tail(string s) => s.Length > 3000 ? s[^3000..] : s;
}
