using Brandelwick.Desktop;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;
using Brandelwick.Engine.UI;
using Microsoft.Data.Sqlite;

namespace Brandelwick.EndToEnd.Tests;

/// <summary>The garage menu's banner in headless runs with the embedded services, as the command line starts them.</summary>
public sealed class BannerRunTests
{
    [Fact]
    public void The_menu_shows_banner_images_soon_after_it_appears_and_a_second_run_downloads_no_image()
    {
        var dataDir = Directory.CreateTempSubdirectory("bw-e2e-banners-").FullName;
        try
        {
            int firstRunImages;
            using (var launcher = EmbeddedServicesRun.Start(dataDir, out var host))
            using (host)
            {
                var banner = MenuBanner(host);
                // Headless frames run far ahead of any network, so the two seconds are on the wall clock.
                Assert.True(host.RunUntilReal(() => banner.Texture != null && banner.Color.A == 1f, TimeSpan.FromSeconds(2)),
                    "no banner image on the menu within two seconds");
                Assert.True(host.RunUntilReal(() => IAS_Manager.Instance!.Backscreen_IASReady, TimeSpan.FromSeconds(10)));
                ShowEveryGame(host);
                firstRunImages = ImageRequests(dataDir);
                Assert.True(firstRunImages > 0);
                // Each image came over the network once and lies in its own stamped file.
                Assert.Equal(firstRunImages, Directory.GetFiles(App.PersistentDataPath, "*_*.png").Length);
            }

            using (var launcher = EmbeddedServicesRun.Start(dataDir, out var host))
            using (host)
            {
                var banner = MenuBanner(host);
                Assert.True(host.RunUntilReal(() => banner.Texture != null, TimeSpan.FromSeconds(2)));
                Assert.True(host.RunUntilReal(() => IAS_Manager.Instance!.Backscreen_IASReady, TimeSpan.FromSeconds(10)));
                host.RunUntilReal(() => false, TimeSpan.FromSeconds(0.2));
            }
            Assert.Equal(firstRunImages, ImageRequests(dataDir));
        }
        finally
        {
            GameSettings.Current = new GameSettings();
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static RawImage MenuBanner(HeadlessHost host)
    {
        Assert.True(host.RunUntilReal(() => Scene.Find("Canvas/MainMenu").Shown(), TimeSpan.FromSeconds(30)), "the menu never showed");
        return Scene.Find("Canvas/MainMenu/IAS_Main_1")!.GetComponent<RawImage>()!;
    }

    /// <summary>Banner image requests the embedded server has logged in this data folder.</summary>
    private static int ImageRequests(string dataDir)
    {
        using var stream = new FileStream(Path.Combine(dataDir, ServicesLauncher.AccessLogFile), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        int n = 0;
        while (reader.ReadLine() is { } line)
            if (line.Contains(" /banners/", StringComparison.Ordinal)) n++;
        return n;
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
