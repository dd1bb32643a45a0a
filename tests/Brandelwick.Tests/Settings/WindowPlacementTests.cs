/*
 * Checks how the window's size, place and fullscreen flag are stored in the shared settings file
 * and read back. Each test works on real files in its own temporary folder, writing JSON by hand
 * where it needs a particular starting state, then going through GameSettings.SaveWindow and
 * GameSettings.Load. The common rule is that saving the window must not harm anything else in the
 * file, and that a bad value costs only the setting it belongs to and leaves a log line.
 */
using System.Text.Json.Nodes;
using Brandelwick.Engine;

namespace Brandelwick.Tests.Settings;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bw-window-").FullName;
    private readonly List<string> _log = new();

    public WindowPlacementTests() => Log.Written += Collect;

    public void Dispose()
    {
        Log.Written -= Collect;
        Directory.Delete(_dir, recursive: true);
    }

    private void Collect(LogLevel _, string text) => _log.Add(text);

    private string SettingsPath => Path.Combine(_dir, GameSettings.FileName);

    /// <summary>
    /// Covers an ordinary window, a fullscreen one with a negative X, as on a monitor left of the
    /// main one, and one with no stored place, where both coordinates must come back as null.
    /// </summary>
    public static TheoryData<WindowPlacement> Placements() => new()
    {
        new WindowPlacement(1000, 600, 50, 40, false),
        new WindowPlacement(1920, 1080, -1920, 0, true),
        new WindowPlacement(800, 450, null, null, false),
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_window_is_kept_in_settings_json_and_read_back_with_everything_else_left_alone(WindowPlacement window)
    {
        // Loading from the empty folder creates the file, which the next line relies on.
        GameSettings.Load(_dir);
        var file = JsonNode.Parse(File.ReadAllText(SettingsPath))!.AsObject();
        file["quizPortal"] = "https://quiz.example/mine";
        // A member GameSettings does not know must survive the rewrite, so settings from a newer
        // version are not lost.
        file["somethingNewer"] = 5;
        File.WriteAllText(SettingsPath, file.ToJsonString());

        Assert.True(GameSettings.SaveWindow(_dir, window));
        var again = GameSettings.Load(_dir);
        Assert.Equal(window, again.Window);
        Assert.Equal("https://quiz.example/mine", again.QuizPortal);
        Assert.Equal(5, JsonNode.Parse(File.ReadAllText(SettingsPath))!["somethingNewer"]!.GetValue<int>());
        // No ".new" file may remain beside the settings once the save has succeeded.
        Assert.False(File.Exists(SettingsPath + ".new"));
    }

    [Fact]
    public void A_first_run_without_a_settings_file_gets_one_with_the_window_in_it()
    {
        var window = new WindowPlacement(900, 500, 10, 20, false);
        Assert.True(GameSettings.SaveWindow(_dir, window));
        var s = GameSettings.Load(_dir);
        Assert.Equal(window, s.Window);
        Assert.Equal(new GameSettings().StorePagePrefix, s.StorePagePrefix);
    }

    [Fact]
    public void A_broken_settings_file_is_not_overwritten_by_the_window()
    {
        // Cut off in mid-value, so it cannot be parsed and merged with. Saving must then return
        // false and leave the text byte for byte, so that a player can still repair it.
        const string broken = "{ \"quizPortal\": ";
        File.WriteAllText(SettingsPath, broken);
        Assert.False(GameSettings.SaveWindow(_dir, new WindowPlacement(900, 500, 10, 20, false)));
        Assert.Equal(broken, File.ReadAllText(SettingsPath));
        Assert.Contains(_log, l => l.Contains(GameSettings.FileName, StringComparison.Ordinal) && l.Contains("window", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover a wrong type, a width that is too small, a height that is far too large, a
    /// fraction where a whole number is needed, and an array in place of a number.
    /// </summary>
    [Theory]
    [InlineData("\"windowWidth\": \"wide\"", "windowWidth")]
    [InlineData("\"windowWidth\": 10", "windowWidth")]
    [InlineData("\"windowHeight\": 1e9", "windowHeight")]
    [InlineData("\"windowWidth\": 1280.5", "windowWidth")]
    [InlineData("\"windowX\": [1]", "windowX")]
    [InlineData("\"fullscreen\": \"yes\"", "fullscreen")]
    public void A_window_member_that_makes_no_sense_is_logged_and_left_at_its_default(string member, string name)
    {
        var file = new JsonObject { ["windowWidth"] = 1000, ["windowHeight"] = 600, ["windowX"] = 5, ["windowY"] = 6, ["fullscreen"] = true };
        // Overwrites one good member with the bad one. The clone is needed because a JsonNode that
        // already has a parent cannot be added to another object.
        foreach (var (key, value) in JsonNode.Parse("{" + member + "}")!.AsObject()) file[key] = value?.DeepClone();
        File.WriteAllText(SettingsPath, file.ToJsonString());
        var settings = GameSettings.Load(_dir);
        var d = WindowPlacement.Default;
        var w = settings.Window;
        Assert.Equal(name == "windowWidth" ? d.Width : 1000, w.Width);
        Assert.Equal(name == "windowHeight" ? d.Height : 600, w.Height);
        Assert.Equal(name == "fullscreen" ? d.Fullscreen : true, w.Fullscreen);
        // A place needs both of its numbers.
        Assert.Equal(name == "windowX" ? null : 5, w.X);
        Assert.Equal(name == "windowX" ? null : 6, w.Y);
        Assert.Contains(_log, l => l.Contains(GameSettings.FileName, StringComparison.Ordinal) && l.Contains(name, StringComparison.Ordinal));
    }
}
