using System.Text.Json;
using System.Text.Json.Nodes;
using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>
/// Where the maker's services live and what the desktop counts as installed: settings.json in the data folder,
/// written with the defaults when absent. The command line's --services overrides the two server addresses.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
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

    /// <summary>The settings of this run.</summary>
    public static GameSettings Current { get; set; } = new();

    /// <summary>Reads settings.json from the data folder, writing the defaults first when it is missing.
    /// A broken file is logged and the defaults apply (the file is left as it is for the player to mend).</summary>
    public static GameSettings Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        var s = new GameSettings();
        if (!File.Exists(path))
        {
            try
            {
                Directory.CreateDirectory(dataDir);
                File.WriteAllText(path, s.ToJson());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info($"Could not write {FileName}: {e.Message}");
            }
            return s;
        }
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path), null, s_fileJson) is not JsonObject o)
                throw new JsonException("not an object");
            s.ConfigServer = Text(o, "configServer") ?? s.ConfigServer;
            s.BannerServer = Text(o, "bannerServer") ?? s.BannerServer;
            s.AdServer = Text(o, "adServer") ?? s.AdServer;
            s.StorePagePrefix = Text(o, "storePagePrefix") ?? s.StorePagePrefix;
            s.QuizPortal = Text(o, "quizPortal") ?? s.QuizPortal;
            if (o["installedPackages"] is JsonArray a)
                foreach (var n in a)
                    if (n is JsonValue v && v.TryGetValue(out string? p) && !string.IsNullOrWhiteSpace(p))
                        s.InstalledPackages.Add(p);
            var problems = new List<string>();
            s.Window = WindowPlacement.Read(o, problems);
            foreach (var problem in problems) Log.Info($"{FileName}: {problem}; the window's default is used for it");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Info($"{FileName} could not be read ({e.Message}); using the default settings");
            return new GameSettings();
        }
        return s;
    }

    /// <summary>Points every server at one base address (--services URL or the embedded server), or at none.</summary>
    public void UseServices(string? baseAddress)
    {
        var b = baseAddress?.TrimEnd('/') ?? "";
        ConfigServer = b;
        BannerServer = b;
        AdServer = b;
    }

    public string ToJson()
    {
        var o = new JsonObject
        {
            ["configServer"] = ConfigServer,
            ["bannerServer"] = BannerServer,
            ["adServer"] = AdServer,
            ["storePagePrefix"] = StorePagePrefix,
            ["quizPortal"] = QuizPortal,
            ["installedPackages"] = new JsonArray(InstalledPackages.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray()),
        };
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
            // Written beside and moved over, so a crash half way leaves the old file whole.
            var temp = path + ".new";
            File.WriteAllText(temp, o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, path, overwrite: true);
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
}
