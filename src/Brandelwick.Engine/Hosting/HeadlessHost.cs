using System.Numerics;
using Brandelwick.Engine.UI;

namespace Brandelwick.Engine.Hosting;

public sealed class HostOptions
{
    /// <summary>The run's data folder; a fresh temporary one when null.</summary>
    public string? DataDir { get; set; }
    /// <summary>Errors, warnings and result lines on the terminal too (the command line's runs).</summary>
    public bool LogToTerminal { get; set; }
    /// <summary>The game's trace lines on the terminal as well.</summary>
    public bool Verbose { get; set; }
    /// <summary>A component error fails the run at the end of its frame; tests run strict, window play does not.</summary>
    public bool Strict { get; set; } = true;
    public int Seed { get; set; } = 1234;
    public bool Offline { get; set; }
    /// <summary>Window size the interface is laid out for (clicks by position use it).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    /// <summary>The log's file name in the data folder; the game names it.</summary>
    public string LogFileName { get; set; } = "run.log";
}

/// <summary>
/// Runs the game without a window: a fixed 1/60 s step, as fast as the CPU allows, with scripted
/// input. Sounds played, addresses opened and quit requests are recorded for tests to read.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FixedStep = 1f / 60f;
    private readonly bool _ownsDataDir;
    private readonly DataFolderLock? _folder;

    /// <summary>Throws <see cref="DataFolderException"/> when the data folder cannot be used or another game holds it.</summary>
    public HeadlessHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        _ownsDataDir = Options.DataDir == null;
        DataDir = Path.GetFullPath(Options.DataDir ?? Path.Combine(Path.GetTempPath(), "run-" + Guid.NewGuid().ToString("N")[..12]));
        // A front end that opened the folder before starting its services keeps the lock; otherwise the host takes it.
        if (DataFolder.HeldByThisProcess(DataDir) == null) _folder = DataFolder.Open(DataDir);
        Start(Options, DataDir);
    }

    public HostOptions Options { get; }
    public string DataDir { get; }

    /// <summary>Sets up a fresh run in a data folder: runtime reset, log, preferences, reachability.</summary>
    public static void Start(HostOptions options, string dataDir)
    {
        Runtime.Reset();
        Directory.CreateDirectory(dataDir);
        App.DataPath = dataDir;
        Directory.CreateDirectory(App.PersistentDataPath);
        Log.ToTerminal = options.LogToTerminal;
        Log.Verbose = options.Verbose;
        ComponentErrors.Strict = options.Strict;
        Log.OpenFile(Path.Combine(dataDir, options.LogFileName));
        Prefs.Store.Flush();
        Prefs.Store = new PreferenceStore(Path.Combine(dataDir, DataFolder.PreferencesFileName));
        Rng.Seed(options.Seed);
        App.Offline = options.Offline;
        Pointer.ScreenSize = options.ScreenSize;
    }

    public Scene Scene => Runtime.ActiveScene;
    public IReadOnlyList<PlayedSound> Sounds => Audio.Played;
    public IReadOnlyList<string> OpenedAddresses => App.OpenedAddresses;
    public bool QuitRequested => App.QuitRequested;
    public float Time => GameTime.Time;
    public int Frame => GameTime.FrameCount;

    /// <summary>Loads a scene now; in a strict run a component that failed while it came to life fails the call.</summary>
    public void LoadScene(string name)
    {
        SceneManager.LoadNow(name);
        ComponentErrors.Check();
    }

    /// <summary>Runs frames of 1/60 s.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(FixedStep);
    }

    /// <summary>Runs for a span of real (unscaled) seconds.</summary>
    public void RunSeconds(float seconds) => Step((int)MathF.Round(seconds / FixedStep));

    /// <summary>Runs until the condition holds (checked after each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Step(FixedStep);
        }
        return condition();
    }

    /// <summary>Like <see cref="RunUntil"/>, with a real-time limit for waits on other threads (web requests).</summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Runtime.Step(FixedStep);
            Thread.Sleep(0);
        }
        return condition();
    }

    // Scripted input.

    /// <summary>A key that goes down in the next frame and up in the one after.</summary>
    public void PressKey(Key key) => Input.PulseKey(key);
    public void HoldKey(Key key) => Input.SetKey(key, true);
    public void ReleaseKey(Key key) => Input.SetKey(key, false);
    public void SetAxis(string axis, float value) => Input.SetAxis(axis, value);
    public void ClearAxis(string axis) => Input.ClearAxis(axis);

    /// <summary>The button at a name path from a scene root ("Canvas/Pause/Resume"), if it can be clicked now.</summary>
    public Button? FindButton(string path)
    {
        var obj = Scene.Find(path);
        var button = obj?.GetComponent<Button>();
        return button != null && obj.Shown() && button.IsActiveAndEnabled && button.Interactable ? button : null;
    }

    public bool CanClick(string path) => FindButton(path) != null;

    /// <summary>Clicks a button by its name path; throws when it is missing or hidden.</summary>
    public void Click(string path)
    {
        var button = FindButton(path);
        if (button == null)
        {
            var obj = Scene.Find(path);
            throw new InvalidOperationException(obj == null
                ? $"No object at {path}"
                : $"{path} cannot be clicked now (shown: {obj.ActiveInHierarchy}, button: {obj.GetComponent<Button>() != null})");
        }
        button.Click();
        ComponentErrors.Check();
    }

    /// <summary>Taps a window point, as the mouse does: the topmost button there is clicked.</summary>
    public bool Tap(Vector2 point)
    {
        var b = Pointer.Tap(point);
        ComponentErrors.Check();
        return b != null;
    }

    /// <summary>
    /// A click that goes down and up before the next frame (a touchpad tap, a synthetic click), as the window hands it
    /// on: the button under the point is clicked and the game's input sees one whole press. False when no button is there.
    /// </summary>
    public bool QuickClick(Vector2 point)
    {
        bool hit = Pointer.At(point) != null;
        Input.PulseMouse(point);
        PointerClicks.Update(point, wentDown: false, wentUp: false, quickClicks: 1);
        return hit;
    }

    public void Dispose()
    {
        Runtime.Reset();
        // Every set of the run is on the disk before the folder is let go.
        Prefs.Store.Flush();
        _folder?.Dispose();
        Log.CloseFile();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
