using Brandelwick.Desktop;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.EndToEnd.Tests;

/// <summary>The command line's start with the embedded services: settings and services first, then the headless game in the start-up scene.</summary>
internal static class EmbeddedServicesRun
{
    public static ServicesLauncher Start(string dataDir, out HeadlessHost host)
    {
        var options = GameOptions.Parse(["--headless", "--services", "embedded", "--data-dir", dataDir], out var error);
        Assert.Null(error);
        var launcher = ServicesLauncher.Start(options!);
        Assert.NotNull(launcher.BaseAddress);
        host = GameSetup.CreateHeadless(new HostOptions { DataDir = dataDir });
        host.LoadScene(HeadlessRunner.StartScene(options!));
        return launcher;
    }
}
