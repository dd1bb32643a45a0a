/*
 * Drives the garage menu through its buttons and checks what the player sees against what is
 * stored. A test starts a GarageRun, optionally seeding preferences before the menu reads them,
 * and then clicks scene paths through the host. Results are read from the menu's texts and panels,
 * from whether a button can be clicked, and from the stored keys. Vehicles are numbered from 0 on
 * the menu, while their ownership keys count from 1. Preferences, the advert singletons and the
 * offline switch are reached through statics, so a test sets them up around its own run.
 */
using Brandelwick.Engine;

namespace Brandelwick.Tests.Garage;

public sealed class GarageTests
{
    /// <summary>
    /// Presses Next until the menu reports the wanted vehicle, so from vehicle 0 an index of 3
    /// takes three presses. Browsing wraps through 0 to 6, and an index outside that range would
    /// loop forever.
    /// </summary>
    private static void ShowVehicle(GarageRun g, int index)
    {
        while (g.Menu.Player_no != index) g.Host.Click(GarageScene.NextPath);
    }

    [Fact]
    public void An_empty_store_shows_cash_100_and_the_free_vehicle_ready_to_select()
    {
        using var g = new GarageRun();
        var m = g.Menu;
        Assert.Equal("100", m.Cash_text!.Value);
        Assert.Equal(0, m.Player_no);
        Assert.Equal("free", m.Price_text!.Value);
        Assert.True(g.Host.CanClick(GarageScene.SelectPath));
        Assert.False(g.Host.CanClick(GarageScene.BuyPath));
        // Comparing the whole list pins the number of vehicles at seven as well as which one is
        // visible.
        Assert.Equal(new[] { true, false, false, false, false, false, false }, m.cars.Select(c => c.ActiveSelf));
    }

    /// <summary>
    /// Cash is seeded at exactly the price, the lowest amount that may buy. Vehicle 4 costs 2500
    /// and is recorded under buyCar5, because the key is one higher than the index.
    /// </summary>
    [Theory]
    [InlineData(1, 1000, "buyCar2")]
    [InlineData(4, 2500, "buyCar5")]
    [InlineData(6, 3500, "buyCar7")]
    public void Cash_equal_to_the_price_buys_the_vehicle(int vehicle, int price, string key)
    {
        using var g = new GarageRun(() => Prefs.SetInt(Keys.GameScore, price));
        ShowVehicle(g, vehicle);
        Assert.Equal("Price: " + price, g.Menu.Price_text!.Value);

        g.Host.Click(GarageScene.BuyPath);

        // The price is taken from the stored cash too, so 1000 - 1000 leaves 0 in the preferences
        // as well as on the label.
        Assert.Equal(0, GarageRun.Stored(Keys.GameScore));
        Assert.Equal(1, GarageRun.Stored(key));
        Assert.Equal("0", g.Menu.Cash_text!.Value);
        Assert.False(g.Host.CanClick(GarageScene.BuyPath));
        Assert.True(g.Host.CanClick(GarageScene.SelectPath));
        Assert.False(g.Menu.not_enough_cash.Shown());
    }

    /// <summary>
    /// One unit short of the price of 1000. The second press comes 1 second after the first, so the
    /// check at 1.4 seconds after it is 2.4 seconds after the first press; the warning is still up
    /// only if the second press restarted its time. At 1.6 seconds it must be gone.
    /// </summary>
    [Fact]
    public void Short_of_cash_warns_for_1_5_seconds_after_the_last_press_and_writes_nothing()
    {
        using var g = new GarageRun(() => Prefs.SetInt(Keys.GameScore, 999));
        ShowVehicle(g, 1);
        var warning = g.Menu.not_enough_cash;

        g.Host.Click(GarageScene.BuyPath);
        Assert.True(warning.Shown());
        g.Host.RunSeconds(1f);
        g.Host.Click(GarageScene.BuyPath);
        g.Host.RunSeconds(1.4f);
        Assert.True(warning.Shown());
        g.Host.RunSeconds(0.2f);
        Assert.False(warning.Shown());

        Assert.Equal(999, GarageRun.Stored(Keys.GameScore));
        // -1 is what the helper reports for a key that was not written, which tells a missing key
        // from a stored 0.
        Assert.Equal(-1, GarageRun.Stored("buyCar2"));
        Assert.Equal("999", g.Menu.Cash_text!.Value);
        Assert.True(g.Host.CanClick(GarageScene.BuyPath));
        Assert.Equal("Price: 1000", g.Menu.Price_text!.Value);
    }

