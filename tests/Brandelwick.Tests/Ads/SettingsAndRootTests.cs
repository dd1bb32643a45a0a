/*
 * Covers the settings file and the advert root object. The settings tests put a file in a
 * temporary folder, call GameSettings.Load and compare both the resulting properties and what is
 * left on disk. A file that cannot be read is moved aside and replaced by defaults; if the move
 * fails, CanSave turns false and Save refuses, so the player's text is not overwritten. The last
 * test builds an AdsTestWorld with a second AdmobManager and follows the surviving one through a
 * scene load.
 */
using Brandelwick.Engine;
using Brandelwick.TestSupport;

namespace Brandelwick.Tests.Ads;

public sealed class SettingsAndRootTests
{
    [Fact]
    public void Settings_file_is_written_with_the_defaults_when_absent_and_read_back()
    {
        var dir = Directory.CreateTempSubdirectory("bw-settings-").FullName;
        try
        {
            var first = GameSettings.Load(dir);
            Assert.True(File.Exists(Path.Combine(dir, GameSettings.FileName)));
            var text = File.ReadAllText(Path.Combine(dir, GameSettings.FileName));
            // Only one value is edited in the text Load wrote, so the second Load must take
            // QuizPortal from the file while ConfigServer stays as it was.
            File.WriteAllText(Path.Combine(dir, GameSettings.FileName),
                text.Replace(first.QuizPortal, "https://quiz.example/play", StringComparison.Ordinal));

            var again = GameSettings.Load(dir);
            Assert.Equal("https://quiz.example/play", again.QuizPortal);
            Assert.Equal(first.ConfigServer, again.ConfigServer);
            again.UseServices("http://127.0.0.1:6000/");
            // One call redirects all three servers, and the trailing slash is dropped.
            Assert.Equal(("http://127.0.0.1:6000", "http://127.0.0.1:6000", "http://127.0.0.1:6000"), (again.ConfigServer, again.BannerServer, again.AdServer));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The rows are a truncated object, a repeated member, an escape for half a surrogate pair
    /// (well-formed JSON that cannot become text), the same escape inside a member the settings do
    /// not know, and a root that is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"configServer\": ")]
    [InlineData("{ \"configServer\": \"http://127.0.0.1:1\", \"configServer\": \"http://127.0.0.1:2\" }")]
    [InlineData("{ \"quizPortal\": \"\\ud800\" }")]
    [InlineData("{ \"notOurs\": [\"\\ud800\"] }")]
    [InlineData("[\"http://127.0.0.1:1\"]")]
    public void A_broken_settings_file_is_logged_moved_aside_whole_and_the_defaults_apply(string content)
    {
        var dir = Directory.CreateTempSubdirectory("bw-settings-").FullName;
        var lines = new List<string>();
        void Collect(LogLevel _, string t) => lines.Add(t);
        // Log.Written is static, so the collector is removed in finally; otherwise it would go on
        // receiving lines from later tests.
        Log.Written += Collect;
        try
        {
            File.WriteAllText(Path.Combine(dir, GameSettings.FileName), content);
            var s = GameSettings.Load(dir);
            Assert.Equal(new GameSettings().ConfigServer, s.ConfigServer);
            Assert.Contains(lines, l => l.Contains(GameSettings.FileName, StringComparison.Ordinal));
            var aside = Assert.Single(Directory.GetFiles(dir, GameSettings.FileName + ".corrupt-*"));
            // The copy must match byte for byte in meaning, so that a hand-edited file can still
            // be repaired by its owner.
            Assert.Equal(content, File.ReadAllText(aside));
            Assert.Contains(lines, l => l.Contains(Path.GetFileName(aside), StringComparison.Ordinal));
            Assert.True(s.CanSave);
            Assert.Null(GameSettings.Load(dir).ConfigServerSetting); // a fresh file of defaults took its place
        }
        finally
        {
            Log.Written -= Collect;
            Directory.Delete(dir, recursive: true);
        }
    }

    [NeedsReadOnlyFolderFact]
    public void A_broken_settings_file_that_cannot_be_moved_is_left_as_it_is_and_never_written_this_run()
    {
        const string content = "{ \"quizPortal\": \"https://quiz.example/\", ";
        // The callback writes the broken file while the folder still accepts writes. Moving a file
        // needs write access to its folder, so Load cannot put this one aside.
        using var folder = new ReadOnlyFolder(dir => File.WriteAllText(Path.Combine(dir, GameSettings.FileName), content));
        var s = GameSettings.Load(folder.Path);
        Assert.False(s.CanSave);
        // Save reports the refusal by returning false and does not throw.
        Assert.False(s.Save(folder.Path));
        Assert.Equal(content, File.ReadAllText(Path.Combine(folder.Path, GameSettings.FileName)));
    }

    /// <summary>
    /// Null in the first column leaves the member out of the file. An http address loses its
    /// trailing slash and "off" is kept as a setting of its own, while empty text, another scheme
    /// or plain words all read as unset.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("off", "off")]
    [InlineData("http://10.0.0.5:7000/", "http://10.0.0.5:7000")]
    [InlineData("ftp://10.0.0.5/", null)]
    [InlineData("not an address", null)]
    public void Server_addresses_in_the_file_are_an_http_address_off_or_unset(string? written, string? setting)
    {
        var dir = Directory.CreateTempSubdirectory("bw-settings-").FullName;
        try
        {
            // The comma belongs to the optional member, so the JSON stays valid with or without
            // it.
            var member = written == null ? "" : $"\"bannerServer\": \"{written}\",";
            File.WriteAllText(Path.Combine(dir, GameSettings.FileName), $"{{ {member} \"quizPortal\": \"https://quiz.example/\", \"windowWidth\": 1600 }}");
            var s = GameSettings.Load(dir);
            Assert.Equal(setting, s.BannerServerSetting);
            Assert.Null(s.ConfigServerSetting);
            // Members this build does not know survive a save.
            Assert.True(s.Save(dir));
            Assert.Contains("\"windowWidth\": 1600", File.ReadAllText(Path.Combine(dir, GameSettings.FileName)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_advert_root_keeps_its_music_across_scene_loads_and_a_second_root_is_destroyed()
    {
        // The world already has its own root, so this callback adds a duplicate to the same scene.
        using var world = new AdsTestWorld(null, extra: scene =>
        {
            var extraRoot = scene.CreateObject("SecondRoot");
            extraRoot.AddComponent<AdmobManager>();
        });
        world.Host.Step();

        var root = AdmobManager.instance!;
        Assert.Equal("AdmobManager", root.Name);
        Assert.True(root.Source!.IsPlaying);
        Assert.True(root.Source.Loop);
        Assert.Null(Scene.Find("SecondRoot"));
        // The video reward component sits on the same object as the root, so it survives or goes
        // with it.
        Assert.Same(root, AdmobvideoReward.Instance!.GetComponent<AdmobManager>());

        // The new scene is registered empty, so whatever is found after the load was carried over
        // from the old one.
        SceneManager.Register("Other", _ => { });
        world.Host.LoadScene("Other");
        world.Host.Step();
        Assert.Same(root, AdmobManager.instance);
        Assert.True(root.Source.IsPlaying);
        Assert.NotNull(AdmobManagerInt.Instance);
        // A static reference can outlast its scene object, so Exists is asked as well as the null
        // check.
        Assert.True(AdmobManagerInt.Instance.Object.Exists());
        Assert.True(ServerDataManager.Instance!.Object.Exists());
        Assert.True(Singleton<APIManager>.Instance.Object.Exists());
        // Exactly one is left: the load neither lost the manager nor added another.
        Assert.Single(Scene.FindAll<APIManager>());
    }
}
