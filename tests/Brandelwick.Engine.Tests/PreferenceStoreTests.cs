/*
 * Exercises PreferenceStore against real files in a temporary folder: when sets are written, what
 * reads return, and what becomes of a file that cannot be read, moved or saved. A set changes the
 * value in memory at once, and EndOfFrame or Flush carries it towards the file. The usual check is
 * therefore to set, flush, and then read the file or open a second store on the same path, which
 * knows only what was written. Log lines are gathered during each test, because some failures are
 * reported there and not thrown.
 */
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;
using Brandelwick.TestSupport;

namespace Brandelwick.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bw-prefs-").FullName;
    /// <summary>
    /// Filled under a lock, so lines logged from different threads cannot upset the list.
    /// </summary>
    private readonly List<string> _log = new();
    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public PreferenceStoreTests() => Log.Written += OnLog;

    private void OnLog(LogLevel level, string line)
    {
        lock (_log) _log.Add(line);
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Flushes and hands back the same store, so a check can be chained on it. Without the flush a
    /// reader of the file could come before the write.
    /// </summary>
    private static PreferenceStore Saved(PreferenceStore store)
    {
        store.Flush();
        return store;
    }

    [Fact]
    public void Sets_take_effect_at_once_and_reach_the_file_together_in_one_write()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("GameScore", 700);
        store.SetString("Quality", "Low");
        Assert.Equal(700, store.GetInt("GameScore", 100));
        // Reads already see 700 while nothing has been written: the sets are still only in memory.
        Assert.Equal(0, store.WriteCount);
        store.EndOfFrame();
        store.Flush();
        // The frame's end commits both sets together, and the flush after it adds no second commit
        // or write.
        Assert.Equal((1, 1), (store.CommitCount, store.WriteCount));
        var again = new PreferenceStore(PrefsPath);
        Assert.Equal(700, again.GetInt("GameScore", 100));
        Assert.Equal("Low", again.GetString("Quality", "High"));
        // The save leaves no temporary file beside the real one.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    private sealed class CompletesAMission : Component
    {
        protected override void OnFrame()
        {
            // Acting in a single frame puts all four changes into one commit. Without this test
            // every frame would add another 600 to the score.
            if (GameTime.FrameCount != 2) return;
            // No score is stored yet, so the default counts as the starting value: 100 + 600 =
            // 700.
            Prefs.AddInt("GameScore", 600, 100);
            Prefs.SetInt("StarM3", 3);
            Prefs.SetInt("LastMissionplayed", 3);
            Prefs.SetInt("Game Won", 1);
        }
    }

    [Fact]
    public void The_sets_of_one_frame_are_written_once_at_its_end()
    {
        using var host = new HeadlessHost(new HostOptions { DataDir = _dir });
        host.Scene.CreateObject("Mission").AddComponent<CompletesAMission>();
        host.Step(4);
        Assert.Equal(1, Prefs.Store.CommitCount); // handed over by the frame itself, not by a flush
        Prefs.Store.Flush();
        Assert.Equal((1, 1), (Prefs.Store.CommitCount, Prefs.Store.WriteCount));
        // A fresh store shows what reached the disk; the one the host uses would answer from
        // memory.
        var file = new PreferenceStore(PrefsPath);
        Assert.Equal((700, 3, 3, 1), (file.GetInt("GameScore"), file.GetInt("StarM3"), file.GetInt("LastMissionplayed"), file.GetInt("Game Won")));
    }

    [Fact]
    public void A_missing_key_returns_the_readers_default_and_writes_nothing()
    {
        // Flushing a store in which nothing was set must not create the file, and neither may the
        // reads below.
        var store = Saved(new PreferenceStore(PrefsPath));
        Assert.Equal(4, store.GetInt("StarM3", 4));
        Assert.Equal("High", store.GetString("Quality", "High"));
        Assert.Equal(0, Saved(store).WriteCount);
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public void A_value_of_the_other_type_reads_as_the_default()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetString("GameScore", "lots");
        Assert.Equal(100, store.GetInt("GameScore", 100));
    }

    /// <summary>
    /// The cases are broken syntax, a root that is not an object, an empty file, a key given twice,
    /// and half a surrogate pair as a value, as a key and inside a nested array. The last ones are
    /// well-formed to look at but cannot become a valid string, so opening has to catch them too.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{\"GameScore\":1,\"GameScore\":2}")]
    [InlineData("{\"GameScore\":6700,\"Quality\":\"\\ud800\"}")]
    [InlineData("{\"\\ud800\":1}")]
    [InlineData("{\"GameScore\":6700,\"kept\":[\"\\ud800\"]}")]
    public void A_file_that_cannot_be_parsed_is_moved_aside_whole_and_defaults_apply(string content)
    {
        File.WriteAllText(PrefsPath, content);
        var store = new PreferenceStore(PrefsPath);
        Assert.Equal(100, store.GetInt("GameScore", 100));
        Assert.False(File.Exists(PrefsPath));
        // The name ends in a varying part, so it is found by pattern; Single also proves that only
        // one copy was made.
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(_log, l => l.Contains("could not be read") && l.Contains(Path.GetFileName(aside)));
        // The run saves again into a new file; the kept one is not touched.
        store.SetInt("GameScore", 300);
        // Opens a second store on the path just flushed, so 300 comes from the new file.
        Assert.Equal(300, new PreferenceStore(Saved(store).FilePath!).GetInt("GameScore", 100));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void A_file_locked_by_another_program_is_kept_aside_not_replaced()
    {
        File.WriteAllText(PrefsPath, "{\"GameScore\":6700,\"StarM1\":3}");
        PreferenceStore store;
        // The exclusive handle is open only while the store is constructed, which makes its read
        // fail. It is closed again before anything is saved.
        using (new FileStream(PrefsPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            store = new PreferenceStore(PrefsPath);
        // The content may be perfectly good, so the name says unreadable and not corrupt.
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.unreadable-*"));
        store.SetInt("GameScore", 700);
        Saved(store);
        Assert.Equal("{\"GameScore\":6700,\"StarM1\":3}", File.ReadAllText(aside));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_moved_aside()
    {
        // A folder at this path cannot be opened as a file, so it takes the unreadable route and
        // is moved with its contents.
        Directory.CreateDirectory(PrefsPath);
        File.WriteAllText(Path.Combine(PrefsPath, "inside"), "x");
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("GameScore", 700);
        Saved(store);
        var aside = Assert.Single(Directory.GetDirectories(_dir, "prefs.json.unreadable-*"));
        Assert.True(File.Exists(Path.Combine(aside, "inside")));
        Assert.Equal(700, new PreferenceStore(PrefsPath).GetInt("GameScore"));
    }

    [NeedsReadOnlyFolderTheory]
    [InlineData("{ \"GameScore\": 6700, ")]
    [InlineData("{\"GameScore\":6700,\"GameScore\":6700}")]
    public void A_broken_file_that_cannot_be_moved_is_left_alone_and_the_run_saves_nothing(string content)
    {
        // The callback puts the broken file in place while the folder can still be written to.
        using var folder = new ReadOnlyFolder(dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), content));
        var path = Path.Combine(folder.Path, "prefs.json");
        var store = new PreferenceStore(path);
        // With the file neither readable nor movable, saving would overwrite it. The store gives a
        // reason for not saving and works from memory: the set below reads back as 700, yet no
        // write is counted.
        Assert.NotNull(store.NotSavingReason);
        Assert.Contains(_log, l => l.Contains("could not be moved aside") && l.Contains("saving nothing this run"));
        store.SetInt("GameScore", 700);
        Assert.Equal(700, store.GetInt("GameScore"));
        Assert.Equal(0, Saved(store).WriteCount);
        Assert.Equal(content, File.ReadAllText(path));
    }

    [NeedsSmallDiskFact]
    public void On_a_full_disk_a_save_fails_with_a_line_the_old_file_stays_and_saving_resumes_once_there_is_room()
    {
        using var disk = new SmallDisk();
        var path = Path.Combine(disk.Path, "prefs.json");
        var store = new PreferenceStore(path);
        store.SetInt("GameScore", 6700);
        Saved(store);
        var before = File.ReadAllText(path);
        disk.Fill();
        store.SetInt("GameScore", 6900);
        // The long text makes this save need far more room than the one before, so it cannot fit
        // on the filled disk.
        store.SetString("Quality", new string('x', 8000));
        Saved(store);
        Assert.Equal(before, File.ReadAllText(path));
        Assert.Single(_log, l => l.StartsWith("Could not save preferences"));
        // The failed save leaves no partial file behind, only the filler and the old preferences.
        Assert.Equal(new[] { "filler", "prefs.json" }, Directory.GetFiles(disk.Path).Select(Path.GetFileName).Order());
        Assert.Equal(6900, store.GetInt("GameScore")); // the run goes on with the new value
        disk.Free();
        // A new value gives the store something to save; a successful save after a failed one is
        // announced in the log.
        store.SetInt("GameScore", 7100);
        Saved(store);
        Assert.Equal(7100, new PreferenceStore(path).GetInt("GameScore"));
        Assert.Contains(_log, l => l.StartsWith("Preferences are saved") && l.EndsWith("again"));
    }

    /// <summary>
    /// The first two cases would wrap round in plain integer arithmetic: 600 added to a value 100
    /// below the maximum must give the maximum, not a negative score.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 100, 600, int.MaxValue)]
    [InlineData(int.MinValue + 1, -5, int.MinValue)]
    [InlineData(6700, 600, 7300)]
    [InlineData(-300, 200, -100)]
    public void Adding_to_an_integer_stops_at_the_ends_of_its_range(int stored, int amount, int expected)
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("GameScore", stored);
        // The key is already stored, so the default of 100 plays no part in the sum.
        Assert.Equal(expected, store.AddInt("GameScore", amount, 100));
        Assert.Equal(expected, store.GetInt("GameScore", 100));
    }

    [Fact]
    public void Numbers_beyond_the_integer_range_read_as_its_ends_and_values_the_game_does_not_use_survive_a_save()
    {
        File.WriteAllText(PrefsPath, "{\"GameScore\":10000000000,\"Debt\":-10000000000,\"Volume\":0.5,\"Tags\":[1,\"a\"],\"Flag\":true}");
        var store = new PreferenceStore(PrefsPath);
        Assert.Equal(int.MaxValue, store.GetInt("GameScore", 100));
        Assert.Equal(int.MinValue, store.GetInt("Debt", 0));
        // A fraction is not cut down to 0; it counts as no integer, and the reader's default is
        // returned.
        Assert.Equal(7, store.GetInt("Volume", 7));
        // Setting an unrelated key forces the whole file to be rewritten, which is where the
        // untouched values could get lost.
        store.SetInt("PlayerNo", 2);
        Saved(store);
        var json = File.ReadAllText(PrefsPath);
        Assert.Contains("\"Volume\": 0.5", json);
        Assert.Contains("\"Flag\": true", json);
        Assert.Equal(2, new PreferenceStore(PrefsPath).GetInt("PlayerNo"));
        // How the array is laid out over lines does not matter, so blanks and line feeds are taken
        // out first.
        Assert.Contains("[1,\"a\"]", json.Replace(" ", "").Replace("\n", ""));
    }

    [Fact]
    public void Keys_keep_their_exact_spelling_including_spaces()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("Stop Popup", 1);
        store.SetInt("Game Won", 3);
        Saved(store);
        var json = File.ReadAllText(PrefsPath);
        // The raw text is searched, because reading back through a store would not show a key
        // changed the same way both ways.
        Assert.Contains("\"Stop Popup\": 1", json);
        Assert.Contains("\"Game Won\": 3", json);
    }
}
