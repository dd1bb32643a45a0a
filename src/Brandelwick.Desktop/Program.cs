using Brandelwick;
using Brandelwick.Autoplay;
using Brandelwick.Desktop.Window;

namespace Brandelwick.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchTimes.Mark("main");
        MissionPlayers.FromOption = Autopilot.FromOption;
        // 1. The command line.
        var options = GameOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(GameOptions.Usage);
            return ExitCodes.Usage;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return ExitCodes.Ok;
        }
        // 2-4 run before the game starts; in the window they run on a worker while the window opens, hidden until
        // they have passed (the window's opening is most of a launch, spent waiting on the display).
        if (!options.Headless) return GameWindow.Run(options, () => RunSetup.Prepare(options, RegisterWindowScenes));
        using var setup = RunSetup.Prepare(options, null);
        if (setup.Problem != null)
        {
            Console.Error.WriteLine(setup.Problem);
            return ExitCodes.Usage;
        }
        // 5. The front end starts the run and steps it to its exit code.
        return HeadlessRunner.Run(setup.Session!);
    }

    private static void RegisterWindowScenes()
    {
        WindowTestScene.Register();
        ReferenceBoxes.Register();
    }
}

/// <summary>
/// What a run needs before its game starts: the run checked against the game, its data folder held and the maker's
/// services settled. Disposing lets go of the services, then the folder; the runner that steps the session disposes it.
/// </summary>
public sealed class RunSetup : IDisposable
{
    private RunSetup(string problem) => Problem = problem;

    private RunSetup(GameSession session, IDisposable folder, ServicesLauncher services) =>
        (Session, Folder, Services) = (session, folder, services);

    /// <summary>Why the run cannot start (one line for the terminal), or null.</summary>
    public string? Problem { get; }
    public GameSession? Session { get; }
    public IDisposable? Folder { get; }
    public ServicesLauncher? Services { get; }

    public static RunSetup Prepare(GameOptions options, Action? registerScenes)
    {
        // 2. The run checked against the game (scene, mission numbers) before anything starts.
        var session = GameSession.Create(options, out var error, registerScenes);
        if (session == null) return new RunSetup(error ?? "The run cannot start");
        LaunchTimes.Mark("session created");
        // 3. The folder: a second game on it, or a folder that cannot hold saves, stops here with one line.
        var folder = GameSetup.OpenDataFolder(options, out var problem);
        if (folder == null)
        {
            session.Dispose();
            return new RunSetup(problem ?? "The data folder cannot be used");
        }
        LaunchTimes.Mark("folder open");
        // 4. Settings and the maker's services in the data folder. In the window the embedded server starts
        // answering once the first frame is shown.
        var services = ServicesLauncher.Start(options, serveNow: options.Headless);
        LaunchTimes.Mark("services started");
        return new RunSetup(session, folder, services);
    }

    public void Dispose()
    {
        Services?.Dispose();
        Folder?.Dispose();
    }
}
