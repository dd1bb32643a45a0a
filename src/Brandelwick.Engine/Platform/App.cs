namespace Brandelwick.Engine;

public enum InternetReachability
{
    NotReachable,
    ViaCarrierData,
    ViaLocalArea,
}

/// <summary>Application services: quit, open an address, identity, reachability, data folders.</summary>
public static class App
{
    public const int NeverSleep = -1;
    private static readonly List<string> s_opened = new();

    /// <summary>The game's own identifier (its package name).</summary>
    public static string Identifier { get; set; } = "com.brandelwick.driving";

    /// <summary>The store's own address scheme, opened like http and https.</summary>
    public const string StoreScheme = "market";

    public static bool Offline { get; set; }

    public static InternetReachability InternetReachability =>
        Offline ? InternetReachability.NotReachable : InternetReachability.ViaLocalArea;

    public static bool IsOnline => InternetReachability != InternetReachability.NotReachable;

    public static int ScreenSleepTimeout { get; set; } = 0;

    public static bool QuitRequested { get; private set; }

    /// <summary>Addresses the game asked to open, in order (the window opens them in a browser).</summary>
    public static IReadOnlyList<string> OpenedAddresses => s_opened;

    public static event Action<string>? AddressOpened;
    public static event Action? QuitAsked;

    /// <summary>The data folder of this run (logs, preferences, settings).</summary>
    public static string DataPath { get; set; } = Path.Combine(Path.GetTempPath(), "engine-data");

    /// <summary>Our own subfolder for files the game caches; nothing else of ours lives there.</summary>
    public static string PersistentDataPath => Path.Combine(DataPath, "persistent");

    public static void Quit()
    {
        QuitRequested = true;
        Log.Info("Quit requested");
        QuitAsked?.Invoke();
    }

    /// <summary>Opens http, https and store addresses; anything else is refused with a log line.</summary>
    public static bool OpenUrl(string? address)
    {
        if (!IsOpenable(address))
        {
            Log.Info($"Refused to open an address that is not http, https or {StoreScheme}: {Shorten(address)}");
            return false;
        }
        s_opened.Add(address!);
        AddressOpened?.Invoke(address!);
        return true;
    }

    public static bool IsOpenable(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == StoreScheme);

    private static string Shorten(string? s) => s == null ? "(none)" : s.Length > 120 ? s[..120] + "..." : s;

    internal static void Reset()
    {
        QuitRequested = false;
        s_opened.Clear();
        Offline = false;
        ScreenSleepTimeout = 0;
    }
}
