using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;
using Brandelwick.Engine.UI;
using Brandelwick.Services;

namespace Brandelwick.Tests.Promo;

/// <summary>The start-up objects bring banners to the garage menu from the services server.</summary>
public sealed class GarageBannerTests : IAsyncLifetime
{
    private readonly string _folder = BannerRun.NewDataDir();
    private readonly string _dataDir = BannerRun.NewDataDir();
    private ServicesHost _server = null!;

    public async Task InitializeAsync()
    {
        _server = await ServicesHost.StartAsync(Path.Combine(_folder, "services.db"), accessLog: TextWriter.Null);
        GameSettings.Current = new GameSettings();
        GameSettings.Current.UseServices(_server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        GameSettings.Current = new GameSettings();
        await _server.DisposeAsync();
        BannerRun.DeleteDir(_folder);
        BannerRun.DeleteDir(_dataDir);
    }

    /// <summary>Boots into the garage and returns the menu's banner picture once the menu shows.</summary>
    private static RawImage MenuBanner(HeadlessHost host)
    {
        host.LoadScene(BootScene.SceneName);
        Assert.True(host.RunUntilReal(() => Scene.Find("Canvas/MainMenu").Shown(), TimeSpan.FromSeconds(20)));
        return Scene.Find("Canvas/MainMenu/IAS_Main_1")!.GetComponent<RawImage>()!;
    }

    [Fact]
    public void The_garage_menu_shows_its_banner_and_a_second_run_takes_every_image_from_disk()
    {
        int downloaded;
        using (var host = GameSetup.CreateHeadless(new HostOptions { DataDir = _dataDir }))
        {
            var banner = MenuBanner(host);
            // Headless frames outrun any network, so the wait is measured on the wall clock.
            Assert.True(host.RunUntilReal(() => banner.Texture != null && banner.Color.A == 1f, TimeSpan.FromSeconds(2)));
            Assert.True(host.RunUntilReal(() => IAS_Manager.Instance!.Backscreen_IASReady, TimeSpan.FromSeconds(10)));
            ShowEveryGame(host);
            downloaded = _server.CountRequests("/banners/");
            Assert.True(downloaded > 0);

            // The store page of the banner's game opens on a tap.
            Assert.True(host.Tap(banner.ScreenRect(1280, 720).Center));
            Assert.Equal([IAS_Manager.Instance!.Main_BannerURLs[0]], host.OpenedAddresses);
        }

        using (var host = GameSetup.CreateHeadless(new HostOptions { DataDir = _dataDir }))
        {
            var banner = MenuBanner(host);
            Assert.True(host.RunUntilReal(() => banner.Texture != null && IAS_Manager.Instance!.Backscreen_IASReady, TimeSpan.FromSeconds(10)));
            Assert.Equal(downloaded, _server.CountRequests("/banners/"));
        }
    }

    [Fact]
    public void Installed_games_from_the_settings_are_left_out_of_the_garage_banner()
    {
        // Screen 1 promotes summit trail, harbour tug and sky hopper; with two installed only one is left.
        GameSettings.Current.InstalledPackages.AddRange(["com.brandelwick.summittrail", "com.brandelwick.skyhopper"]);
        using var host = GameSetup.CreateHeadless(new HostOptions { DataDir = _dataDir });
        var banner = MenuBanner(host);
        Assert.True(host.RunUntilReal(() => banner.Texture != null, TimeSpan.FromSeconds(10)));
        Assert.EndsWith("com.brandelwick.harbourtug", IAS_Manager.Instance!.Main_BannerURLs[0]);
    }

    /// <summary>Rotates the main banners with the G key until every game of the feed has been on a screen.</summary>
    private static void ShowEveryGame(HeadlessHost host)
    {
        var m = IAS_Manager.Instance!;
        for (int i = 0; i < 4; i++)
        {
            int before = m.MainSelectionCount;
            // A key held over from the last press would not go down again.
            host.Step();
            host.PressKey(Key.G);
            Assert.True(host.RunUntilReal(() => m.MainSelectionCount > before && m.Main_IASReady, TimeSpan.FromSeconds(5)));
        }
    }
}
