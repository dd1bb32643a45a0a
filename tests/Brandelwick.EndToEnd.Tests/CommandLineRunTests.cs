/*
 * Runs the game inside the test process, through the executable's Main or through a GameSession
 * built here, and checks the exit code and the printed text. Both ways go through Capture, which
 * swaps the console's writers for the length of the run, and both play in the test's own data
 * folder with the services off. Two components that throw on purpose are put into scenes to show
 * whether an error in a frame step ends the run or is counted. The console and
 * GameSettings.Current are shared by the whole process, so Capture puts back the first and Dispose
 * the second.
 */
using System.Text.Json.Nodes;
using Brandelwick.Autoplay;
using Brandelwick.Engine;

namespace Brandelwick.EndToEnd.Tests;

/// <summary>Fails in its frame step once the player's car goes faster than 30 km/h.</summary>
public sealed class ThrowsWhenFast : Component
{
    protected override void OnFrame()
    {
        // A scene without a handler, or a handler without a car yet, does nothing here, so the
        // error comes in mid-drive and not while the scene is starting.
        var car = Scene.FindFirst<canvas_handler>()?.PlayerVehicle;
        if (car != null && car.SpeedKmh > 30f) throw new InvalidOperationException("too fast for this test");
    }
}

/// <summary>Fails in every frame.</summary>
public sealed class ThrowsEveryFrame : Component
{
    protected override void OnFrame() => throw new InvalidOperationException("again");
}

