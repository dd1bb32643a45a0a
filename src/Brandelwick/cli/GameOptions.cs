/*
 * Turns the game's command-line words into one GameOptions object that the rest of a run reads.
 * Parse walks the arguments once from left to right, filling a fresh object, and then checks the
 * values whose form can be judged from the text alone. It gives back either the options with a
 * null error, or null with one line of error text. Whether a scene or mission exists is left to
 * GameSession.Create, which runs later with the game's scenes and map at hand.
 */
using System.Globalization;

namespace Brandelwick;

/// <summary>The game's command line. Options keep their meaning once they exist.</summary>
public sealed class GameOptions
{
    public bool Headless { get; set; }
    /// <summary>Frames to run before exiting (headless, or in the window for smoke runs); null runs until quit.</summary>
    public int? Frames { get; set; }
    /// <summary>Scene to start in instead of the normal start-up ("Garage", "GamePlay").</summary>
    public string? Scene { get; set; }
    /// <summary>
    /// Null when not given; GameSession.Start hands it on to DataFolder.Resolve either way.
    /// </summary>
    public string? DataDir { get; set; }
    /// <summary>"embedded" (default), "off", or a base address of a running services server.</summary>
    public string Services { get; set; } = "embedded";
    /// <summary>True when --services was on the command line; otherwise settings.json's addresses apply where it sets them.</summary>
    public bool ServicesGiven { get; set; }
    public bool Offline { get; set; }
    /// <summary>A mission number or "all".</summary>
    public string? Autoplay { get; set; }
    public string? ScreenshotsDir { get; set; }
    /// <summary>
    /// Null means GameSession.Start makes no PerfRecorder, so nothing is measured or written.
    /// </summary>
    public string? PerfFile { get; set; }
    /// <summary>
    /// GameSession.Start applies this only after creating the host, because the host's start-up
    /// reset clears the flag it sets.
    /// </summary>
    public bool TraceBanners { get; set; }
    /// <summary>A component error fails the run (autoplay runs are always strict).</summary>
    public bool Strict { get; set; }
    /// <summary>The game's trace lines on the terminal too, not only in the log file.</summary>
    public bool Verbose { get; set; }
    /// <summary>
    /// Parse only records this and goes on checking, so a bad option beside --help still gives an
    /// error; showing Usage is up to the caller.
    /// </summary>
    public bool Help { get; set; }
    public int Seed { get; set; } = 1234;

    /// <summary>
    /// The default seed and the exit codes are typed out by hand here, so a change to Seed or
    /// ExitCodes has to be repeated in this text.
    /// </summary>
    public const string Usage = """
        Brandelwick — a 3D driving game.

        Usage: Brandelwick.Desktop [options]

          --headless            run without a window, at a fixed 1/60 s step, as fast as possible
          --frames N            run N frames, then exit
          --scene NAME          start in a scene (Garage, GamePlay) instead of the normal start-up
          --data-dir DIR        keep saves, settings and logs in DIR
                                (default: $XDG_DATA_HOME/Brandelwick or ~/.local/share/Brandelwick)
          --services MODE       embedded (default: start the services in-process on a loopback port),
                                off (no services), or a base address such as http://127.0.0.1:5080;
                                without it, the addresses set in settings.json are used
          --offline             report no internet connection to the game
          --autoplay N|all      play mission N (or all of them) through the player's own inputs
          --screenshots DIR     save a PNG of the window whenever the screen state changes
          --perf FILE           write frame-time statistics as JSON at exit
          --trace-banners       write the banner service's trace to the log
          --seed N              seed of the game's random numbers (default 1234)
          --strict              stop with exit code 3 at the first component error (autoplay always does)
          --verbose             show the game's trace lines on the terminal too (they always go to the log file)
          --help                show this text

        Exit codes:
          0  every requested mission completed (or the frames ran out without autoplay)
          1  a mission failed or had no outcome (the per-mission lines say which)
          2  cannot run: an unknown option or scene, a mission number the map does not have, a data folder in use
             or unusable, or no window could open
          3  a component error that strict mode caught (the last line names it)
        """;

    /// <summary>Parses arguments; returns null and an error text for a bad command line.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        // Set before the loop because Fail takes it by reference and the check at the end of each
        // turn reads it.
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the word after the current option and moves the loop's own index past it, so
            // the value is not read as an option next. With "--frames 60", i goes from 0 to 1 here
            // and the loop carries on at 2. At the end of the list it returns null and leaves i
            // alone.
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--offline": o.Offline = true; break;
                case "--trace-banners": o.TraceBanners = true; break;
                case "--strict": o.Strict = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--frames":
                    // A missing value is null, which TryParse refuses like any bad number. Only
                    // plain digits pass: "-5", "1.5" and numbers beyond int fail, while 0 is
                    // accepted and loads the start scene without stepping a frame.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f < 0)
                    { error = "--frames needs a whole number of frames"; return null; }
                    o.Frames = f;
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    { error = "--seed needs a whole number"; return null; }
                    o.Seed = seed;
                    break;
                case "--scene": o.Scene = Next() ?? Fail(ref error, "--scene needs a scene name"); break;
                case "--data-dir": o.DataDir = Next() ?? Fail(ref error, "--data-dir needs a folder"); break;
                case "--services":
                    // Fail returns null, so the last fallback only keeps the non-nullable property
                    // filled until the error check drops the object.
                    o.Services = Next() ?? Fail(ref error, "--services needs embedded, off or an address") ?? "embedded";
                    o.ServicesGiven = true;
                    break;
                case "--autoplay": o.Autoplay = Next() ?? Fail(ref error, "--autoplay needs a mission number or all"); break;
                case "--screenshots": o.ScreenshotsDir = Next() ?? Fail(ref error, "--screenshots needs a folder"); break;
                case "--perf": o.PerfFile = Next() ?? Fail(ref error, "--perf needs a file"); break;
                default:
                    error = $"Unknown option {a} (see --help)";
                    return null;
            }
            // Fail sits inside an expression and cannot leave Parse itself, so its error is picked
            // up here.
            if (error != null) return null;
        }
        // Checked after the loop, so only the last --autoplay given counts.
        if (o.Autoplay != null && o.Autoplay != "all" &&
            !int.TryParse(o.Autoplay, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            error = "--autoplay needs a mission number or all";
            return null;
        }
        // An ftp address is absolute too, so the scheme is tested as well.
        if (o.Services != "embedded" && o.Services != "off" &&
            !(Uri.TryCreate(o.Services, UriKind.Absolute, out var uri) && (uri.Scheme == "http" || uri.Scheme == "https")))
        {
            error = "--services needs embedded, off or an http(s) address";
            return null;
        }
        return o;
    }

    private static string? Fail(ref string? error, string message)
    {
        error = message;
        return null;
    }
}