    [Fact]
    public void The_not_enough_cash_warning_counts_its_time_once_the_advert_it_brought_has_closed()
    {
        using var services = Ads.LiveServices.Start();
        using var world = new Ads.AdsTestWorld(services.BaseAddress, beforeStart: () =>
        {
            Prefs.SetInt(Keys.FirstTime, 1);
            Prefs.SetInt(Keys.GameScore, 999);
        });
        // The rewarded advert has to be loaded before the garage opens; otherwise the Buy press
        // would start a load and no overlay would appear.
        world.RunUntil(() => world.Texts.Contains("HandleRewardedAdLoaded event received"));
        world.Host.LoadScene(GarageScene.SceneName);
        var menu = Scene.FindFirst<MainMenu_handler>()!;
        // Next can be clicked once the start panel has given way to the main menu, so the browsing
        // loop waits for that.
        Assert.True(world.Host.RunUntil(() => menu.MainMenu_Panel.Shown(), 60 * 8));
        while (menu.Player_no != 1) world.Host.Click(GarageScene.NextPath);

        world.Host.Click(GarageScene.BuyPath);
        var advert = Engine.Ads.AdOverlay.Current;
        Assert.NotNull(advert);
        Assert.True(menu.not_enough_cash.Shown());
        // The condition does the work here: Dismiss is called again until it returns true, which
        // marks the moment the advert closes and the warning's time begins.
        Assert.True(world.Host.RunUntil(() => advert.Dismiss(), 60 * 20));
        // The player sees the warning for its whole time after the advert.
        world.Host.RunSeconds(1.4f);
        Assert.True(menu.not_enough_cash.Shown());
        // 1.4 + 0.2 gives 1.6 seconds after closing, just past the 1.5 second limit.
        world.Host.RunSeconds(0.2f);
        Assert.False(menu.not_enough_cash.Shown());
    }

    /// <summary>
    /// Vehicle 1 costs 1000, so the first row is refused and the second one buys.
    /// </summary>
    [Theory]
    [InlineData(999)]
    [InlineData(1000)]
    public void Every_Buy_press_requests_a_rewarded_advert_whether_or_not_the_purchase_succeeds(int cash)
    {
        using var g = new GarageRun(() => Prefs.SetInt(Keys.GameScore, cash));
        ShowVehicle(g, 1);
        var rewarded = AdmobvideoReward.Instance!;
        // Adverts allowed and online from this press on; nothing was loaded while they were off.
        App.Offline = false;
        Datamanager.Instance!.isads = 1;
        // A null advert before the press proves that the object found afterwards came from the
        // press and not from the garage starting up.
        Assert.Null(rewarded.rewardedAd);

        g.Host.Click(GarageScene.BuyPath);

        // With no advert ready the adapter answers the request by loading one.
        Assert.NotNull(rewarded.rewardedAd);
    }

    [Fact]
    public void After_a_purchase_the_card_shows_the_vehicle_owned_at_once()
    {
        using var g = new GarageRun(() => Prefs.SetInt(Keys.GameScore, 5000));
        ShowVehicle(g, 2);
        g.Host.Click(GarageScene.BuyPath);
        Assert.Equal("Owned", g.Menu.Price_text!.Value);
        // Vehicle 2 costs 1500, so 5000 becomes 3500.
        Assert.Equal("3500", g.Menu.Cash_text!.Value);

        // Browsing to vehicle 3 and back makes the menu draw the card again, which shows that
        // ownership outlasts the display set by the purchase itself.
        g.Host.Click(GarageScene.NextPath);
        g.Host.Click(GarageScene.PreviousPath);
        Assert.Equal("Owned", g.Menu.Price_text!.Value);
        Assert.True(g.Host.CanClick(GarageScene.SelectPath));
        Assert.False(g.Host.CanClick(GarageScene.BuyPath));
    }

    /// <summary>
    /// Ownership is the exact value 1, not any value that is set or above zero. Vehicle 3 is read
    /// from buyCar4.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(0)]
    public void An_ownership_key_other_than_1_shows_the_vehicle_locked(int stored)
    {
        using var g = new GarageRun(() => Prefs.SetInt("buyCar4", stored));
        ShowVehicle(g, 3);
        Assert.Equal("Price: 2000", g.Menu.Price_text!.Value);
        Assert.True(g.Host.CanClick(GarageScene.BuyPath));
        Assert.False(g.Host.CanClick(GarageScene.SelectPath));
    }

