using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.Tests.Garage;

/// <summary>A headless garage with a stand-in gameplay scene, built over a few frames like the real one.</summary>
internal sealed class GarageRun : IDisposable
{
    public const string GamePlayMarker = "GamePlayMarker";

    public GarageRun(Action? seed = null, bool toMenu = true, bool realGamePlay = false, string startScene = GarageScene.SceneName,
        bool holdBuild = false)
    {
        HoldBuild = holdBuild;
        Host = GameSetup.CreateHeadless(new HostOptions { Offline = true });
        if (!realGamePlay) SceneManager.Register(MainMenu_handler.GamePlayScene, StandInGamePlay);
        seed?.Invoke();
        Host.LoadScene(startScene);
        Host.Step();
        if (toMenu) ToMenu();
    }

    public HeadlessHost Host { get; }

    public MainMenu_handler Menu => Scene.FindFirst<MainMenu_handler>() ?? throw new InvalidOperationException("No garage controller");

    /// <summary>Past the start panel: the main menu shows 6 seconds after the garage starts.</summary>
    public void ToMenu() => Host.RunUntil(() => Menu.MainMenu_Panel.Shown(), 60 * 7);

    public bool InGamePlay => Host.Scene.Name == MainMenu_handler.GamePlayScene;

    public static int Stored(string key) => Prefs.GetInt(key, -1);

    /// <summary>While true the stand-in gameplay scene keeps building (a slow load).</summary>
    public bool HoldBuild { get; set; }

    /// <summary>How many times the stand-in gameplay scene began to build.</summary>
    public int GamePlayBuilds { get; private set; }

    private IEnumerable<object?> StandInGamePlay(Scene scene)
    {
        GamePlayBuilds++;
        while (HoldBuild) yield return null;
        for (int i = 0; i < 10; i++)
        {
            scene.CreateObject("Block" + i);
            yield return null;
        }
        scene.CreateObject(GamePlayMarker);
    }

    public void Dispose() => Host.Dispose();
}
