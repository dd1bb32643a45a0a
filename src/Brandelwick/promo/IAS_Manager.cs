using System.Globalization;
using System.Text;
using System.Text.Json;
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
    // 30 days in ticks of 100 ns.
    private const long CacheLifetimeTicks = 25_920_000_000_000;
    // A repeated member would otherwise surface as an exception when read, in the middle of a fetch.
    private static readonly JsonDocumentOptions s_manifestJson = new() { AllowDuplicateProperties = false };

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
    private readonly HashSet<string> _fetchingImages = new();

    public IAS_Manager()
    {
        IAS_AdURL = ManifestAddress(GameSettings.Current.BannerServer);
        IAS_AdURL_Backscreen = IAS_AdURL;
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
        Log.Info(TextureRequestLine(bannerIndex, isBackscreen));
        Log.Info(CountLine(Backscreen_BannerTextures.Count));
        var list = isBackscreen ? Backscreen_BannerTextures : Main_BannerTextures;
        int i = bannerIndex - 1;
        return i >= 0 && i < list.Count ? list[i] : null;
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
        if (!IsWebAddress(url))
        {
            Log.Info("Refused to request an address that is not http or https: " + Shorten(url));
            yield break;
        }
        var request = WebRequest.Get(url).Send();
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
            var request = RequestManifest(IAS_AdURL, "main");
            if (request == null) yield break;
            yield return Wait.For(request);
            var served = ReadSlots(request, "main");
            if (served == null) yield break;
            // The manifest lists the screens from the highest down; we read them upwards.
            var reversed = new JsonArray();
            for (int i = served.Count - 1; i >= 0; i--)
                if (served[i] != null) reversed.Add(served[i]!.DeepClone());
            MainRootNode = new JsonObject { ["slots"] = reversed };
        }
        var slots = (JsonArray)MainRootNode["slots"]!;

        // Grouping: the eligible slots of each screen.
        var groups = new List<IAS_Grouping>();
        int previousScreen = 0;
        foreach (var slot in slots)
        {
            string slotId = TextOf(slot, "slotid");
            string adUrl = TextOf(slot, "adurl");
            int s = ScreenOf(slotId);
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
            string adUrl = TextOf(slot, "adurl");
            string imgUrl = TextOf(slot, "imgurl");
            int d = ScreenOf(TextOf(slot, "slotid"));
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
        bool forceNetwork = false;
        for (int i = 0; i < Main_BannerURLs.Count; i++)
        {
            if (includedScreenIDs.Count > 0 && !includedScreenIDs.Contains(i + 1)) continue;
            if (Main_BannerImageURLs[i].Length == 0) continue;
            var result = new ImageStepResult();
            var step = ImageStep(Main_BannerImageURLs[i], main: true, forceNetwork, result);
            while (step.MoveNext()) yield return step.Current;
            if (result.Abort) yield break;
            if (result.Retry)
            {
                forceNetwork = true;
                i--;
                continue;
            }
            forceNetwork = false;
            Main_BannerTextures[i] = result.Texture;
        }

        yield return Wait.EndOfFrame;
        Main_IASReady = true;
        MainLastUpdated = GameTime.Time;
        MainSelectionCount++;
        DebugLog("Main IAS marked as ready!");
        OnIASComplete();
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
            var request = RequestManifest(IAS_AdURL_Backscreen, "backscreen");
            if (request == null) yield break;
            yield return Wait.For(request);
            var served = ReadSlots(request, "backscreen");
            if (served == null) yield break;
            BackscreenRootNode = new JsonObject { ["slots"] = served.DeepClone() };
        }
        var slots = (JsonArray)BackscreenRootNode["slots"]!;

        foreach (var slot in slots)
        {
            string adUrl = TextOf(slot, "adurl");
            string imgUrl = TextOf(slot, "imgurl");
            string slotId = TextOf(slot, "slotid");
            int screen = ScreenOf(slotId);
            if (screen < 0)
            {
                Log.Info($"Backscreen banner slot \"{Shorten(slotId)}\" has no screen digit; backscreen banners stop here");
                yield break;
            }
            Log.Info(screen.ToString(CultureInfo.InvariantCulture));
            if (!SkipInstalledCheck && IsInstalled(adUrl)) continue;
            bool duplicate = false;
            foreach (var listed in Backscreen_BannerURLs)
            {
                int eq = listed.IndexOf('=');
                if (eq < 0)
                {
                    Log.Info("Backscreen banner address has no package after \"=\": " + Shorten(listed) + "; backscreen banners stop here");
                    yield break;
                }
                int end = listed.IndexOf('=', eq + 1);
                string package = end < 0 ? listed[(eq + 1)..] : listed[(eq + 1)..end];
                if (adUrl.Contains(package, StringComparison.Ordinal))
                {
                    duplicate = true;
                    break;
                }
            }
            if (duplicate) continue;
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

        bool forceNetwork = false;
        for (int i = 0; i < Backscreen_AdLimit; i++)
        {
            if (i >= Backscreen_BannerImageURLs.Count)
            {
                Log.Info($"Only {Backscreen_BannerImageURLs.Count} backscreen banners for {Backscreen_AdLimit} places; backscreen banners stay off");
                yield break;
            }
            var result = new ImageStepResult();
            var step = ImageStep(Backscreen_BannerImageURLs[i], main: false, forceNetwork, result);
            while (step.MoveNext()) yield return step.Current;
            if (result.Abort) yield break;
            if (result.Retry)
            {
                forceNetwork = true;
                i--;
                continue;
            }
            forceNetwork = false;
            Backscreen_BannerTextures.Add(result.Texture);
            Log.Info("test>>>>>>" + Backscreen_BannerTextures.Count.ToString(CultureInfo.InvariantCulture));
        }

        yield return Wait.EndOfFrame;
        Backscreen_IASReady = true;
        BackscreenLastUpdated = GameTime.Time;
        BackscreenSelectionCount++;
        DebugLog("Backscreen IAS marked as ready!");
        OnIASComplete();
    }

    private void OnIASComplete()
    {
        DebugLog("A set of IAS ads has completed loading!");
        if (Main_IASReady && Backscreen_IASReady && !CacheCleanedThisSession) CleanOldCacheData();
    }

    // ---- Installed games ----

    private void UpdateInstalledPackages()
    {
        DebugLog("Updating Installed packages!");
        InstalledApps.Clear();
        string first = JarLoader.GetPackageList("com.quorvin.");
        string second = JarLoader.GetPackageList("com.telsk.");
        if (string.IsNullOrEmpty(first) && string.IsNullOrEmpty(second))
        {
            DebugLog("Installed package list was null or empty!");
            return;
        }
        AddPackages(first);
        AddPackages(second);
    }

    private void AddPackages(string? result)
    {
        if (string.IsNullOrEmpty(result)) return;
        string list = result.Trim();
        // The plug-in ends the list with a separator.
        if (list.Length > 0) list = list[..^1];
        var pieces = list.Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length == 0)
        {
            Log.Info("Installed package array length was 0");
            return;
        }
        foreach (var piece in pieces)
        {
            // A blank name would be found in every address and hide every banner.
            string name = piece.Trim();
            if (name.Length > 0) InstalledApps.Add(name);
        }
    }

    private bool IsInstalled(string adUrl)
    {
        foreach (var app in InstalledApps)
            if (app.Length > 0 && adUrl.Contains(app, StringComparison.Ordinal)) return true;
        return false;
    }

    private bool PromotesThisGame(string adUrl) =>
        !string.IsNullOrEmpty(BundleID) && adUrl.Contains(BundleID, StringComparison.Ordinal);

    // ---- Image step and cache ----

    private sealed class ImageStepResult
    {
        public Texture? Texture;
        /// <summary>The cache file was unreadable and is gone: run the step again for the same banner.</summary>
        public bool Retry;
        /// <summary>The cache could not be kept up: the calling fetch ends.</summary>
        public bool Abort;
    }

    private IEnumerator<Wait> ImageStep(string address, bool main, bool forceNetwork, ImageStepResult result)
    {
        string[] URLParts = address.Split('?');
        string key = URLParts[0];
        int IASTimeStamp = StampOf(URLParts);

        // The other set may be fetching the same image right now: wait for it rather than fetch it twice.
        if (_fetchingImages.Contains(key)) yield return Wait.Until(() => !_fetchingImages.Contains(key));

        if (!NeedToDownload(key, IASTimeStamp))
        {
            result.Texture = CachedTextures[key];
            yield break;
        }
        _fetchingImages.Add(key);
        try
        {
            var fetch = FetchImage(address, key, IASTimeStamp, main, forceNetwork, result);
            while (fetch.MoveNext()) yield return fetch.Current;
        }
        finally
        {
            _fetchingImages.Remove(key);
        }
    }

    private IEnumerator<Wait> FetchImage(string address, string key, int IASTimeStamp, bool main, bool forceNetwork, ImageStepResult result)
    {

        DebugLog((main ? "Re-downloading (main) " : "Re-downloading (backscreen) ") + key);
        var (baseName, extension) = CacheFileParts(key);
        string fullName = baseName + "_" + IASTimeStamp.ToString(CultureInfo.InvariantCulture) + extension;
        string LocalName = App.PersistentDataPath + "/" + fullName;
        bool NeedToRewrite = false;
        bool FileExists = File.Exists(LocalName);
        Report(main, "Filename: " + baseName);
        Report(main, "Filetype: " + extension);
        Report(main, "FullFilename: " + fullName);
        Report(main, "LocalName: " + LocalName);

        WebRequest? request = null;
        string error = "";
        if (FileExists && UseCaching && !forceNetwork)
        {
            DebugLog(main ? "A local file was found and caching is enabled! (Main)" : "A local file was found and caching is enabled!");
            request = WebRequest.Get(FileAddress(LocalName)).Send();
        }
        else
        {
            DebugLog((main ? "Re-downloading (main) banner from URL: " : "Re-downloading banner from URL: ") + address);
            NeedToRewrite = true;
            if (IsWebAddress(address)) request = WebRequest.Get(address).Send();
            else error = "Refused an image address that is not http or https";
        }
        if (request != null)
        {
            yield return Wait.For(request);
            if (request.Result != WebResult.Success) error = request.Error.Length > 0 ? request.Error : "Request failed";
        }

        Texture? image = null;
        if (error.Length == 0)
        {
            image = Texture.Decode(request!.Bytes);
            if (image == null) error = "The answer is not a PNG or JPEG image";
        }

        if (error.Length > 0)
        {
            DebugLog((main ? "IAS Image (Main) Error: " : "IAS Image (Backscreen) Error: ") + error);
            if (!NeedToRewrite)
            {
                DebugLog(main ? "IAS Image (Main) is corrupt and will be deleted!" : "IAS Image (Backscreen) is corrupt and will be deleted!");
                try
                {
                    File.Delete(LocalName);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Info("A broken banner cache file could not be deleted: " + fullName + ": " + e.Message);
                }
                result.Retry = true;
            }
            else
            {
                // The banner stays without a picture; nothing is written, so the next run tries again.
                Log.Info("Banner image " + Shorten(key) + " could not be loaded: " + error);
            }
            yield break;
        }

        if (NeedToRewrite)
        {
            DebugLog(main ? "IAS Image (Main) WritingAllBytes!" : "IAS Image (Backscreen) WritingAllBytes!");
            try
            {
                Directory.CreateDirectory(App.PersistentDataPath);
                File.WriteAllBytes(LocalName, request!.Bytes!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info("Banner cache file " + fullName + " could not be written: " + e.Message);
                result.Abort = true;
                yield break;
            }
        }
        else
        {
            DebugLog(main ? "IAS Image (Main) SettingLastWriteTime!" : "IAS Image (Backscreen) SettingLastWriteTime!");
            try
            {
                File.SetLastWriteTime(LocalName, LocalNow());
            }
            catch (IOException e)
            {
                DebugLog((main ? "IAS Image (Main) File IO Exception with set last write time: " : "IAS Image (Backscreen) File IO Exception with set last write time: ") + e.Message);
            }
            catch (UnauthorizedAccessException e)
            {
                Log.Info("Banner cache file " + fullName + " could not be touched: " + e.Message);
                result.Abort = true;
                yield break;
            }
        }

        SetCachedTexture(key, IASTimeStamp, image!);
        result.Texture = image;
    }

    private void Report(bool main, string line)
    {
        if (main) DebugLog(line);
        else Log.Info(line);
    }

    private bool NeedToDownload(string URL, int TimeStamp)
    {
        if (!CachedURLs.TryGetValue(URL, out int stored))
        {
            DebugLog("We need to download " + URL + " because we haven't cached it yet!");
            return true;
        }
        if (stored == TimeStamp)
        {
            DebugLog("Don't need to re-download " + URL + " because we have it stored in a list and the timestamp is up to date!");
            return false;
        }
        DebugLog("We need to re-download " + URL + " because it's out of date!");
        return true;
    }

    private void SetCachedTexture(string URL, int TimeStamp, Texture DLTexture)
    {
        CachedTextures[URL] = DLTexture;
        CachedURLs[URL] = TimeStamp;
    }

    private void CleanOldCacheData()
    {
        CacheCleanedThisSession = true;
        DebugLog("Cleaning old cache data!");
        string folder = App.PersistentDataPath;
        if (string.IsNullOrEmpty(folder))
        {
            DebugLog("Application data path was null or empty!");
            return;
        }
        string[] files;
        try
        {
            files = Directory.Exists(folder) ? Directory.GetFiles(folder + "/") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("The banner cache folder could not be listed, so no old files are cleaned: " + e.Message);
            return;
        }
        if (files.Length == 0)
        {
            DebugLog("No files found in data directory! (Probably a clean install)");
            return;
        }
        long now = LocalNow().Ticks;
        foreach (var file in files)
        {
            try
            {
                if (now >= File.GetLastWriteTime(file).Ticks + CacheLifetimeTicks) File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info("Old banner cache file could not be deleted, cleaning stops: " + Path.GetFileName(file) + ": " + e.Message);
                return;
            }
        }
    }

    /// <summary>The stamp after the first "?", as a signed decimal integer; 0 when absent or not a number.</summary>
    public static int StampOf(string[] urlParts) =>
        urlParts.Length > 1 && int.TryParse(urlParts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int stamp)
            ? stamp
            : 0;

    /// <summary>
    /// Base name and extension of the cache file for an image address (the part before "?"). Only
    /// letters, digits, ".", "-" and "_" are kept, so a served name can never reach outside our folder.
    /// </summary>
    public static (string BaseName, string Extension) CacheFileParts(string key)
    {
        string fileName = SafeFileName(key[(key.LastIndexOf('/') + 1)..]);
        int dot = fileName.LastIndexOf('.');
        if (dot < 0 || dot == fileName.Length - 1) return (fileName, "");
        return (fileName[..dot], fileName[dot..]);
    }

    private static string SafeFileName(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char ch in name)
            if (char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or '_') sb.Append(ch);
        return sb.ToString();
    }

    // Escaped, so a folder name with "#", "?" or "%" still names the file and not a fragment or a query.
    private static string FileAddress(string localPath) =>
        "file:///" + localPath.Replace('\\', '/').TrimStart('/').Replace("%", "%25").Replace("#", "%23").Replace("?", "%3F");

    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    // ---- Manifest reading ----

    private static WebRequest? RequestManifest(string address, string set)
    {
        if (string.IsNullOrEmpty(address))
        {
            Log.Info($"No banner server is set, so the {set} banners stay off");
            return null;
        }
        if (!IsWebAddress(address))
        {
            Log.Info($"Refused a {set} banner manifest address that is not http or https: {Shorten(address)}");
            return null;
        }
        // Offline the phone's request would fail; the embedded server on loopback must not answer it either.
        if (!App.IsOnline)
        {
            Log.Info($"No internet connection, so the {set} banners stay off");
            return null;
        }
        return WebRequest.Get(address).Send();
    }

    /// <summary>
    /// The "slots" array of a downloaded manifest; a missing one is empty, a failed download or a broken document is
    /// logged and null.
    /// </summary>
    private static JsonArray? ReadSlots(WebRequest request, string set)
    {
        if (request.Result != WebResult.Success)
        {
            Log.Info($"The {set} banner manifest could not be downloaded: " + request.Error);
            return null;
        }
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(request.Text, null, s_manifestJson);
        }
        catch (JsonException e)
        {
            Log.Info($"The {set} banner manifest is not valid JSON: {e.Message}");
            return null;
        }
        if (root is not JsonObject o)
        {
            Log.Info($"The {set} banner manifest is not a JSON object");
            return null;
        }
        var slots = o["slots"];
        if (slots == null) return new JsonArray();
        if (slots is JsonArray a) return a;
        Log.Info($"The {set} banner manifest's \"slots\" is not an array");
        return null;
    }

    private static string TextOf(JsonNode? slot, string member)
    {
        if (slot is not JsonObject o || !o.TryGetPropertyValue(member, out var value) || value == null) return "";
        if (value is JsonValue v && v.TryGetValue(out string? text)) return text ?? "";
        return value.ToJsonString();
    }

    /// <summary>The screen digit of a slot id (its second-to-last character); -1 when there is none.</summary>
    private static int ScreenOf(string slotId) =>
        slotId.Length >= 2 && char.IsAsciiDigit(slotId[^2]) ? slotId[^2] - '0' : -1;

    private static string Shorten(string s)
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

    private void DebugLog(string Message)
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
