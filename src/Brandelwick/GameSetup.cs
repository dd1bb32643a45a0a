using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;

namespace Brandelwick;

/// <summary>Wires the game into the engine: identity, scenes, and the reset of class-wide state.</summary>
public static class GameSetup
{
    public const string Identifier = "com.brandelwick.driving";
    /// <summary>The game's name: the window's title and the folder its saves live in.</summary>
    public const string Name = "Brandelwick";
    public const string LogFileName = "brandelwick.log";

    public static void Configure()
    {
        App.Identifier = Identifier;
        Runtime.RegisterReset(GameStatics.ResetAll);
        RegisterScenes();
    }

    /// <summary>Every scene builder of the game, by scene name.</summary>
    public static void RegisterScenes()
    {
        SceneManager.Register("Empty", _ => { });
        SceneManager.Register(BootScene.SceneName, BootScene.Build);
        SceneManager.Register(GarageScene.SceneName, GarageScene.Build);
        GamePlayScene.Register();
    }

    /// <summary>A headless run of the game in a data folder (a fresh temporary one when none is given).</summary>
    public static HeadlessHost CreateHeadless(HostOptions? options = null)
    {
        Configure();
        options ??= new HostOptions();
        options.LogFileName = LogFileName;
        var host = new HeadlessHost(options);
        return host;
    }
}
