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
        // 2. The run checked against the game (scene, mission numbers) before anything starts.
        var session = GameSession.Create(options, out error, options.Headless ? null : RegisterWindowScenes);
        if (session == null)
        {
            Console.Error.WriteLine(error);
            return ExitCodes.Usage;
        }
        LaunchTimes.Mark("session created");
        // 3. The folder: a second game on it, or a folder that cannot hold saves, stops here with one line.
        using var folder = GameSetup.OpenDataFolder(options, out var problem);
        if (folder == null)
        {
            Console.Error.WriteLine(problem);
            return ExitCodes.Usage;
        }
        LaunchTimes.Mark("folder open");
        // 4. Settings and the maker's services in the data folder.
        using var services = ServicesLauncher.Start(options);
        LaunchTimes.Mark("services started");
        // 5. The front end starts the run and steps it to its exit code.
        if (options.Headless) return HeadlessRunner.Run(session);
        return GameWindow.Run(session);
    }

    private static void RegisterWindowScenes()
    {
        WindowTestScene.Register();
        ReferenceBoxes.Register();
    }
}
