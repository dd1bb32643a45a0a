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
        DataFolder.GameName = Name;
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

    /// <summary>
    /// Locks the run's data folder and opens its log, so that what start-up reads (settings.json) can report to it.
    /// Null, with the line to show, when the folder cannot be used or another game holds it.
    /// </summary>
    public static DataFolderLock? OpenDataFolder(GameOptions options, out string? problem)
    {
        problem = null;
        try
        {
            DataFolder.GameName = Name;
            var folder = DataFolder.Open(DataFolder.Resolve(options.DataDir, Name));
            Log.OpenFile(Path.Combine(folder.Path, LogFileName));
            return folder;
        }
        catch (DataFolderException e)
        {
            problem = e.Message;
            return null;
        }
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
