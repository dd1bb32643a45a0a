namespace Brandelwick.Engine.Android;

/// <summary>
/// What the desktop pretends the phone is: the maker's games it has installed, the screen's density
/// and whether a Java VM can be reached at all. The window and the game's start-up fill these in.
/// </summary>
public static class AndroidDevice
{
    static AndroidDevice() => Runtime.RegisterReset(Reset);

    private static readonly List<string> s_installed = new();

    /// <summary>Package names reported as installed (the desktop lists them in its settings).</summary>
    public static IReadOnlyList<string> InstalledPackages => s_installed;

    /// <summary>Dots per inch of the monitor the game runs on; the window sets it, 96 otherwise.</summary>
    public static float ScreenDpi { get; set; } = 96f;

    /// <summary>When false, attaching a thread to the Java VM fails (as with no VM in the process).</summary>
    public static bool JavaVmAvailable { get; set; } = true;

    public static void SetInstalledPackages(IEnumerable<string> packages)
    {
        s_installed.Clear();
        foreach (var p in packages)
            if (!string.IsNullOrWhiteSpace(p)) s_installed.Add(p.Trim());
    }

    internal static void Reset()
    {
        s_installed.Clear();
        JavaVmAvailable = true;
    }
}
