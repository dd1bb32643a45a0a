using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>
/// Where the maker's services live and what the desktop counts as installed: settings.json in the data folder,
/// written with the defaults when absent. A file that cannot be read is kept: moved aside under a dated name,
/// or, when it cannot be moved, left alone and not written for the whole run.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    /// <summary>A server address in settings.json that asks for no server at all.</summary>
    public const string Off = "off";
    // Earlier builds wrote this to all three addresses without its ever being used; read that way it means unset.
    private const string UnusedOldDefault = "http://127.0.0.1:5080";
    // A repeated member counts as a broken file rather than failing when read.
    private static readonly JsonDocumentOptions s_fileJson = new() { AllowDuplicateProperties = false };

    /// <summary>Base address of the configuration server; "/game/gamedetailsdata" is asked under it. Empty: none.</summary>
    public string ConfigServer = "http://127.0.0.1:5080";
    /// <summary>Base address of the banner server; the manifest is "/ad/1.json" under it. Empty: none.</summary>
    public string BannerServer = "http://127.0.0.1:5080";
    /// <summary>Base address the stand-in ad networks fetch their creatives from ("/ads/creative/{id}"). Empty: none.</summary>
    public string AdServer = "http://127.0.0.1:5080";
    /// <summary>The store's details-page prefix; the game's identifier follows it directly.</summary>
    public string StorePagePrefix = "https://play.google.com/store/apps/details?id=";
    /// <summary>The quiz portal the promo links open.</summary>
    public string QuizPortal = "https://quiz.brandelwick.example/";
    /// <summary>Package names that the desktop reports as installed games of the maker.</summary>
    public List<string> InstalledPackages = new();
    /// <summary>The window's size, place and full screen at the end of the last windowed run.</summary>
    public WindowPlacement Window = WindowPlacement.Default;

    /// <summary>
    /// The three server addresses as settings.json gives them (config, banners, adverts): an http(s) address,
    /// <see cref="Off"/>, or null when the file leaves it unset (the embedded services then serve it).
    /// </summary>
    public string? ConfigServerSetting, BannerServerSetting, AdServerSetting;

    /// <summary>False when the file could be neither read nor moved aside: this run must not write it.</summary>
    public bool CanSave { get; private set; } = true;

    /// <summary>The members of the file as read, kept so that a save does not drop what this build does not know.</summary>
    private JsonObject _read = new();

    /// <summary>The settings of this run.</summary>
    public static GameSettings Current { get; set; } = new();

    /// <summary>Reads settings.json from the data folder, writing the defaults first when it is missing.
    /// Every problem is logged; call it once the log is open.</summary>
    public static GameSettings Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        var s = new GameSettings();
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            s.Save(dataDir);
            return s;
        }
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path), null, s_fileJson) is not JsonObject o)
                throw new JsonException("not a JSON object");
            // Touches every member, so a lone surrogate escape anywhere fails here and not later.
            _ = o.ToJsonString();
            s.Read(o);
        }
        catch (Exception e)
        {
            // Syntax, a repeated member, a lone surrogate, permissions, a lock: all keep the player's file.
            s = new GameSettings();
            s.KeepAside(path, dataDir, e.Message);
        }
        return s;
    }

    private void Read(JsonObject o)
    {
        _read = o;
        ConfigServerSetting = Address(o, "configServer");
        BannerServerSetting = Address(o, "bannerServer");
        AdServerSetting = Address(o, "adServer");
        if (ConfigServerSetting == UnusedOldDefault && BannerServerSetting == UnusedOldDefault && AdServerSetting == UnusedOldDefault)
            ConfigServerSetting = BannerServerSetting = AdServerSetting = null;
        StorePagePrefix = Text(o, "storePagePrefix") ?? StorePagePrefix;
        QuizPortal = Text(o, "quizPortal") ?? QuizPortal;
        var packages = o["installedPackages"];
        if (packages is JsonArray a)
        {
            foreach (var n in a)
                if (n is JsonValue v && v.TryGetValue(out string? p) && !string.IsNullOrWhiteSpace(p))
                    InstalledPackages.Add(p);
        }
        else if (packages != null)
        {
            Log.Info($"{FileName}: installedPackages is not a list of package names; it is left out");
        }
        var problems = new List<string>();
        Window = WindowPlacement.Read(o, problems);
        foreach (var problem in problems) Log.Info($"{FileName}: {problem}; the window's default is used for it");
    }

    private void KeepAside(string path, string dataDir, string reason)
    {
        try
        {
            var aside = DurableFile.MoveAside(path, "corrupt");
            Log.Info($"{FileName} could not be read ({reason}); moved it to {aside} and using the default settings");
            Save(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CanSave = false;
            Log.Info($"{FileName} could not be read ({reason}) and could not be moved aside ({e.Message}); " +
                "using the default settings and leaving the file as it is for this run");
        }
    }

    /// <summary>Writes the settings to the data folder as one durable replace; false (and a log line) when it cannot.</summary>
    public bool Save(string dataDir)
    {
        if (!CanSave) return false;
        try
        {
            Directory.CreateDirectory(dataDir);
            DurableFile.Write(Path.Combine(dataDir, FileName), Encoding.UTF8.GetBytes(ToJson()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Could not write {FileName}: {e.Message}");
            return false;
        }
    }

    /// <summary>Points every server at one base address (--services URL or the embedded server), or at none.</summary>
    public void UseServices(string? baseAddress)
    {
        var b = baseAddress?.TrimEnd('/') ?? "";
        ConfigServer = b;
        BannerServer = b;
        AdServer = b;
    }

    /// <summary>The file's contents: its own members as read, with this build's members set.</summary>
    public string ToJson()
    {
        var o = (JsonObject)_read.DeepClone();
        o["configServer"] = ConfigServerSetting ?? "";
        o["bannerServer"] = BannerServerSetting ?? "";
        o["adServer"] = AdServerSetting ?? "";
        o["storePagePrefix"] = StorePagePrefix;
        o["quizPortal"] = QuizPortal;
        o["installedPackages"] = new JsonArray(InstalledPackages.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray());
        Window.WriteTo(o);
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Keeps the window's size, place and full screen in settings.json, leaving every other member as the file has it.
    /// A file that cannot be read is not overwritten (the player may mend it); false and a log line then.
    /// </summary>
    public static bool SaveWindow(string dataDir, WindowPlacement window)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            JsonObject o;
            if (File.Exists(path))
            {
                if (JsonNode.Parse(File.ReadAllText(path), null, s_fileJson) is not JsonObject read)
                    throw new JsonException("not an object");
                o = read;
            }
            else
            {
                o = JsonNode.Parse(new GameSettings().ToJson())!.AsObject();
            }
            window.WriteTo(o);
            Directory.CreateDirectory(dataDir);
            DurableFile.Write(path, Encoding.UTF8.GetBytes(o.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Info($"{FileName} was not updated with the window's size and place: {e.Message}");
            return false;
        }
    }

    private static string? Text(JsonObject o, string name) =>
        o[name] is JsonValue v && v.TryGetValue(out string? t) ? t : null;

    /// <summary>A server address member: null when unset (absent or empty), "off", or an http(s) base address.</summary>
    private static string? Address(JsonObject o, string name)
    {
        var node = o[name];
        if (node == null) return null;
        var t = Text(o, name)?.Trim();
        if (t == null)
        {
            Log.Info($"{FileName}: {name} is not a text; the embedded services serve it");
            return null;
        }
        if (t.Length == 0) return null;
        if (string.Equals(t, Off, StringComparison.OrdinalIgnoreCase)) return Off;
        if (WebRequest.IsWebAddress(t))
            return t.TrimEnd('/');
        Log.Info($"{FileName}: {name} \"{(t.Length > 80 ? t[..80] + "..." : t)}\" is not an http or https address nor \"{Off}\"; the embedded services serve it");
        return null;
    }
}
