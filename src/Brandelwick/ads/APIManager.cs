using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brandelwick.Engine;
using Brandelwick.Engine.Ads;

namespace Brandelwick;

/// <summary>The configuration client: once per run, when online, asks the server for the game details.</summary>
public class APIManager : Singleton<APIManager>
{
    public enum Method
    {
        Post = 0,
        Get = 1,
    }

    /// <summary>The configuration server's base address followed by "/game".</summary>
    public static string endPointUrl = "";

    // A repeated member would otherwise surface as an exception when read, in the middle of a frame.
    private static readonly JsonDocumentOptions s_answerJson = new() { AllowDuplicateProperties = false };

    protected override void OnFirstFrame()
    {
        Object.KeepAcrossSceneLoads();
        StartSequence(wait());
    }

    private IEnumerator<Wait> wait()
    {
        while (!AdGate.Online) yield return Wait.NextFrame;
        var form = new List<KeyValuePair<string, string>>();
        yield return Wait.Seconds(2f);
        Instance.StartSequence(SendWebRequest(Method.Get, "gamedetailsdata", form, GetSucssesResponse, GetFailResponse));
    }

    public void CallAPI(Method method, string function, List<KeyValuePair<string, string>> formData, Action<string> OnSuccess, Action<string> OnFailed) =>
        StartSequence(SendWebRequest(method, function, formData, OnSuccess, OnFailed));

    public IEnumerator<Wait> SendWebRequest(Method method, string function, List<KeyValuePair<string, string>> formData, Action<string> OnSuccess, Action<string> OnFailed)
    {
        var request = StartRequest(method, function, formData);
        yield return Wait.For(request);
        // An error status still carries a body worth reading; only a transport failure is a failure here.
        if (request.Result != WebResult.ConnectionError)
        {
            OnSuccess(request.Text);
        }
        else
        {
            Log.Info($"The {function} request failed: {request.Error}");
            OnFailed(request.Error);
        }
    }

    /// <summary>True when <see cref="endPointUrl"/> names an http or https server.</summary>
    internal static bool HasServer(string function) =>
        Uri.TryCreate(endPointUrl + "/" + function, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Sends one request under <see cref="endPointUrl"/>. Only http and https addresses go out.</summary>
    internal static WebRequest StartRequest(Method method, string function, List<KeyValuePair<string, string>> formData)
    {
        var address = endPointUrl + "/" + function;
        if (!HasServer(function))
        {
            // Keeps a missing or odd setting from turning into a local file read.
            Log.Info($"No configuration server is set; {function} is not sent");
            address = "unset:/" + function;
        }
        var request = method == Method.Get ? WebRequest.Get(address, AnswerKind.Configuration) : WebRequest.PostForm(address, formData, AnswerKind.Configuration);
        return request.Send();
    }

    public void GetSucssesResponse(string data)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(data, null, s_answerJson);
        }
        catch (JsonException)
        {
            Log.Info("Game details answer is not JSON; adverts stay as they are");
            return;
        }
        Log.Info(FirstPart(root?.ToJsonString() ?? "null"));
        if (root is not JsonObject answer || !answer.TryGetPropertyValue("status", out var status))
        {
            Log.Info("Game details answer has no status; adverts stay as they are");
            return;
        }
        if (TextForm(status).Trim() != "200") return;
        if (answer["data"] is not JsonArray entries)
        {
            Log.Info("Game details answer has no data list; adverts stay as they are");
            return;
        }
        Log.Info(entries.Count.ToString(CultureInfo.InvariantCulture));
        var holder = ServerDataManager.Instance;
        if (holder == null)
        {
            Log.Info("No advert id holder; the game details are not applied");
            return;
        }
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i] as JsonObject;
            if (!Field(entry, "token_no", out var token)) return;
            if (token != holder.TokenNum) continue;

            ReadCaps(entry!);
            if (!Field(entry, "name", out var name)) return;
            Log.Info("name==>" + name);
            // In this order; a field that cannot be read stops here and leaves the rest as they were.
            holder.GameName = name;
            holder.TokenNum = token;
            if (!Field(entry, "admob_init", out var text)) return;
            holder.AdmobIntId = text;
            if (!Field(entry, "admob_rewarded", out text)) return;
            holder.AdmobVideoId = text;
            if (!Field(entry, "unity_appid", out text)) return;
            holder.SecondNetAppID = text;
            if (!Field(entry, "unity_init", out text)) return;
            holder.SecondNetIntID = text;
            if (!Field(entry, "unity_reward", out text)) return;
            holder.SecondNetVideoID = text;

            if (!entry!.TryGetPropertyValue("start_ad", out var startAd))
            {
                Log.Info("Game details entry has no start_ad; adverts stay as they are");
                return;
            }
            var datamanager = Datamanager.Instance;
            if (TextForm(startAd).Trim() == "false")
            {
                if (datamanager != null) datamanager.isads = 0;
                Log.Info("0000000000000");
            }
            else
            {
                if (datamanager != null) datamanager.isads = 1;
                Log.Info("1111111111111");
            }
            return;
        }
    }

    /// <summary>Optional frequency caps of the entry ("ad_gap_seconds", "ad_first_after_seconds"); absent ones keep their defaults.</summary>
    internal static void ReadCaps(JsonObject entry)
    {
        if (Seconds(entry, "ad_gap_seconds") is { } gap) AdCaps.MinGapSeconds = gap;
        if (Seconds(entry, "ad_first_after_seconds") is { } first) AdCaps.FirstAfterSeconds = first;
    }

    private static double? Seconds(JsonObject entry, string key)
    {
        if (!entry.TryGetPropertyValue(key, out var node)) return null;
        if (node is JsonValue v && v.TryGetValue(out double seconds) && seconds >= 0 && seconds <= 86400) return seconds;
        Log.Info($"Game details entry has an unusable {key}; the default cap stays");
        return null;
    }

    /// <summary>The most of the answer's text that goes to the log.</summary>
    public const int LoggedAnswerLength = 2048;

    // A large answer would otherwise fill the log on every run.
    private static string FirstPart(string text) =>
        text.Length <= LoggedAnswerLength ? text : text[..LoggedAnswerLength] + "...";

    public void GetFailResponse(string data)
    {
    }

    /// <summary>The JSON reader's text form of a value: strings with their quotes, numbers as printed.</summary>
    private static string TextForm(JsonNode? node) => node == null ? "null" : node.ToJsonString();

    /// <summary>An entry field as text, with every surrounding double quote removed; false (logged) when missing.</summary>
    private static bool Field(JsonObject? entry, string key, out string text)
    {
        if (entry == null || !entry.TryGetPropertyValue(key, out var node))
        {
            Log.Info($"Game details entry has no {key}; handling stops there");
            text = "";
            return false;
        }
        text = node is JsonValue v && v.TryGetValue(out string? s) ? s.Trim('"') : TextForm(node).Trim('"');
        return true;
    }
}
