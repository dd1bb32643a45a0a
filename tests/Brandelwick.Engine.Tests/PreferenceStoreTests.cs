using Brandelwick.Engine;

namespace Brandelwick.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bw-prefs-").FullName;
    private readonly List<string> _log = new();
    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public PreferenceStoreTests() => Log.Written += OnLog;

    private void OnLog(LogLevel level, string line) => _log.Add(line);

    public void Dispose()
    {
        Log.Written -= OnLog;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_new_store_and_every_set_is_written_through()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("GameScore", 700);
        store.SetString("Quality", "Low");
        Assert.Equal(2, store.WriteCount);
        var again = new PreferenceStore(PrefsPath);
        Assert.Equal(700, again.GetInt("GameScore", 100));
        Assert.Equal("Low", again.GetString("Quality", "High"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void A_missing_key_returns_the_readers_default_and_writes_nothing()
    {
        var store = new PreferenceStore(PrefsPath);
        Assert.Equal(4, store.GetInt("StarM3", 4));
        Assert.Equal("High", store.GetString("Quality", "High"));
        Assert.Equal(0, store.WriteCount);
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public void A_value_of_the_other_type_reads_as_the_default()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetString("GameScore", "lots");
        Assert.Equal(100, store.GetInt("GameScore", 100));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_corrupt_file_is_moved_aside_and_defaults_apply(string content)
    {
        File.WriteAllText(PrefsPath, content);
        var store = new PreferenceStore(PrefsPath);
        Assert.Equal(100, store.GetInt("GameScore", 100));
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(_log, l => l.Contains("corrupt") && l.Contains(Path.GetFileName(aside)));
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_intact()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("GameScore", 300);
        var before = File.ReadAllText(PrefsPath);
        // A directory where the temporary file would go makes the write fail.
        Directory.CreateDirectory(PrefsPath + ".tmp");
        store.SetInt("GameScore", 900);
        Assert.Equal(before, File.ReadAllText(PrefsPath));
        Assert.Equal(300, new PreferenceStore(PrefsPath).GetInt("GameScore", 100));
        Assert.Contains(_log, l => l.StartsWith("Could not save preferences"));
        Assert.Equal(900, store.GetInt("GameScore", 100)); // the run goes on with the new value
    }

    [Fact]
    public void Keys_keep_their_exact_spelling_including_spaces()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("Stop Popup", 1);
        store.SetInt("Game Won", 3);
        var json = File.ReadAllText(PrefsPath);
        Assert.Contains("\"Stop Popup\": 1", json);
        Assert.Contains("\"Game Won\": 3", json);
    }
}
