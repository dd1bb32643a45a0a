using Brandelwick.Engine;
using Brandelwick.Tests.Garage;
using Brandelwick.Tests.Gameplay;

namespace Brandelwick.Tests.Ads;

/// <summary>
/// Which operation asks for which advert. Adverts are allowed and the device is online, but no ad network has
/// anything to show, so every request that passes the gates ends in its kind's own "not ready" line: those lines,
/// in order, are the requests.
/// </summary>
public sealed class AdvertRequestTableTests : IDisposable
{
    private const string Interstitial = "Interstitial ad not ready at the moment! Please try again later!";
    private const string Rewarded = "Rewarded video is not ready at the moment! Please try again later!";
    private readonly List<string> _lines = new();
    /// <summary>
    /// Prepare sets one of these two per case, depending on whether the operation belongs to the
    /// game or to the garage; Step and Dispose use whichever is there.
    /// </summary>
    private GamePlayFixture? _game;
    private GarageRun? _garage;

    public AdvertRequestTableTests()
    {
        GameSettings.Current = new GameSettings();
        Log.Written += Collect;
    }

    public void Dispose()
    {
        Log.Written -= Collect;
        _game?.Dispose();
        _garage?.Dispose();
    }

    private void Collect(LogLevel level, string text)
    {
        // The test clears and reads the list under the same lock.
        lock (_lines) _lines.Add(text);
    }

    public static TheoryData<string, string> Operations => new()
    {
        // operation, adverts asked for in order (I interstitial, R rewarded)
        { "Go", "I" },
        { "Abort", "" },
        { "Continue", "R" },
        { "Restart", "RI" },
        { "Pause", "I" },
        { "Resume", "I" },
        { "Quit", "I" },
        { "Quit, closing the dialog", "I" },
        { "Quit yes", "I" },
        { "Back to garage", "I" },
        { "reposition", "II" },
        { "refill", "" },
        { "Buy", "R" },
        { "Play", "I" },
    };

    /// <summary>
    /// The expected text gives both number and order. Restart's "RI" means one rewarded request and
    /// then one interstitial; an empty text means the operation must ask for none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_asks_for_its_own_adverts(string operation, string expected)
    {
        var (act, done) = Prepare(operation);
        Datamanager.Instance!.isads = 1;
        // The adapters pass their gates and try (and fail) to load before the operation.
        Step(30);
        lock (_lines) _lines.Clear();

        act();

        // Checked before the adverts, so that a row expecting none cannot pass because the
        // operation did nothing.
        Assert.True(done(), $"{operation} did not do its own work");
        string asked;
        // Lines other than the two known ones add an empty string, so an operation may log
        // whatever else it likes.
        lock (_lines) asked = string.Concat(_lines.Select(l => l == Interstitial ? "I" : l == Rewarded ? "R" : ""));
        Assert.Equal(expected, asked);
    }

    private void Step(int frames)
    {
        if (_game != null) _game.Host.Step(frames);
        else _garage!.Host.Step(frames);
    }

    private (Action Act, Func<bool> Done) Prepare(string operation)
    {
        if (operation is "Buy" or "Play")
        {
            _garage = new GarageRun();
            App.Offline = false;
            var menu = _garage.Menu;
            if (operation == "Play") return (menu.OnClick_Play, () => menu.Laoding_panel.Shown());
            // Moves on from the first vehicle to one the player cannot afford. The purchase is
            // refused for lack of cash and still has to ask for its rewarded advert.
            menu.Next();
            return (menu.Purchase_vehical, () => menu.not_enough_cash.Shown());
        }
        // Stored in the field before Load runs, so Dispose releases the fixture even if the
        // loading throws.
        var f = _game = new GamePlayFixture();
        f.Load();
        var c = f.C;
        switch (operation)
        {
            case "Go":
                c.Mission_Assign_panel(0);
                f.Host.RunSeconds(7.1f);
                return (() => f.Host.Click("Canvas/MissionPanel/Card/Go"), () => canvas_handler.mission_continue);
            case "Abort":
                c.Mission_Assign_panel(0);
                f.Host.RunSeconds(7.1f);
                return (() => f.Host.Click("Canvas/MissionPanel/Card/Abort"), () => !c.mission_Assign_panel.Shown());
            case "Continue":
                StartQuietly(f, 0);
                c.Mission_Completed_Fn(3);
                return (c.Continue, () => !canvas_handler.mission_continue && !c.M_complete_Panel.Shown());
            case "Restart":
                StartQuietly(f, 0);
                return (c.Restart_Mission, () => c.blackScreen.Shown());
            case "Pause":
                return (c.Pause_Resume, () => c.Pause_Panel.Shown());
            case "Resume":
                // Pause_Resume is a toggle. This first call opens the panel while the switch is
                // still off, so only the call that closes it is counted.
                c.Pause_Resume();
                return (c.Pause_Resume, () => !c.Pause_Panel.Shown());
            case "Quit":
                return (c.Quit, () => c.Quit_Panel.Shown());
            case "Quit, closing the dialog":
                c.Quit();
                return (c.Quit, () => !c.Quit_Panel.Shown());
            case "Quit yes":
                c.Quit();
                return (c.Quit_Yes, () => App.QuitRequested);
            case "Back to garage":
                // Runs one frame before looking, because the new scene is not active within the
                // click itself. A request made in that frame would be counted too, since the log
                // is read afterwards.
                return (c.Back_to_Garage, () => { f.Host.Step(); return Runtime.ActiveScene.Name == GarageScene.SceneName; });
            case "reposition":
                c.Pause_Resume();
                return (c.respawn_for_Pause, () => !c.Pause_Panel.Shown());
            case "refill":
                // Mission 8 burns fuel and outlasts a tank.
                f.StartMission(8, emptyGroup: false);
                // Driving on until the tank is empty takes many frames, hence the limit of 12,000.
                f.Host.RunUntil(() => c.fuelEndPanel.Shown(), 60 * 200);
                var gauge = c.mission_environment[8].GetComponentInChildren<fuel>()!;
                return (gauge.OnClickFuelFill, () => !c.fuelEndPanel.Shown());
            default:
                throw new ArgumentException(operation);
        }
    }

    /// <summary>A mission started with the switch still off, so its own Go asks for nothing here.</summary>
    private static void StartQuietly(GamePlayFixture f, int mission) => f.StartMission(mission);
}
