/*
 * Starts the game on data folders that are files, held by another game, read-only, on a full disk
 * or wanted by two games at once, and checks the exit code, the message and what is left of the
 * saved progress. Most runs call Program.Main inside the test process through Play, which captures
 * the console; the settings test starts just the services, and the test of two games starts real
 * processes. GameSettings.Current is shared by the whole process and changes with a start, so Play
 * and Dispose both reset it.
 */
using System.Diagnostics;
using Brandelwick.Desktop;
using Brandelwick.Engine;
using Brandelwick.TestSupport;

namespace Brandelwick.EndToEnd.Tests;

/// <summary>The command line's runs on data folders that cannot be used, are shared, or fill up.</summary>
public sealed class DataFolderRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bw-e2e-folder-").FullName;

    public void Dispose()
    {
        GameSettings.Current = new GameSettings();
        // Nothing is caught here, so on a system that refuses to delete open files a handle left
        // open by a test makes it fail.
        Directory.Delete(_dir, recursive: true);
    }

    private static (int Code, string Out, string Err) Play(params string[] args)
    {
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        var (o, e) = (Console.Out, Console.Error);
        Console.SetOut(stdout);
        Console.SetError(stderr);
        // Tuple elements are evaluated from left to right, so the run has ended before the two
        // writers are read.
        try { return (Program.Main(args), stdout.ToString(), stderr.ToString()); }
        finally
        {
            Console.SetOut(o);
            Console.SetError(e);
            GameSettings.Current = new GameSettings();
        }
    }

    /// <summary>
    /// A refusal is exit code 2 and a single line on standard error that names both the folder and
    /// the reason.
    /// </summary>
    private static void AssertRefusedWithOneLine((int Code, string Out, string Err) run, string folder, string reason)
    {
        Assert.Equal(2, run.Code);
        var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(folder, line);
        Assert.Contains(reason, line);
        // Lines of a .NET stack trace begin with this text, so its absence from both streams shows
        // that no trace was printed.
        Assert.DoesNotContain("   at ", run.Err + run.Out);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_data_folder_that_is_a_file_or_under_one_stops_the_game_with_one_line_and_exit_2(bool underIt, bool window)
    {
        var file = Path.Combine(_dir, "data");
        File.WriteAllText(file, "");
        // With underIt the folder is data/more, whose parent is a file, and the message must name
        // that parent; without it the folder is the file itself. The window runs leave out
        // --headless and must be refused in the same way.
        var folder = underIt ? Path.Combine(file, "more") : file;
        string[] args = window ? ["--frames", "5", "--data-dir", folder] : ["--headless", "--frames", "5", "--data-dir", folder];
        AssertRefusedWithOneLine(Play(args), folder, underIt ? $"{file} is a file" : "it is a file");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_folder_another_game_holds_stops_this_one_with_its_message_and_exit_2_untouched(bool window)
    {
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"GameScore\":6700}");
        // Stays open to the end of the test, so the folder is held while the second game tries to
        // start.
        using var other = DataFolder.Open(_dir);
        // Listed after the holder has opened the folder, so whatever that adds is in both lists.
        // Sorting is needed because the file system promises no order.
        var before = Directory.GetFileSystemEntries(_dir).Order().ToList();
        string[] args = window ? ["--frames", "5", "--data-dir", _dir] : ["--headless", "--frames", "5", "--data-dir", _dir];
        AssertRefusedWithOneLine(Play(args), _dir, "already running");
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir).Order());
        Assert.Equal("{\"GameScore\":6700}", File.ReadAllText(Path.Combine(_dir, "prefs.json")));
    }

    [NeedsReadOnlyFolderFact]
    public void A_read_only_data_folder_stops_the_game_with_one_line_and_exit_2()
    {
        using var folder = new ReadOnlyFolder();
        AssertRefusedWithOneLine(Play("--headless", "--frames", "5", "--services", "off", "--data-dir", folder.Path), folder.Path, "read-only");
    }

    [Fact]
    public void A_broken_settings_file_reaches_the_log_file()
    {
        // The text breaks off after the colon and is not valid JSON; the run must still end with 0
        // and report the file in its log.
        File.WriteAllText(Path.Combine(_dir, GameSettings.FileName), "{ \"configServer\": ");
        var run = Play("--headless", "--frames", "5", "--services", "off", "--data-dir", _dir);
        Assert.Equal(0, run.Code);
        var log = File.ReadAllText(Path.Combine(_dir, "brandelwick.log"));
        Assert.Contains($"{GameSettings.FileName} could not be read", log);
    }

    [NeedsSmallDiskTheory]
    [InlineData("off")]
    [InlineData("embedded")]
    public void A_disk_that_fills_during_a_mission_loses_no_saved_progress_and_the_game_ends_normally(string services)
    {
        using var disk = new SmallDisk(kilobytes: 1024);
        var data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"GameScore\":6700,\"StarM1\":3}");
        var lines = new List<string>();
        // Fills the disk at the moment the mission starts: late enough for the folder and the log
        // to be open, early enough for the save of the completed mission to fail. The lock keeps
        // the list whole should lines come from several threads.
        void Watch(LogLevel _, string line)
        {
            lock (lines) lines.Add(line);
            if (line.StartsWith("Autoplay: mission 1 started", StringComparison.Ordinal)) disk.Fill();
        }
        Log.Written += Watch;
        (int Code, string Out, string Err) run;
        try { run = Play("--headless", "--autoplay", "1", "--services", services, "--data-dir", data); }
        finally
        {
            // Log.Written is static, so a handler left on it would outlive this test and fill a
            // disk that is gone.
            Log.Written -= Watch;
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
        Assert.Equal(0, run.Code);
        Assert.Contains("mission 1: completed", run.Out);
        Assert.Contains(lines, l => l.StartsWith("Could not save preferences", StringComparison.Ordinal));
        // What was saved before the disk filled is all there; the completed mission could not be added.
        var saved = new PreferenceStore(Path.Combine(data, "prefs.json"));
        // The 4 is the default passed for StarM2, so getting it back means the key is not in the
        // file. A saved completion of mission 1 would have left 3 there, as in the test with two
        // games.
        Assert.Equal((6700, 3, 4), (saved.GetInt("GameScore"), saved.GetInt("StarM1"), saved.GetInt("StarM2", 4)));
        // No temporary file may stay behind from a save that failed.
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }

    /// <summary>
    /// A row holds the --services value, the file's three entries and the three addresses expected.
    /// In the last row there is no option: the config address is taken from the file, "off" gives
    /// an empty banner address, and the ad address loses its closing slash. In the row before it
    /// the option's address replaces all three, even the banner's "off".
    /// </summary>
    [Theory]
    [InlineData(null, "http://10.1.2.3:7000", "", "embedded", "http://10.1.2.3:7000", "embedded", "embedded")]
    [InlineData(null, "", "", "", "embedded", "embedded", "embedded")]
    [InlineData("off", "http://10.1.2.3:7000", "http://10.1.2.3:7000", "http://10.1.2.3:7000", "", "", "")]
    [InlineData("http://10.9.9.9:1", "http://10.1.2.3:7000", "off", "", "http://10.9.9.9:1", "http://10.9.9.9:1", "http://10.9.9.9:1")]
    [InlineData(null, "http://10.1.2.3:7000", "off", "http://10.4.5.6:8000/", "http://10.1.2.3:7000", "", "http://10.4.5.6:8000")]
    public void The_command_line_wins_then_the_settings_file_then_the_embedded_services(string? services,
        string config, string banner, string ads, string expectConfig, string expectBanner, string expectAds)
    {
        File.WriteAllText(Path.Combine(_dir, GameSettings.FileName),
            $"{{ \"configServer\": \"{config}\", \"bannerServer\": \"{banner}\", \"adServer\": \"{ads}\" }}");
        string[] args = services == null ? ["--headless", "--data-dir", _dir] : ["--headless", "--services", services, "--data-dir", _dir];
        using var launcher = ServicesLauncher.Start(GameOptions.Parse(args, out _)!);
        var s = GameSettings.Current;
        // The embedded server's address is known only once it has started, so the rows carry a
        // word that is replaced here.
        string Expected(string e) => e == "embedded" ? launcher.BaseAddress! : e;
        Assert.Equal((Expected(expectConfig), Expected(expectBanner), Expected(expectAds)), (s.ConfigServer, s.BannerServer, s.AdServer));
        bool anyEmbedded = new[] { expectConfig, expectBanner, expectAds }.Contains("embedded");
        // The launcher has an address exactly when at least one of the three settings ends up on
        // the embedded services.
        Assert.Equal(anyEmbedded, launcher.BaseAddress != null);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    /// <summary>The game as its own process, as a player starts it.</summary>
    internal static Process StartGame(params string[] args)
    {
        // Both streams are redirected, so the caller has to read both; a process that fills an
        // unread pipe stops and waits. ArgumentList passes each argument whole, even a folder with
        // spaces.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brandelwick.Desktop.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    [Fact]
    public void Two_games_started_at_once_on_one_folder_one_plays_the_other_exits_2_and_the_progress_is_all_there()
    {
        string[] args = ["--headless", "--autoplay", "1", "--services", "off", "--data-dir", _dir];
        // Both processes are started before either is waited for, so they compete for the folder.
        var games = new[] { StartGame(args), StartGame(args) };
        var results = games.Select(g =>
        {
            // Both reads begin before the wait, so a game cannot block on a full pipe and run into
            // the two-minute limit.
            var output = g.StandardOutput.ReadToEndAsync();
            var errors = g.StandardError.ReadToEndAsync();
            Assert.True(g.WaitForExit(120_000), "a game did not end");
            return (Code: g.ExitCode, Out: output.Result, Err: errors.Result);
        }).OrderBy(r => r.Code).ToList();
        foreach (var g in games) g.Dispose();
        // Either game may win the folder. Sorting by exit code puts the one that played first and
        // the refused one second.
        Assert.Equal(new[] { 0, 2 }, results.Select(r => r.Code));
        Assert.Contains("mission 1: completed", results[0].Out);
        Assert.Equal($"Brandelwick is already running with the data folder {_dir}; close that game first, or start this one with another --data-dir",
            results[1].Err.Trim());
        var saved = new PreferenceStore(Path.Combine(_dir, "prefs.json"));
        // Mission 1 counts from 0 while the star keys count from 1, so its three stars lie under
        // StarM2, and the last mission moves on to 2.
        Assert.Equal((700, 3, 2), (saved.GetInt("GameScore"), saved.GetInt("StarM2"), saved.GetInt("LastMissionplayed")));
    }
}
