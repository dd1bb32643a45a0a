using Brandelwick;
using Brandelwick.Desktop.Window;

namespace Brandelwick.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
        // The folder comes first: a second game on it, or a folder that cannot hold saves, stops here with one line.
        using var folder = GameSetup.OpenDataFolder(options, out var problem);
        if (folder == null)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        using var services = ServicesLauncher.Start(options);
        if (options.Headless) return HeadlessRunner.Run(options);
        return GameWindow.Run(options);
    }
}