    /// <summary>
    /// The first two rows cross the ends, 6 to 0 and 0 to 6; the others move by one in the middle.
    /// </summary>
    [Theory]
    [InlineData(6, GarageScene.NextPath, 0)]
    [InlineData(0, GarageScene.PreviousPath, 6)]
    [InlineData(3, GarageScene.NextPath, 4)]
    [InlineData(3, GarageScene.PreviousPath, 2)]
    public void Browsing_wraps_keeps_one_vehicle_shown_and_never_writes_the_selection(int saved, string button, int shown)
    {
        using var g = new GarageRun(() => Prefs.SetInt(Keys.PlayerNo, saved));
        // No ownership key is seeded, so the garage opens on the saved vehicle even when it is not
        // owned.
        Assert.Equal(saved, g.Menu.Player_no);
        Assert.True(g.Menu.cars[saved].ActiveSelf);

        g.Host.Click(button);

        Assert.Equal(shown, g.Menu.Player_no);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => i == shown), g.Menu.cars.Select(c => c.ActiveSelf));
        // The stored number changes on Select, so browsing away must leave the saved value as it
        // was.
        Assert.Equal(saved, GarageRun.Stored(Keys.PlayerNo));
    }

    [Fact]
    public void Select_saves_the_vehicle_on_show_and_confirms_for_a_second()
    {
        // Select is offered for owned vehicles, so vehicle 2 is made owned first through buyCar3.
        using var g = new GarageRun(() => Prefs.SetInt("buyCar3", 1));
        ShowVehicle(g, 2);
        // Two presses of Next have happened by now, and the selection key is still missing.
        Assert.Equal(-1, GarageRun.Stored(Keys.PlayerNo));

        g.Host.Click(GarageScene.SelectPath);
        Assert.Equal(2, GarageRun.Stored(Keys.PlayerNo));
        Assert.True(g.Menu.Selected_text.Shown());
        // The two waits bracket the limit: 0.95 seconds is still inside it and 1.05 seconds is
        // past it.
        g.Host.RunSeconds(0.95f);
        Assert.True(g.Menu.Selected_text.Shown());
        g.Host.RunSeconds(0.1f);
        Assert.False(g.Menu.Selected_text.Shown());
    }

    /// <summary>
    /// The order matters. Next leads to locked vehicle 1, where Buy can be pressed and is refused
    /// with the starting cash of 100, and Previous returns to the free vehicle, where Select can be
    /// pressed. The refused purchase must click as well.
    /// </summary>
    [Fact]
    public void Every_garage_press_plays_the_click_sound_at_three_quarters()
    {
        using var g = new GarageRun();
        g.Host.Click(GarageScene.NextPath);
        g.Host.Click(GarageScene.BuyPath);
        g.Host.Click(GarageScene.PreviousPath);
        g.Host.Click(GarageScene.SelectPath);
        Assert.Equal(4, g.Host.Sounds.Count(s => s.Clip == "button_click" && s.VolumeScale == 0.75f));
    }

    /// <summary>
    /// The place is the index plus one: saved vehicle 2 moves to 3 and reads "4 / 7". The null row
    /// checks the plate without a press.
    /// </summary>
    [Theory]
    [InlineData(0, null, "RUNABOUT", "1 / 7")]
    [InlineData(0, GarageScene.PreviousPath, "SUPER", "7 / 7")]
    [InlineData(6, GarageScene.NextPath, "RUNABOUT", "1 / 7")]
    [InlineData(2, GarageScene.NextPath, "RALLY", "4 / 7")]
    public void The_name_plate_follows_the_vehicle_on_show(int saved, string? button, string name, string place)
    {
        using var g = new GarageRun(() => Prefs.SetInt(Keys.PlayerNo, saved));
        if (button != null) g.Host.Click(button);
        // Gives the plate a frame to take over the vehicle on show before its texts are read.
        g.Host.Step();
        Assert.Equal(name, Scene.Find("Canvas/MainMenu/PriceBox/Name")!.GetComponent<Engine.UI.Text>()!.Value);
        Assert.Equal(place, Scene.Find("Canvas/MainMenu/PriceBox/Count")!.GetComponent<Engine.UI.Text>()!.Value);
    }

    /// <summary>
    /// Valid numbers run from 0 to 6, so a stored 12 must fall back instead of indexing past the
    /// end of the list.
    /// </summary>
    [Fact]
    public void A_stored_vehicle_outside_the_catalogue_shows_vehicle_0()
    {
        using var g = new GarageRun(() => Prefs.SetInt(Keys.PlayerNo, 12));
        Assert.Equal(0, g.Menu.Player_no);
        Assert.True(g.Menu.cars[0].ActiveSelf);
        Assert.Equal("free", g.Menu.Price_text!.Value);
    }
}