/// <summary>Whole command-line runs: their exit codes, and what they print on the terminal.</summary>
public sealed class CommandLineRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bw-e2e-cli-").FullName;

    public void Dispose()
    {
        GameSettings.Current = new GameSettings();
        // An IOException leaves the folder behind instead of failing a test that has already
        // passed; any other exception still surfaces.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private sealed record Printed(int Code, string Out, string Err)
    {
        /// <summary>
        /// Trimming takes off the carriage return of Windows line ends and blank lines are dropped,
        /// so the last entry is the last line with text.
        /// </summary>
        public string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    private static Printed Capture(Func<int> run)
    {
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(stdout);
        Console.SetError(stderr);
        int code;
        // When the run throws, the finally still gives the console back, no Printed is made and
        // the exception goes on to the test.
        try { code = run(); }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        return new Printed(code, stdout.ToString(), stderr.ToString());
    }

    private Printed Main(params string[] args) =>
        Capture(() => Desktop.Program.Main([.. args, "--data-dir", _dir, "--services", "off"]));

    /// <summary>A headless run through the run object, with a way to change it before it starts.</summary>
    private Printed Session(string[] args, Action<GameSession>? prepare = null, Action? registerScenes = null) => Capture(() =>
    {
        // The null-forgiving mark checks nothing; the assert on error below is what stops a run
        // whose arguments were refused.
        var options = GameOptions.Parse([.. args, "--headless", "--data-dir", _dir, "--services", "off"], out var error)!;
        Assert.Null(error);
        // The executable hands the run its autopilot; this run is made without it.
        MissionPlayers.FromOption = Autopilot.FromOption;
        // The scenes are handed to Create, while prepare runs between creation and start, when the
        // session already has its pilot and no frame has been played.
        var session = GameSession.Create(options, out error, registerScenes)!;
        Assert.Null(error);
        prepare?.Invoke(session);
        return HeadlessRunner.Run(session);
    });

    [Fact]
    public void A_mission_number_the_map_does_not_have_exits_2_with_one_line_before_anything_runs()
    {
        var run = Main("--headless", "--autoplay", "99");
        Assert.Equal(2, run.Code);
        Assert.Equal("--autoplay: there is no mission 99 (missions are numbered 0 to 10)", Assert.Single(run.ErrLines));
        // The missing log file shows that the refusal came before the run opened its log.
        Assert.False(File.Exists(Path.Combine(_dir, "brandelwick.log")));
    }

    [Fact]
    public void A_component_that_throws_during_autoplay_exits_3_naming_it_on_the_last_line()
    {
        // Registers the gameplay scene with its usual build and one more object. AddThrower is
        // evaluated as Append's argument, so the object is made when the factory is called; its
        // null result merely lengthens the sequence. The arguments hold no --strict, yet the run
        // stops as a strict one: autoplay brings that with it.
        var run = Session(["--autoplay", "1"], registerScenes: () => SceneManager.Register(GamePlayScene.Name, scene =>
            GamePlayScene.Build(scene).Append(AddThrower(scene))));
        Assert.Equal(3, run.Code);
        Assert.Matches(@"^Strict run stopped after 1 component error\(s\); the first: Error in ThrowsWhenFast\.OnFrame on Saboteur: InvalidOperationException: too fast for this test$", run.ErrLines[^1]);
        Assert.DoesNotContain("mission 1: completed", run.Out);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Strict_stops_a_plain_run_at_the_first_error_and_without_it_the_run_goes_on_and_counts(bool strict)
    {
        string[] args = strict ? ["--scene", "Empty", "--frames", "30", "--strict"] : ["--scene", "Empty", "--frames", "30"];
        var run = Session(args, registerScenes: () => SceneManager.Register("Empty", scene => scene.CreateObject("Saboteur").AddComponent<ThrowsEveryFrame>()));
        if (strict)
        {
            Assert.Equal(3, run.Code);
            // One line for the error and one for the stop, which ends with the same error text; a
            // second error line would mean that the run went on.
            Assert.Equal(2, run.ErrLines.Length);
            Assert.EndsWith("Error in ThrowsEveryFrame.OnFrame on Saboteur: InvalidOperationException: again", run.ErrLines[^1]);
        }
        else
        {
            Assert.Equal(0, run.Code);
            // One throw in each of the 30 frames gives 30 equal lines, and the closing warning
            // comes after them. The exit code stays 0.
            Assert.Equal(30, run.ErrLines.Count(l => l == "Error in ThrowsEveryFrame.OnFrame on Saboteur: InvalidOperationException: again"));
            Assert.StartsWith("WARN 30 component error(s) during the run; the first: Error in ThrowsEveryFrame.OnFrame", run.ErrLines[^1]);
        }
    }

    /// <summary>
    /// Returns a value so that the call can stand inside the scene factory's expression.
    /// </summary>
    private static object? AddThrower(Scene scene)
    {
        scene.CreateObject("Saboteur").AddComponent<ThrowsWhenFast>();
        return null;
    }

    [Fact]
    public void A_failed_mission_exits_1_and_its_line_says_so()
    {
        // The cast holds because Session installs Autopilot.FromOption before it creates the
        // session.
        var run = Session(["--autoplay", "9"], session => ((Autopilot)session.Pilot!).Sabotage(9, Sabotage.IntoWater));
        Assert.Equal(1, run.Code);
        Assert.Contains("mission 9: failed, ", run.Out);
        Assert.Contains("autoplay: 0 of 1 missions completed; not completed: 9", run.Out);
    }

    [Fact]
    public void Autoplay_headless_writes_frame_statistics_of_its_simulation_steps()
    {
        var perf = Path.Combine(_dir, "perf.json");
        var run = Main("--headless", "--autoplay", "1", "--perf", perf);
        Assert.Equal(0, run.Code);
        var json = JsonNode.Parse(File.ReadAllText(perf))!;
        // At 60 steps to a game second, 600 frames are ten seconds of play, so a run that ended
        // early is noticed.
        Assert.True((int)json["frames"]! > 600, json.ToJsonString());
        Assert.True((double)json["p50_ms"]! > 0, json.ToJsonString());
        Assert.True((double)json["max_ms"]! >= (double)json["p99_ms"]!, json.ToJsonString());
        // The run allocates as it plays (web answers, panels); a figure of 0 would mean nothing was measured.
        Assert.True((double)json["alloc_bytes_per_frame"]! > 0, json.ToJsonString());
        // The indexer gives null for a missing property and for a JSON null alike; a headless run
        // has no draw calls to report.
        Assert.Null(json["draw_calls_per_frame"]);
    }

    [Fact]
    public void The_terminal_gets_the_mission_lines_and_the_log_file_gets_the_trace()
    {
        var run = Main("--headless", "--autoplay", "4");
        Assert.Equal(0, run.Code);
        // "mission 4: completed" is 20 characters long, so the cut drops what follows on the line.
        // Single also proves that nothing else reached standard output.
        Assert.Equal("mission 4: completed", Assert.Single(run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries))[..20]);
        Assert.Empty(run.Err);
        var log = File.ReadAllText(Path.Combine(_dir, "brandelwick.log"));
        Assert.Contains("Autoplay: mission 4 started", log);
        Assert.Contains("mission 4: completed", log);
    }

    [Fact]
    public void Verbose_puts_the_trace_on_the_terminal_too()
    {
        var run = Main("--headless", "--frames", "30", "--verbose");
        Assert.Equal(0, run.Code);
        Assert.Contains("Headless run ended after 30 frames", run.Out);
        // The same run without the flag prints nothing, which ties the line above to --verbose.
        var quiet = Main("--headless", "--frames", "30");
        Assert.Equal("", quiet.Out);
    }
}
