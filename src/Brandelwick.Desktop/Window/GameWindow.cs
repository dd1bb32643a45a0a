using System.Diagnostics;
using System.Numerics;
using Brandelwick.Desktop.Rendering;
using Brandelwick.Desktop.Sound;
using Brandelwick.Desktop.Ui;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;
using Brandelwick.Engine.UI;
using Raylib_cs;

namespace Brandelwick.Desktop.Window;

/// <summary>
/// The game in a window: the engine stepped with the real frame time, the scene and interface drawn
/// each frame, sound and input bridged, screenshots and frame statistics on request.
/// </summary>
public static class GameWindow
{
    /// <summary>Longest step handed to the game, so a stall does not fling the vehicles.</summary>
    private const float MaxStep = 0.1f;

    /// <summary>
    /// A window run. <paramref name="prepare"/> checks the run, holds its data folder and settles the services; it runs
    /// on a worker while the window opens hidden, and the window only shows once it has passed.
    /// </summary>
    public static int Run(GameOptions options, Func<RunSetup> prepare)
    {
        var problem = DisplayCheck.Problem();
        if (problem != null)
        {
            // The run's own problem (a bad scene, a held folder) is told before any about the display.
            using var failed = prepare();
            failed.Session?.Dispose();
            Console.Error.WriteLine(failed.Problem ?? problem);
            return ExitCodes.Usage;
        }
        // The game's start (its host, preferences and first scene) needs no window: it runs beside the opening too.
        var preparing = Task.Factory.StartNew(() =>
        {
            var setup = prepare();
            bool started = setup.Session != null && options.Scene != ReferenceBoxes.SceneName && StartSession(setup.Session);
            LaunchTimes.Mark("session started");
            return (Setup: setup, Started: started);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        DisplayCheck.ExitWhenLost();
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("BRANDELWICK_RAYLIB_LOG") != null ? TraceLogLevel.Info : TraceLogLevel.Error);
        // The glyphs are rasterised while the window opens.
        var fonts = new Fonts();
        fonts.BeginLoad();
        var flags = ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow;
        // Multisampling costs a software renderer a large share of its frame, and it can only be chosen before the
        // window exists (raylib cannot reopen one reliably), so it is left off where no GPU is likely to draw.
        string? msaa = Environment.GetEnvironmentVariable("BRANDELWICK_MSAA");
        bool guessedSoftware = GraphicsInfo.LikelySoftware();
        bool multisample = msaa switch { "0" => false, "1" => true, _ => !guessedSoftware };
        Raylib.SetConfigFlags((multisample ? flags | ConfigFlags.Msaa4xHint : flags) | ConfigFlags.HiddenWindow);
        LaunchTimes.Mark("before window");
        JitWarmup.StartDrawingCode();
        SurfaceDetail.BeginMake();
        Raylib.InitWindow(WindowPlacement.Default.Width, WindowPlacement.Default.Height, GameSetup.Name);
        LaunchTimes.Mark("window open");
        var notOpened = WindowOpenCheck.Problem();
        var (setup, started) = preparing.GetAwaiter().GetResult();
        LaunchTimes.Mark("setup joined");
        using var setupHeld = setup;
        if (notOpened != null || setup.Problem != null)
        {
            setup.Session?.Dispose();
            Console.Error.WriteLine(setup.Problem ?? notOpened);
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            return ExitCodes.Usage;
        }
        var session = setup.Session!;
        using var _ = session;
        // Scripted runs (frames, autoplay, screenshots, measurements) always open the same 1280x720 window and
        // leave the player's remembered one alone.
        bool remember = options.Frames == null && options.Autoplay == null && options.ScreenshotsDir == null && options.PerfFile == null;
        var placement = remember ? GameSettings.Current.Window : WindowPlacement.Default;
        var memory = new WindowMemory(WindowMemory.Fit(placement, WindowMemory.Screens()));
        if (memory.Windowed.Width != WindowPlacement.Default.Width || memory.Windowed.Height != WindowPlacement.Default.Height)
            Raylib.SetWindowSize(memory.Windowed.Width, memory.Windowed.Height);
        memory.Restore();
        bool software = GraphicsInfo.IsSoftware();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(480, 270);
        if (options.Scene == ReferenceBoxes.SceneName)
        {
            int code = ReferenceBoxes.Run(options.Frames ?? 1200, options.PerfFile);
            Raylib.CloseWindow();
            return code;
        }
        var renderer = new SceneRenderer();
        // The garage's vehicles are modelled in detail: their triangles are made on workers while the shaders compile.
        if (started) renderer.PrepareMeshesAhead();
        renderer.Load();
        LaunchTimes.Mark("renderer loaded");
        fonts.Load();
        renderer.LoadLabels(fonts);
        LaunchTimes.Mark("fonts and labels");
        var ui = new UiRenderer(fonts);
        var minimap = new MinimapView(renderer, fonts);
        ui.CustomDraw = minimap.TryDraw;
        var sound = new SoundSystem();
        sound.Start();
        using var input = new InputBridge();
        // Drawing smaller only pays where filling pixels is the cost (a weak GPU); under a software renderer the
        // extra picture's wait costs more than it saves, so it is asked for, not assumed.
        var scale = new RenderScale(Environment.GetEnvironmentVariable("BRANDELWICK_RENDER_SCALE") == "auto");
        double.TryParse(Environment.GetEnvironmentVariable("BRANDELWICK_SHOT_EVERY"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out double every);
        var shots = options.ScreenshotsDir != null ? new Screenshots(options.ScreenshotsDir) { RepeatSeconds = Math.Max(0, every) } : null;
        var launch = new LaunchTimes();
        // A frame must not stop for a full collection of the heap a big scene leaves behind; those run beside it.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        renderer.CameraPath = CameraPathFor(Environment.GetEnvironmentVariable("BRANDELWICK_CAMERA_PATH"), renderer);
        bool scripted = options.Frames != null || options.Autoplay != null;
        App.AddressOpened += address => OpenAddress(address, scripted);

        Log.Info($"Window opened at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}{(memory.Windowed.Fullscreen ? " full screen" : "")} ({GraphicsInfo.Renderer() ?? "renderer unknown"}); scene {session.StartScene}");
        if (software && !multisample) Log.Info("Window: software renderer; multisampling off for speed (BRANDELWICK_MSAA=1 turns it on)");
        else if (software) Log.Info("Window: software renderer; BRANDELWICK_MSAA=0 turns multisampling off for speed");
        else if (!multisample && msaa == null) Log.Info("Window: no GPU device found, multisampling off (BRANDELWICK_MSAA=1 turns it on)");

        LaunchTimes.Mark("front end ready");
        var clock = Stopwatch.StartNew();
        // The advert caps count wall time in the window (a stalled frame still passes its real seconds).
        Engine.Ads.AdCaps.Clock = () => clock.Elapsed.TotalSeconds;
        var frameTimer = new Stopwatch();
        double last = clock.Elapsed.TotalSeconds;
        Button? pressed = null;
        Scene? warmedScene = null;
        int coveredFrames = 0;
        MouseCursor? shownCursor = null;
        var arrival = new SceneArrival();
        Scene? shownScene = null;
        while (started && session.Running && !Raylib.WindowShouldClose())
        {
            frameTimer.Restart();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            // Input, then the interface's own clicks (between frames, as a tap is).
            input.Poll();
            if (input.FullscreenPressed) memory.ToggleFullscreen();
            if (remember) memory.Frame();
            // Every tap, the mouse's and the autopilot's, is laid out at the window's real size.
            Pointer.ScreenSize = new Vector2(w, h);
            var mouse = Raylib.GetMousePosition();
            // Every press counts, a held one and one that went down and up between two frames alike.
            PointerClicks.Update(mouse, input.LeftPressed, input.LeftReleased, input.QuickClicks);
            var hover = Pointer.At(mouse);
            pressed = PointerClicks.Pressed;
            var main = DefaultButton.Find();
            if (main != null && input.EnterPressed) main.Click();
            // Each call is a request to the X server (and the hand a new cursor each time): only a change is sent.
            var cursor = hover != null ? MouseCursor.PointingHand : MouseCursor.Default;
            if (cursor != shownCursor) Raylib.SetMouseCursor(cursor);
            shownCursor = cursor;

            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Clamp(now - last, 0.0, MaxStep);
            last = now;
            bool lastFrame = session.LastFrame;
            double stepStart = frameTimer.Elapsed.TotalMilliseconds;
            session.Step(dt);
            double stepEnd = frameTimer.Elapsed.TotalMilliseconds;
            if (session.Frames <= 3) LaunchTimes.Mark("frame stepped");
            sound.Update();
            if (!ReferenceEquals(Runtime.ActiveScene, shownScene))
            {
                if (shownScene != null)
                {
                    arrival.Switched();
                    renderer.HandOver.Restart();
                }
                shownScene = Runtime.ActiveScene;
            }
            var look = arrival.Next(clock.Elapsed.TotalSeconds);

            Raylib.BeginDrawing();
            minimap.Prepare();
            renderer.PrepareLabels();
            renderer.WarmIslandStates();
            renderer.PrepareIslandShadow();
            // A panel that hides the whole screen (the start, loading and advert covers) leaves the world undrawn: the
            // picture is the same and the frame far cheaper. Once per scene the world is still drawn under it, on a
            // later covered frame, so the one-off costs of its first draw are paid while nobody can see it.
            bool covered = UiRenderer.CoversScreen(w, h);
            bool drawWorld = look.World && (!covered || (warmedScene != Runtime.ActiveScene && coveredFrames++ > 0));
            if (drawWorld)
            {
                warmedScene = Runtime.ActiveScene;
                if (scale.Reduced)
                {
                    var (rw, rh) = scale.Begin(w, h);
                    renderer.Draw(rw, rh);
                    scale.End(w, h);
                }
                else
                {
                    renderer.Draw(w, h);
                }
                if (session.Frames <= 3) LaunchTimes.Mark("world drawn");
                renderer.DrawScreenMarkers(w, h);
            }
            else
            {
                renderer.PrepareAheadUndrawn();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
            }
            double worldEnd = frameTimer.Elapsed.TotalMilliseconds;
            ui.Hovered = hover;
            ui.Pressed = pressed;
            ui.Default = main;
            if (look.Interface) ui.Draw(w, h);
            if (look.Black > 0f) Raylib.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(0, 0, 0, (int)MathF.Round(255 * look.Black)));
            bool screenRead = shots?.AfterDraw(ScreenStates.Detect(), clock.Elapsed.TotalSeconds, App.QuitRequested || lastFrame) ?? false;
            if (session.Frames <= 3) LaunchTimes.Mark("interface drawn");
            double uiEnd = frameTimer.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            if (session.Frames <= 3) LaunchTimes.Mark("frame shown");
            double frameMs = frameTimer.Elapsed.TotalMilliseconds;
            scale.Frame(frameMs);
            if (drawWorld && renderer.SoftwareRenderer) renderer.HandOver.Frame(frameMs);
            session.Perf?.Frame(frameMs, (drawWorld ? renderer.DrawCalls : 0) + ui.Batches, scale.Scale);
            session.Perf?.Phases(stepEnd - stepStart, worldEnd - stepEnd, uiEnd - worldEnd, frameMs - uiEnd);
            launch.Frame(frameMs, screenRead);
            // The embedded services start answering once the first frame is on screen, and the texts' outlines are made.
            if (session.Frames == 1)
            {
                setup.Services?.Serve();
                fonts.BeginOutlines();
            }
            // Once the garage shows, what driving will run is compiled beside it.
            if (launch.GarageShown) JitWarmup.Start();
        }

        int fw = Raylib.GetScreenWidth(), fh = Raylib.GetScreenHeight();
        session.Perf?.Write(fw, fh);
        if (remember && GameSettings.Current.CanSave && GameSettings.SaveWindow(session.Host.DataDir, memory.Windowed))
            Log.Info($"Window size and place kept: {memory.Windowed.Width}x{memory.Windowed.Height}{(memory.Windowed.Fullscreen ? ", full screen" : "")}");
        if (renderer.HandOver.Trials > 0)
            Log.Info($"Window: the opaque world went to the software renderer ahead of the rest in {renderer.HandOver.EarlyChosen} of {renderer.HandOver.Trials} trials");
        if (session.Frames > 0) Log.Info($"Window: merged scenery drew {renderer.StaticVerticesDrawn / session.Frames} vertices a frame");
        Log.Info($"Window closed after {session.Frames} frames, {GameTime.UnscaledTime:0.0} s of game time");
        shots?.Dispose();
        sound.Dispose();
        minimap.Dispose();
        scale.Dispose();
        ui.Dispose();
        renderer.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        return session.Finish();
    }

    /// <summary>Starts the game of a window run: false (with the failure kept) when its first scene failed.</summary>
    private static bool StartSession(GameSession session)
    {
        // Window play forgives a component error (logged, counted, play goes on) unless the run asked for strict.
        // For pictures of the failed panel: the autopilot loses on purpose ("standstill" or "water").
        var lose = Environment.GetEnvironmentVariable("BRANDELWICK_AUTOPLAY_LOSE") switch
        {
            "standstill" => Brandelwick.Autoplay.Sabotage.StandStill,
            "water" => Brandelwick.Autoplay.Sabotage.IntoWater,
            _ => Brandelwick.Autoplay.Sabotage.None,
        };
        if (session.Pilot is Brandelwick.Autoplay.Autopilot pilot && lose != Brandelwick.Autoplay.Sabotage.None)
            for (int m = 0; m < 20; m++) pilot.Sabotage(m, lose);
        return session.Start();
    }

    /// <summary>
    /// Store and banner links open in the browser, but never from a scripted run. The address goes to the
    /// opener as one argument, never through a shell, and only as a well-formed http(s) address.
    /// </summary>
    private static void OpenAddress(string address, bool scripted)
    {
        if (scripted) return;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Info($"Cannot open {address} on this computer");
            return;
        }
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Info($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }

    /// <summary>
    /// The measuring camera: "orbit" flies the fixed circuit, "fixed:EX,EY,EZ,TX,TY,TZ" stands at one eye looking
    /// at one point (the same view in every run, for before-and-after pictures); anything else keeps the game's camera.
    /// </summary>
    public static Func<float, (Vector3, Vector3)>? CameraPathFor(string? value, SceneRenderer renderer)
    {
        if (string.IsNullOrEmpty(value)) return null;
        if (value == "orbit") return t => OrbitPath(renderer, t);
        if (value.StartsWith("fixed:", StringComparison.Ordinal))
        {
            var parts = value["fixed:".Length..].Split(',');
            var n = new float[6];
            bool ok = parts.Length == 6;
            for (int i = 0; ok && i < 6; i++)
                ok = float.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out n[i]) && float.IsFinite(n[i]);
            if (ok)
            {
                var eye = new Vector3(n[0], n[1], n[2]);
                var target = new Vector3(n[3], n[4], n[5]);
                if (eye != target) return _ => (eye, target);
            }
        }
        Log.Info($"Window: BRANDELWICK_CAMERA_PATH={value} not understood (orbit or fixed:EX,EY,EZ,TX,TY,TZ); the game's camera draws");
        return null;
    }

    /// <summary>A slow fixed circuit over the island for measurements: the same views in every run.</summary>
    private static (Vector3, Vector3) OrbitPath(SceneRenderer r, float t)
    {
        var c = (r.StaticMin + r.StaticMax) / 2;
        var ext = r.StaticMax - r.StaticMin;
        float radius = MathF.Max(40f, MathF.Max(ext.X, ext.Z) * 0.35f);
        float a = t * 0.15f;
        float ground = MathF.Max(r.StaticMin.Y, 0);
        // High enough to clear the towers, looking ahead and down across the island.
        var eye = new Vector3(c.X + MathF.Cos(a) * radius, ground + 55f, c.Z + MathF.Sin(a) * radius);
        var target = new Vector3(c.X + MathF.Cos(a + 1.1f) * radius * 0.5f, ground, c.Z + MathF.Sin(a + 1.1f) * radius * 0.5f);
        return (eye, target);
    }
}
