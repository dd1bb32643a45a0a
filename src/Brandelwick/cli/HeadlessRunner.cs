using System.Diagnostics;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;

namespace Brandelwick;

/// <summary>Runs the game without a window for a number of frames (or until it quits).</summary>
public static class HeadlessRunner
{
    /// <summary>The scene a run starts in: the one asked for, else the normal start-up.</summary>
    public static string StartScene(GameOptions options) => GameSession.StartSceneOf(options);

    /// <summary>An autoplay run that has not ended after two hours of game time is stuck.</summary>
    public const int AutoplayFrameLimit = GameSession.AutoplayFrameLimit;

    /// <summary>A whole headless run from its options: usage check, start-up, frames, exit code.</summary>
    public static int Run(GameOptions options)
    {
        var session = GameSession.Create(options, out var error);
        if (session == null)
        {
            Console.Error.WriteLine(error);
            return ExitCodes.Usage;
        }
        return Run(session);
    }

    /// <summary>Steps a checked session to its end.</summary>
    public static int Run(GameSession session)
    {
        using var _ = session;
        var timer = new Stopwatch();
        if (session.Start())
        {
            while (session.Running)
            {
                timer.Restart();
                session.Step(HeadlessHost.FixedStep);
                session.Perf?.Frame(timer.Elapsed.TotalMilliseconds);
                WaitForWebAnswers();
            }
        }
        session.Perf?.Write();
        Log.Info($"Headless run ended after {GameTime.FrameCount} frames, {GameTime.UnscaledTime:0.0} s of game time");
        return session.Finish();
    }

    /// <summary>
    /// Lets web answers arrive between two frames, so a run plays alike however fast the machine steps; a request
    /// holds the run no longer than its own timeout.
    /// </summary>
    private static void WaitForWebAnswers() => WebRequest.WaitForAnswers();
}
