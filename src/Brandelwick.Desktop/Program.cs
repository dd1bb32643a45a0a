using Brandelwick;
using Brandelwick.Autoplay;
using Brandelwick.Desktop.Window;

namespace Brandelwick.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        MissionPlayers.FromOption = Autopilot.FromOption;
        var options = GameOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        using var services = ServicesLauncher.Start(options);
        if (options.Headless) return HeadlessRunner.Run(options);
        return GameWindow.Run(options);
    }
}
