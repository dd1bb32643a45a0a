using Brandelwick.Engine;
using Brandelwick.Engine.UI;
using Brandelwick.TestSupport;

namespace Brandelwick.Tests.Progress;

public sealed class SaveNoticeTests
{
    [NeedsReadOnlyFolderFact]
    public void A_run_that_cannot_save_says_so_on_every_screen_and_in_the_log()
    {
        using var folder = new ReadOnlyFolder(dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"GameScore\":6700,"));
        var lines = new List<string>();
        void Collect(LogLevel _, string t) => lines.Add(t);
        Log.Written += Collect;
        try
        {
            using var host = GameSetup.CreateHeadless();
            // The player's own file, which can be neither read nor moved aside, stands in for the run's store.
            Prefs.Store = new PreferenceStore(Path.Combine(folder.Path, "prefs.json"));
            host.LoadScene(GarageScene.SceneName);
            host.Step(2);
            AssertNoticeShown(host.Scene.Name);
            SceneManager.LoadNow("GamePlay");
            host.Step(2);
            AssertNoticeShown("GamePlay");
            Assert.Contains(lines, l => l.StartsWith("On screen: Progress is not saved this run", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("saving nothing this run", StringComparison.Ordinal));
        }
        finally { Log.Written -= Collect; }
    }

    private static void AssertNoticeShown(string scene)
    {
        var notice = UiLayout.Canvases().Select(c => c.Object).SingleOrDefault(o => o.Name == SaveNotice.ObjectName);
        Assert.True(notice != null, "no notice in " + scene);
        var text = notice!.GetComponentInChildren<Text>()!;
        Assert.True(text.Object.ActiveInHierarchy);
        Assert.StartsWith("Progress is not saved this run (prefs.json could not be read and could not be moved aside)", text.Value);
    }

    [Fact]
    public void A_run_that_saves_shows_no_notice()
    {
        using var host = GameSetup.CreateHeadless();
        host.LoadScene(GarageScene.SceneName);
        host.Step(2);
        Assert.DoesNotContain(UiLayout.Canvases(), c => c.Object.Name == SaveNotice.ObjectName);
    }
}
