using Brandelwick.Autoplay;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;

namespace Brandelwick;

/// <summary>Runs the game without a window for a number of frames (or until it quits).</summary>
public static class HeadlessRunner
{
    /// <summary>The scene a run starts in: the one asked for, else the normal start-up.</summary>
    public static string StartScene(GameOptions options) =>
        options.Scene ?? (SceneManager.IsRegistered("Boot") ? "Boot" : "Empty");

    /// <summary>An autoplay run that has not ended after two hours of game time is stuck.</summary>
    public const int AutoplayFrameLimit = 60 * 60 * 60 * 2;

    public static int Run(GameOptions options)
    {
        using var host = GameSetup.CreateHeadless(new HostOptions
        {
            DataDir = DataFolder.Resolve(options.DataDir),
            LogToStandardOutput = true,
            Offline = options.Offline,
            Seed = options.Seed,
        });
        // After the host's start-up reset, which clears it.
        IAS_Manager.TraceToLog = options.TraceBanners;
        var scene = StartScene(options);
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"No scene named {scene}");
            return 2;
        }
        var pilot = Autopilot.FromOption(options.Autoplay);
        pilot?.Attach();
        host.LoadScene(scene);
        int frames = options.Frames ?? (pilot != null ? AutoplayFrameLimit : int.MaxValue);
        for (int i = 0; i < frames && !host.QuitRequested; i++)
        {
            host.Step();
            WaitForWebAnswers();
        }
        Log.Info($"Headless run ended after {GameTime.FrameCount} frames, {GameTime.UnscaledTime:0.0} s of game time");
        if (pilot == null) return 0;
        if (pilot.UnknownMissions > 0) return 2;
        return pilot.Finished && pilot.Results.All(r => r.Outcome != MissionOutcome.Unfinished) ? 0 : 1;
    }

    /// <summary>
    /// Lets web answers arrive between two frames, so a run plays alike however fast the machine steps; a request
    /// holds the run no longer than its own timeout.
    /// </summary>
    private static void WaitForWebAnswers() => WebRequest.WaitForAnswers();
}
