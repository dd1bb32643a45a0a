using BenchmarkDotNet.Attributes;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.Bench;

/// <summary>
/// The garage while the gameplay scene builds behind it: one garage frame at every point of the
/// background build (the Max column is the longest frame; target under 50 ms), and the time from
/// Play to the end of the first gameplay frame; and steady menu frames (idle, and with a finger dragging
/// the turntable) with the gameplay scene built and held, which should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MaxColumn]
[Outliers(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove)]
[InvocationCount(1)]
[WarmupCount(3)]
[IterationCount(60)]
public class GarageLoadBench
{
    private HeadlessHost? _host;
    private MainMenu_handler? _menu;

    [GlobalSetup]
    public void Setup()
    {
        _host = GameSetup.CreateHeadless(new HostOptions { Offline = true });
        if (!SceneManager.IsRegistered(MainMenu_handler.GamePlayScene))
            SceneManager.Register(MainMenu_handler.GamePlayScene, StandInGamePlay);
    }

    /// <summary>A fresh garage with the gameplay load just started (1 s after the garage starts).</summary>
    private void OpenGarage()
    {
        SceneManager.Load(GarageScene.SceneName);
        _host!.Step();
        _menu = Scene.FindFirst<MainMenu_handler>();
        _host.RunUntil(() => _menu!.async != null, 120);
    }

    [IterationSetup(Target = nameof(GarageFrameWhileGamePlayBuilds))]
    public void NextBuildFrame()
    {
        // Walk through the build one measured frame per iteration; start over once it is built.
        if (_menu?.async == null || _menu.async.IsBuilt || _host!.Scene.Name != GarageScene.SceneName) OpenGarage();
    }

    [Benchmark]
    public void GarageFrameWhileGamePlayBuilds() => _host!.Step();

    [IterationSetup(Target = nameof(PlayToFirstGamePlayFrame))]
    public void GarageReadyToPlay()
    {
        OpenGarage();
        _host!.RunUntil(() => _menu!.async!.IsBuilt && _menu.MainMenu_Panel.Shown(), 60 * 60);
    }

    [Benchmark]
    public void PlayToFirstGamePlayFrame()
    {
        _menu!.OnClick_Play();
        while (_host!.Scene.Name != MainMenu_handler.GamePlayScene) _host.Step();
        _host.Step();
    }

    [IterationSetup(Target = nameof(GarageSteadyFrame))]
    public void GarageOnMenu()
    {
        if (_menu != null && _host!.Scene.Name == GarageScene.SceneName && _menu.async is { IsBuilt: true } && _menu.MainMenu_Panel.Shown()) return;
        OpenGarage();
        _host!.RunUntil(() => _menu!.async!.IsBuilt && _menu.MainMenu_Panel.Shown(), 60 * 60);
        _host.Step(60);
    }

    [Benchmark]
    public void GarageSteadyFrame() => _host!.Step();

    private System.Numerics.Vector2 _finger;

    [IterationSetup(Target = nameof(GarageDragFrame))]
    public void GarageOnMenuWithFingerDown()
    {
        GarageOnMenu();
        _finger = new System.Numerics.Vector2(600, 300);
        Input.SetMouse(_finger, true);
        _host!.Step();
    }

    /// <summary>A menu frame while a finger drags the turntable round; should allocate nothing either.</summary>
    [Benchmark]
    public void GarageDragFrame()
    {
        _finger.X += 3;
        Input.SetMouse(_finger, true);
        _host!.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>Stands in for the gameplay scene until it is registered: a few thousand objects in chunks.</summary>
    private static IEnumerable<object?> StandInGamePlay(Scene scene)
    {
        for (int chunk = 0; chunk < 40; chunk++)
        {
            for (int i = 0; i < 100; i++)
            {
                var obj = scene.CreateObject("Block" + chunk + "_" + i);
                obj.Transform.LocalPosition = new System.Numerics.Vector3(i * 3, 0, chunk * 3);
                obj.AddComponent<MeshRenderer>().Static = true;
            }
            yield return null;
        }
    }
}
