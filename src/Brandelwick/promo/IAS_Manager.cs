using System.Globalization;
using System.Text.Json.Nodes;
using Brandelwick.Engine;
using Brandelwick.Engine.Android;

namespace Brandelwick;

/// <summary>
/// Cross-promotion banners for the maker's other games: one main banner per screen, rotated at every
/// selection, and a few backscreen banners drawn at random. Images go through a memory cache and a
/// disk cache of stamped files in the persistent data folder.
/// </summary>
public class IAS_Manager : Component
{
    public const string ManifestPath = "/ad/1.json";
    private const string RerunText = "(This is a re-run to include apps already installed)";

    /// <summary>The most recently created manager.</summary>
    public static IAS_Manager? Instance;

    /// <summary>Writes the banner trace to the log (the --trace-banners switch); silent otherwise.</summary>
    public static bool TraceToLog;

    /// <summary>Local time for the cache's file times; tests move it.</summary>
    public static Func<DateTime> LocalNow = static () => DateTime.Now;

    public string BundleID = "com.Quorvin.Brandelwick";
    public Dictionary<string, int> CachedURLs = new();
    public Dictionary<string, Texture> CachedTextures = new();
    public bool Main_IASReady { get; private set; }
    public List<int> includedScreenIDs = new();
    public string IAS_AdURL;
    public string IAS_AdURL_Backscreen;
    public List<string> Main_BannerURLs = new();
    public List<string> Main_BannerImageURLs = new();
    public List<Texture?> Main_BannerTextures = new();
    public bool Backscreen_IASReady { get; private set; }
    public int Backscreen_AdLimit = 3;
    public List<string> Backscreen_BannerURLs = new();
    public List<string> Backscreen_BannerImageURLs = new();
    public List<Texture?> Backscreen_BannerTextures = new();
    public List<string> InstalledApps { get; set; } = new();
    public float MainLastUpdated { get; private set; }
    public float BackscreenLastUpdated { get; private set; }
    public bool UseCaching = true;
    public bool CacheCleanedThisSession;
    public bool DebugLogging;
    public JsonNode? BackscreenRootNode;
    public JsonNode? MainRootNode;
    public bool isAd1;
    public bool isAd2;
    public bool isAd3;
    public bool isAd4;
    public bool isAd5;

    /// <summary>Counts the completed selections of each set, so a widget reloads once per selection even while time stands still.</summary>
    public int MainSelectionCount { get; private set; }
    public int BackscreenSelectionCount { get; private set; }

    // The lookups run every frame for widgets still waiting for an image: keep their log lines.
    private readonly Dictionary<int, string> _textureRequestLines = new();
    private readonly Dictionary<int, string> _countLines = new();
    private readonly BannerImageCache _images;
    // Banners of the current selections whose missing image has been logged.
    private readonly HashSet<int> _missingMain = new();
    private readonly HashSet<int> _missingBackscreen = new();

    public IAS_Manager()
    {
        IAS_AdURL = ManifestAddress(GameSettings.Current.BannerServer);
        IAS_AdURL_Backscreen = IAS_AdURL;
        _images = new BannerImageCache(this);
    }

    /// <summary>The manifest address on a banner server; empty when there is no server.</summary>
    public static string ManifestAddress(string? bannerServer) =>
        string.IsNullOrWhiteSpace(bannerServer) ? "" : bannerServer.TrimEnd('/') + ManifestPath;

    protected override void OnCreated()
    {
        Instance = this;
        DebugLog("IAS Manager is awake!");
    }

