using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>
/// Holds the advert identifiers (the configuration answer replaces the scene's values) and registers the
/// install with the configuration server once.
/// </summary>
public class ServerDataManager : Component
{
    public static ServerDataManager? Instance;
    private const string RegistrationFunction = "adddetails";

    /// <summary>Not read by the game.</summary>
    public string AdmobAppId = "primary-sample-app";
    public string AdmobIntId = "";
    public string AdmobVideoId = "";
    public string AdmobBnrId = "";
    public string AdmobNativeId = "";
    public string AdmobOpenAppId = "";
    public string SecondNetAppID = "";
    public string SecondNetIntID = "";
    public string SecondNetVideoID = "";
    public string GameName = "";
    public string PkgName = "";
    public string TokenNum = "";

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame()
    {
        Instance = this;
        if (Prefs.GetInt(Keys.FirstTime, Keys.FirstTimeDefault) == 0)
        {
            if (!APIManager.HasServer(RegistrationFunction))
            {
                // Nothing can go out without a server, so the install is left for a later run that has one.
                Log.Info("No configuration server is set; " + RegistrationFunction + " is not sent");
                return;
            }
            if (!App.IsOnline)
            {
                // Offline sends nothing at all; a later run with a connection registers the install.
                Log.Info("No internet connection; " + RegistrationFunction + " is not sent");
                return;
            }
            StartSequence(Upload());
            // Written as the upload starts: a failed registration is not tried again.
            Prefs.SetInt(Keys.FirstTime, 1);
        }
    }

    private IEnumerator<Wait> Upload()
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("name", GameName),
            new("package_name", PkgName),
            new("token_no", TokenNum),
        };
        var request = APIManager.StartRequest(APIManager.Method.Post, RegistrationFunction, form);
        yield return Wait.For(request);
        if (request.Result == WebResult.Success) Log.Info("Token Success!");
        else Log.Info(request.Error);
    }
}
