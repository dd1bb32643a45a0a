using System.Globalization;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;

namespace Brandelwick;

/// <summary>The exit codes of a run, the same in the window and headless.</summary>
public static class ExitCodes
{
    /// <summary>Every requested mission completed, or the frames ran out without autoplay.</summary>
    public const int Ok = 0;
    /// <summary>A mission failed or had no outcome; the per-mission lines say which.</summary>
    public const int MissionNotCompleted = 1;
    /// <summary>Cannot run: an unknown option or scene, a mission number the map does not have, a data folder in use, no window.</summary>
    public const int Usage = 2;
    /// <summary>A component error that strict mode caught.</summary>
    public const int ComponentError = 3;
}

/// <summary>
/// One run of the game from the command line, shared by the window and the headless runner. Its start-up is one
/// sequence: the usage is checked (nothing started yet), then <see cref="Start"/> creates the host in the data folder,
/// sets the run-wide flags, hooks up the autopilot and loads the start scene. The front end steps it until
/// <see cref="Running"/> turns false, and <see cref="Finish"/> gives the exit code.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>An autoplay run that has not ended after two hours of game time is stuck.</summary>
    public const int AutoplayFrameLimit = 60 * 60 * 60 * 2;

    private long _frames;

    private readonly Action? _registerScenes;

    private GameSession(GameOptions options, string startScene, IMissionPlayer? pilot, Action? registerScenes)
    {
        _registerScenes = registerScenes;
        Options = options;
        StartScene = startScene;
        Pilot = pilot;
        Strict = options.Strict || pilot != null;
        FrameLimit = options.Frames ?? (pilot != null ? AutoplayFrameLimit : long.MaxValue);
    }

    public GameOptions Options { get; }
    public string StartScene { get; }
    public IMissionPlayer? Pilot { get; }
    /// <summary>Autoplay and --strict runs fail on the first component error.</summary>
    public bool Strict { get; }
    public long FrameLimit { get; }
    public long Frames => _frames;
    public HeadlessHost Host => _host ?? throw new InvalidOperationException("The run has not started.");
    public PerfRecorder? Perf { get; private set; }
    /// <summary>The component error that stopped a strict run.</summary>
    public ComponentErrorException? Failure { get; private set; }

    private HeadlessHost? _host;

    /// <summary>The scene a run starts in: the one asked for, else the normal start-up.</summary>
    public static string StartSceneOf(GameOptions options) =>
        options.Scene ?? (SceneManager.IsRegistered("Boot") ? "Boot" : "Empty");

    /// <summary>
    /// Checks the command line against the game (scene, mission numbers) before anything starts; null and a one-line
    /// error for bad usage. <paramref name="registerScenes"/> adds a front end's own scenes.
    /// </summary>
    public static GameSession? Create(GameOptions options, out string? error, Action? registerScenes = null)
    {
        GameSetup.Configure();
        registerScenes?.Invoke();
        error = null;
        var scene = StartSceneOf(options);
        if (!SceneManager.IsRegistered(scene))
        {
            error = $"No scene named {scene}";
            return null;
        }
        IMissionPlayer? pilot = null;
        if (options.Autoplay != null)
        {
            if (MissionPlayers.FromOption == null)
            {
                error = "--autoplay needs the autopilot, which this front end does not provide";
                return null;
            }
            pilot = MissionPlayers.FromOption(options.Autoplay);
        }
        if (pilot?.Requested != null)
        {
            var known = IslandMap.Load().Missions.Select(m => m.Mission).Where(m => m >= 0).ToHashSet();
            foreach (int m in pilot.Requested)
            {
                if (known.Contains(m)) continue;
                error = string.Create(CultureInfo.InvariantCulture,
                    $"--autoplay: there is no mission {m} (missions are numbered 0 to {(known.Count == 0 ? 0 : known.Max())})");
                return null;
            }
        }
        return new GameSession(options, scene, pilot, registerScenes);
    }

    /// <summary>Creates the host and loads the start scene; false (with the failure kept) when that already failed.</summary>
    public bool Start()
    {
        // 1. The host: a fresh runtime in the data folder, its log, preferences and strictness.
        _host = GameSetup.CreateHeadless(new HostOptions
        {
            DataDir = DataFolder.Resolve(Options.DataDir, GameSetup.Name),
            LogToTerminal = true,
            Verbose = Options.Verbose,
            Strict = Strict,
            Offline = Options.Offline,
            Seed = Options.Seed,
        });
        // The game's scenes were registered again with the host: the front end's own go on top.
        _registerScenes?.Invoke();
        // 2. Run-wide flags, after the host's start-up reset, which clears them.
        IAS_Manager.TraceToLog = Options.TraceBanners;
        Perf = Options.PerfFile != null ? new PerfRecorder(Options.PerfFile) : null;
        // 3. The autopilot plays from the first frame of the start scene.
        Pilot?.Attach();
        // 4. The start scene.
        try { _host.LoadScene(StartScene); }
        catch (ComponentErrorException e) { Failure = e; }
        return Failure == null;
    }

    /// <summary>False once the game quit, the frames ran out or a strict run caught a component error.</summary>
    public bool Running => Failure == null && _frames < FrameLimit && !Host.QuitRequested;

    /// <summary>True when the frame about to run is the last one the frame limit allows.</summary>
    public bool LastFrame => _frames + 1 >= FrameLimit;

    /// <summary>One frame of the given real duration.</summary>
    public void Step(float seconds)
    {
        try { Runtime.Step(seconds); }
        catch (ComponentErrorException e) { Failure = e; }
        _frames++;
    }

    /// <summary>The run's exit code; its last terminal line says why when it is not 0.</summary>
    public int Finish()
    {
        if (Failure != null)
        {
            Log.Error($"Strict run stopped after {ComponentErrors.Count} component error(s); the first: {Failure.Message}");
            return ExitCodes.ComponentError;
        }
        if (ComponentErrors.Count > 0)
            Log.Warning($"{ComponentErrors.Count} component error(s) during the run; the first: {ComponentErrors.FirstLine}");
        if (Pilot == null) return ExitCodes.Ok;
        if (!Pilot.Finished)
        {
            Log.Result(Pilot.CurrentMission < 0
                ? string.Create(CultureInfo.InvariantCulture, $"autoplay: the run ended after {_frames} frames, before the gameplay scene")
                : string.Create(CultureInfo.InvariantCulture, $"mission {Pilot.CurrentMission}: not finished, the run ended after {_frames} frames"));
            return ExitCodes.MissionNotCompleted;
        }
        var missed = Pilot.Results.Where(r => r.Outcome != MissionOutcome.Completed).Select(r => r.Mission).ToList();
        if (missed.Count == 0) return ExitCodes.Ok;
        Log.Result($"autoplay: {Pilot.Results.Count - missed.Count} of {Pilot.Results.Count} missions completed; not completed: {string.Join(", ", missed)}");
        return ExitCodes.MissionNotCompleted;
    }

    public void Dispose()
    {
        // The teardown's own lines belong to the log file: the run's last terminal line has been written.
        Log.ToTerminal = false;
        _host?.Dispose();
    }
}