    protected override void OnFirstFrame()
    {
        try
        {
            UpdateInstalledPackages();
        }
        catch (JavaException e)
        {
            // The bridge is not guarded on the phone either: without the list no banner set is fetched this run.
            Log.Info("The installed-package query failed, so no banners this run: " + e.Message);
            return;
        }
        StartSequence(FetchMainBanners(null));
        StartSequence(FetchBackscreenBanners(false));
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.G)) ResetMainBanners();
    }

    /// <summary>Asks for a fresh main-banner selection; returns at once, and does nothing while one is being built.</summary>
    public void ResetMainBanners()
    {
        if (!Main_IASReady) return;
        DebugLog("Resetting main banners");
        Main_IASReady = false;
        Main_BannerURLs.Clear();
        Main_BannerImageURLs.Clear();
        Main_BannerTextures.Clear();
        StartSequence(FetchMainBanners(null));
    }

    public void ResetBackscreenBanners()
    {
        if (!Backscreen_IASReady) return;
        DebugLog("Resetting backscreen banners");
        Backscreen_IASReady = false;
        Backscreen_BannerURLs.Clear();
        Backscreen_BannerImageURLs.Clear();
        Backscreen_BannerTextures.Clear();
        StartSequence(FetchBackscreenBanners(false));
    }

    /// <summary>The image of banner bannerIndex (1-based) of a set; null when there is none.</summary>
    public Texture? GetAdTexture(int bannerIndex, bool isBackscreen)
    {
        var list = isBackscreen ? Backscreen_BannerTextures : Main_BannerTextures;
        int i = bannerIndex - 1;
        var texture = i >= 0 && i < list.Count ? list[i] : null;
        // A widget asks every frame while its image is missing: that is told once per selection, not every frame.
        if (texture != null || (isBackscreen ? _missingBackscreen : _missingMain).Add(bannerIndex))
        {
            Log.Info(TextureRequestLine(bannerIndex, isBackscreen));
            Log.Info(CountLine(Backscreen_BannerTextures.Count));
        }
        return texture;
    }

    /// <summary>The store address of banner bannerIndex (1-based) of a set; empty when there is none.</summary>
    public string GetAdURL(int bannerIndex, bool isBackscreen)
    {
        Log.Info("BannerIndex>>>>>>>>>>>" + bannerIndex.ToString(CultureInfo.InvariantCulture));
        DebugLog("GetAdURL requested! bannerIndex:" + bannerIndex.ToString(CultureInfo.InvariantCulture) + ", isBackscreen:" + isBackscreen);
        var list = isBackscreen ? Backscreen_BannerURLs : Main_BannerURLs;
        int i = bannerIndex - 1;
        string url = i >= 0 && i < list.Count ? list[i] : "";
        DebugLog("GetAdURL return URL: " + url);
        return url;
    }

    /// <summary>Requests an address and ignores the answer (scene buttons use it to ping a tracking address).</summary>
    public void ProcessRequest(string URL) => StartSequence(ProcessRequestRoutine(URL));

    private IEnumerator<Wait> ProcessRequestRoutine(string url)
    {
        if (!WebRequest.IsWebAddress(url))
        {
            Log.Info("Refused to request an address that is not http or https: " + Shorten(url));
            yield break;
        }
        // The answer is not read, so the smallest limit does.
        var request = WebRequest.Get(url, AnswerKind.Configuration).Send();
        yield return Wait.For(request);
    }

    // ---- Main banners ----

    private IEnumerator<Wait> FetchMainBanners(List<bool>? SkipInstalledCheck)
    {
        SkipInstalledCheck ??= new List<bool>();
        bool rerun = SkipInstalledCheck.Count > 0;
        DebugLog("Fetching main banners.." + (rerun ? RerunText : ""));

        if (MainRootNode == null)
        {
            // The manifest lists the screens from the highest down; we read them upwards.
            var fetch = BannerManifest.Fetch(IAS_AdURL, "main", reverse: true, read => MainRootNode = new JsonObject { ["slots"] = read });
            while (fetch.MoveNext()) yield return fetch.Current;
            if (MainRootNode == null) yield break;
        }
        var slots = (JsonArray)MainRootNode["slots"]!;

        // Grouping: the eligible slots of each screen.
        var groups = new List<IAS_Grouping>();
        int previousScreen = 0;
        foreach (var slot in slots)
        {
            string slotId = BannerManifest.TextOf(slot, "slotid");
            string adUrl = BannerManifest.TextOf(slot, "adurl");
            int s = BannerManifest.ScreenOf(slotId);
            if (s < 1)
            {
                Log.Info($"Main banner slot \"{Shorten(slotId)}\" has no screen number from 1 to 9; main banners stop here");
                yield break;
            }
            if (s != previousScreen)
            {
                if (s != groups.Count + 1)
                {
                    Log.Info($"Main banner slot \"{Shorten(slotId)}\" is out of order (screens must run 1, 2, 3 ... once read upwards); main banners stop here");
                    yield break;
                }
                groups.Add(new IAS_Grouping());
                groups[s - 1].ScreenID = s;
                previousScreen = s;
            }
            if (PromotesThisGame(adUrl)) continue;
            if (!IsInstalledForMain(adUrl, s, SkipInstalledCheck))
                groups[s - 1].SlotIDs.Add(slotId[^1].ToString());
        }

        // Check: a screen left without games takes its installed games back in a re-run.
        bool needRerun = false;
        foreach (var group in groups)
        {
            if (group.SlotIDs.Count > 0)
            {
                SkipInstalledCheck.Add(false);
                continue;
            }
            SkipInstalledCheck.Add(true);
            if (!rerun)
            {
                Log.Info("All games in slot installed (Main) Screen ID: " + group.ScreenID.ToString(CultureInfo.InvariantCulture));
                needRerun = true;
            }
            else
            {
                // Only slots of this game itself remain: another re-run would find the same, so the screen stays empty.
                Log.Info("No main banner for screen " + group.ScreenID.ToString(CultureInfo.InvariantCulture) + ": every slot promotes this game");
            }
        }
        if (needRerun)
        {
            StartSequence(FetchMainBanners(SkipInstalledCheck));
            yield break;
        }

        // Selection: each screen shows the slot at its next rotation position.
        var counters = new List<int>();
        int currentScreen = 0;
        int position = 0;
        var chosenUrls = new string?[groups.Count];
        var chosenImages = new string?[groups.Count];
        foreach (var slot in slots)
        {
            string adUrl = BannerManifest.TextOf(slot, "adurl");
            string imgUrl = BannerManifest.TextOf(slot, "imgurl");
            int d = BannerManifest.ScreenOf(BannerManifest.TextOf(slot, "slotid"));
            if (PromotesThisGame(adUrl) || IsInstalledForMain(adUrl, d, SkipInstalledCheck)) continue;
            if (d == currentScreen)
            {
                position++;
            }
            else
            {
                string key = Keys.IASSlot(d - 1);
                int c = Prefs.GetInt(key, Keys.IASSlotDefault);
                int eligible = groups[d - 1].SlotIDs.Count;
                // A stored value out of range (fewer games now, or a mangled store) starts the rotation over.
                int next = c + 1 >= 0 && c + 1 < eligible ? c + 1 : 0;
                counters.Add(next);
                if (SavesRotation(d)) Prefs.SetInt(key, next);
                position = 0;
                currentScreen = d;
            }
            if (position == counters[^1])
            {
                chosenUrls[d - 1] = adUrl;
                chosenImages[d - 1] = imgUrl;
            }
        }
        for (int i = 0; i < groups.Count; i++)
        {
            Main_BannerURLs.Add(chosenUrls[i] ?? "");
            Main_BannerImageURLs.Add(chosenImages[i] ?? "");
        }

        // Images.
        Main_BannerTextures.Clear();
        for (int i = 0; i < Main_BannerURLs.Count; i++) Main_BannerTextures.Add(null);
        var images = new BannerImageCache.StepResult();
        var loading = LoadImages(main: true, Main_BannerURLs.Count, images);
        while (loading.MoveNext()) yield return loading.Current;
        if (images.Abort) yield break;

        yield return Wait.EndOfFrame;
        _missingMain.Clear();
        Main_IASReady = true;
        MainLastUpdated = GameTime.Time;
        MainSelectionCount++;
        DebugLog("Main IAS marked as ready!");
        OnIASComplete();
    }

    /// <summary>The package of a store address: the text between its first "=" and the next "=" or its end; null without "=".</summary>
    private static string? PackageOf(string adUrl)
    {
        int eq = adUrl.IndexOf('=');
        if (eq < 0) return null;
        int end = adUrl.IndexOf('=', eq + 1);
        return end < 0 ? adUrl[(eq + 1)..] : adUrl[(eq + 1)..end];
    }

    private bool SavesRotation(int screen) => screen switch
    {
        1 => isAd1,
        2 => isAd2,
        3 => isAd3,
        4 => isAd4,
        5 => isAd5,
        _ => false,
    };

    private bool IsInstalledForMain(string adUrl, int screen, List<bool> skip)
    {
        if (skip.Count == 0) return IsInstalled(adUrl);
        return !skip[screen - 1] && IsInstalled(adUrl);
    }

    // ---- Backscreen banners ----

    private IEnumerator<Wait> FetchBackscreenBanners(bool SkipInstalledCheck)
    {
        DebugLog("Fetching backscreen banners.." + (SkipInstalledCheck ? RerunText : ""));

        if (BackscreenRootNode == null)
        {
            var fetch = BannerManifest.Fetch(IAS_AdURL_Backscreen, "backscreen", reverse: false, read => BackscreenRootNode = new JsonObject { ["slots"] = read });
            while (fetch.MoveNext()) yield return fetch.Current;
            if (BackscreenRootNode == null) yield break;
        }
        var slots = (JsonArray)BackscreenRootNode["slots"]!;

        // Packages already listed (a re-run keeps the earlier list), so each slot's duplicate check is one look-up.
        var listedPackages = new HashSet<string>(StringComparer.Ordinal);
        string? listedWithoutPackage = null;
        foreach (var listed in Backscreen_BannerURLs)
        {
            if (PackageOf(listed) is { } package) listedPackages.Add(package);
            else listedWithoutPackage ??= listed;
        }
        foreach (var slot in slots)
        {
            string adUrl = BannerManifest.TextOf(slot, "adurl");
            string imgUrl = BannerManifest.TextOf(slot, "imgurl");
            string slotId = BannerManifest.TextOf(slot, "slotid");
            int screen = BannerManifest.ScreenOf(slotId);
            if (screen < 0)
            {
                Log.Info($"Backscreen banner slot \"{Shorten(slotId)}\" has no screen digit; backscreen banners stop here");
                yield break;
            }
            Log.Info(screen.ToString(CultureInfo.InvariantCulture));
            if (!SkipInstalledCheck && IsInstalled(adUrl)) continue;
            if (listedWithoutPackage != null)
            {
                Log.Info("Backscreen banner address has no package after \"=\": " + Shorten(listedWithoutPackage) + "; backscreen banners stop here");
                yield break;
            }
            // An empty listed package is found in every address.
            if (listedPackages.Contains("") || PackageOf(adUrl) is { } package && listedPackages.Contains(package)) continue;
            if (PackageOf(adUrl) is { } own) listedPackages.Add(own);
            else listedWithoutPackage = adUrl;
            Backscreen_BannerURLs.Add(adUrl);
            Backscreen_BannerImageURLs.Add(imgUrl);
        }

        if (!SkipInstalledCheck && Backscreen_BannerURLs.Count < Backscreen_AdLimit)
        {
            DebugLog("Less than " + Backscreen_AdLimit.ToString(CultureInfo.InvariantCulture) + " games in slot installed (Backscreen)");
            StartSequence(FetchBackscreenBanners(true));
            yield break;
        }

        int count = Backscreen_BannerURLs.Count;
        for (int i = 0; i < count; i++)
        {
            int j = Rng.Range(i, count);
            (Backscreen_BannerURLs[i], Backscreen_BannerURLs[j]) = (Backscreen_BannerURLs[j], Backscreen_BannerURLs[i]);
            (Backscreen_BannerImageURLs[i], Backscreen_BannerImageURLs[j]) = (Backscreen_BannerImageURLs[j], Backscreen_BannerImageURLs[i]);
        }

        var images = new BannerImageCache.StepResult();
        var loading = LoadImages(main: false, Backscreen_AdLimit, images);
        while (loading.MoveNext()) yield return loading.Current;
        if (images.Abort) yield break;

        yield return Wait.EndOfFrame;
        _missingBackscreen.Clear();
        Backscreen_IASReady = true;
        BackscreenLastUpdated = GameTime.Time;
        BackscreenSelectionCount++;
        DebugLog("Backscreen IAS marked as ready!");
        OnIASComplete();
    }

    /// <summary>
    /// Fetches the images of the first <paramref name="count"/> banners of a set, in order. When the
    /// set cannot be completed (<paramref name="outcome"/> aborted): the calling fetch ends there and its set stays not ready.
    /// </summary>
    private IEnumerator<Wait> LoadImages(bool main, int count, BannerImageCache.StepResult outcome)
    {
        var addresses = main ? Main_BannerImageURLs : Backscreen_BannerImageURLs;
        bool forceNetwork = false;
        for (int i = 0; i < count; i++)
        {
            if (main && (includedScreenIDs.Count > 0 && !includedScreenIDs.Contains(i + 1) || addresses[i].Length == 0)) continue;
            if (!main && i >= addresses.Count)
            {
                Log.Info($"Only {addresses.Count} backscreen banners for {Backscreen_AdLimit} places; backscreen banners stay off");
                outcome.Abort = true;
                yield break;
            }
            var result = new BannerImageCache.StepResult();
            var step = _images.ImageStep(addresses[i], main, forceNetwork, result);
            while (step.MoveNext()) yield return step.Current;
            if (result.Abort)
            {
                outcome.Abort = true;
                yield break;
            }
            if (result.Retry)
            {
                // The broken file is gone: the same banner again, this time from the network.
                forceNetwork = true;
                i--;
                continue;
            }
            forceNetwork = false;
            if (main)
            {
                Main_BannerTextures[i] = result.Texture;
            }
            else
            {
                Backscreen_BannerTextures.Add(result.Texture);
                Log.Info("test>>>>>>" + Backscreen_BannerTextures.Count.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    private void OnIASComplete()
    {
        DebugLog("A set of IAS ads has completed loading!");
        if (Main_IASReady && Backscreen_IASReady && !CacheCleanedThisSession) _images.CleanOldCacheData();
    }

    private void UpdateInstalledPackages() => InstalledGames.Update(InstalledApps, DebugLog);

    private bool IsInstalled(string adUrl) => InstalledGames.Contains(InstalledApps, adUrl);

    private bool PromotesThisGame(string adUrl) =>
        !string.IsNullOrEmpty(BundleID) && adUrl.Contains(BundleID, StringComparison.Ordinal);

    /// <summary>The stamp after the first "?", as a signed decimal integer; 0 when absent or not a number.</summary>
    public static int StampOf(string[] urlParts) => BannerImageCache.StampOf(urlParts);

    /// <summary>Base name and extension of the cache file for an image address (the part before "?").</summary>
    public static (string BaseName, string Extension) CacheFileParts(string key) => BannerImageCache.CacheFileParts(key);

    internal static string Shorten(string s)
    {
        s = WithoutUserInfo(s);
        return s.Length > 120 ? s[..120] + "..." : s;
    }

    /// <summary>A log text with the user name and password taken out of every address in it.</summary>
    public static string WithoutUserInfo(string text)
    {
        int from = 0;
        while (true)
        {
            int scheme = text.IndexOf("://", from, StringComparison.Ordinal);
            if (scheme < 0) return text;
            int start = scheme + 3;
            int end = start;
            while (end < text.Length && text[end] is not ('/' or '?' or '#') && !char.IsWhiteSpace(text[end])) end++;
            int at = end > start ? text.LastIndexOf('@', end - 1, end - start) : -1;
            if (at >= 0) text = text[..start] + text[(at + 1)..];
            from = start;
        }
    }

    // ---- Trace ----

    internal void DebugLog(string Message)
    {
        if (TraceToLog) Log.Info(WithoutUserInfo(Message));
    }

    private string TextureRequestLine(int bannerIndex, bool isBackscreen)
    {
        int key = bannerIndex * 2 + (isBackscreen ? 1 : 0);
        if (!_textureRequestLines.TryGetValue(key, out var line))
        {
            line = "GetAdTexture requested! bannerIndex:" + bannerIndex.ToString(CultureInfo.InvariantCulture) + ", isBackscreen:" + isBackscreen;
            _textureRequestLines[key] = line;
        }
        return line;
    }

    private string CountLine(int count)
    {
        if (!_countLines.TryGetValue(count, out var line))
        {
            line = "COUNT IS>>>>>>>>>>>>>>" + count.ToString(CultureInfo.InvariantCulture);
            _countLines[count] = line;
        }
        return line;
    }
}
