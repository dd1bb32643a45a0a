using Brandelwick.Engine;
using Brandelwick.Services;
using Microsoft.Data.Sqlite;

namespace Brandelwick.Tests.Promo;

/// <summary>The image step's two cache levels against the real services server on loopback.</summary>
public sealed class BannerCacheTests : IAsyncLifetime
{
    private readonly string _folder = BannerRun.NewDataDir();
    private readonly string _dataDir = BannerRun.NewDataDir();
    private ServicesHost _server = null!;

    public async Task InitializeAsync() =>
        _server = await ServicesHost.StartAsync(Path.Combine(_folder, "services.db"), accessLog: TextWriter.Null);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        BannerRun.DeleteDir(_folder);
        BannerRun.DeleteDir(_dataDir);
    }

    private string Manifest => _server.BaseAddress + IAS_Manager.ManifestPath;
    private int ImageRequests => _server.CountRequests("/banners/");

    private BannerRun Run(Action<IAS_Manager>? configure = null)
    {
        var run = new BannerRun(_dataDir, Manifest, configure);
        run.RunUntilBothReady();
        return run;
    }

    /// <summary>Every image address the two sets use, without its stamp part.</summary>
    private static HashSet<string> UsedImages(IAS_Manager m) =>
        [.. m.Main_BannerImageURLs.Concat(m.Backscreen_BannerImageURLs.Take(m.Backscreen_AdLimit))];

    private static string CacheName(string imageUrl)
    {
        var parts = imageUrl.Split('?');
        var (b, ext) = IAS_Manager.CacheFileParts(parts[0]);
        return b + "_" + IAS_Manager.StampOf(parts) + ext;
    }

    private static void AssertAllImagesShown(IAS_Manager m)
    {
        Assert.Equal(3, m.Main_BannerTextures.Count);
        Assert.All(m.Main_BannerTextures, t => Assert.NotNull(t));
        Assert.Equal(3, m.Backscreen_BannerTextures.Count);
        Assert.All(m.Backscreen_BannerTextures, t => Assert.NotNull(t));
    }

    [Fact]
    public void First_run_downloads_and_writes_stamped_files_and_a_second_run_reads_them_all_from_disk()
    {
        HashSet<string> used;
        using (var first = Run())
        {
            used = UsedImages(first.Manager);
            AssertAllImagesShown(first.Manager);
            // One download per distinct image: the set that comes second takes shared images from memory.
            Assert.Equal(used.Select(u => u.Split('?')[0]).Distinct().Count(), ImageRequests);
            foreach (var url in used)
            {
                Assert.Matches(@"^[a-z]+_\d+\.png$", CacheName(url));
                Assert.True(File.Exists(Path.Combine(first.CacheDir, CacheName(url))), CacheName(url));
            }
        }
        int afterFirst = ImageRequests;
        var cacheDir = Path.Combine(_dataDir, "persistent");
        var longAgo = DateTime.Now.AddDays(-3);
        foreach (var f in Directory.GetFiles(cacheDir)) File.SetLastWriteTime(f, longAgo);

        using var second = Run();
        AssertAllImagesShown(second.Manager);
        Assert.Equal(afterFirst, ImageRequests);
        // Each use marks the file as used again.
        foreach (var url in UsedImages(second.Manager))
            Assert.True(File.GetLastWriteTime(Path.Combine(cacheDir, CacheName(url))) > longAgo.AddDays(1));
    }

    [Theory]
    [InlineData("data#1")]
    [InlineData("data%41")]
    [InlineData("data with ?")]
    public void Cache_files_are_read_back_from_a_data_folder_whose_path_has_address_characters(string folderName)
    {
        var dataDir = Path.Combine(_folder, folderName);
        using (var first = new BannerRun(dataDir, Manifest))
            first.RunUntilBothReady();
        int afterFirst = ImageRequests;
        Assert.True(afterFirst > 0);

        using var second = new BannerRun(dataDir, Manifest);
        second.RunUntilBothReady();
        AssertAllImagesShown(second.Manager);
        Assert.Equal(afterFirst, ImageRequests);
    }

    [Fact]
    public void A_raised_stamp_downloads_a_new_file_and_keeps_the_old_one()
    {
        string oldName, newName;
        using (var first = Run())
        {
            string url = first.Manager.Main_BannerImageURLs[0];
            oldName = CacheName(url);
            string file = url.Split('?')[0][(url.LastIndexOf('/') + 1)..];
            int stamp = IAS_Manager.StampOf(url.Split('?'));
            using var db = new SqliteConnection($"Data Source={_server.DatabasePath};Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "UPDATE promo_games SET banner_version = $v WHERE banner_file = $f";
            cmd.Parameters.AddWithValue("$v", stamp + 1);
            cmd.Parameters.AddWithValue("$f", file);
            Assert.Equal(1, cmd.ExecuteNonQuery());
            newName = oldName.Replace("_" + stamp + ".", "_" + (stamp + 1) + ".");
        }
        int before = ImageRequests;

        using var second = Run();
        AssertAllImagesShown(second.Manager);
        Assert.Equal(before + 1, ImageRequests);
        Assert.True(File.Exists(Path.Combine(second.CacheDir, newName)));
        Assert.True(File.Exists(Path.Combine(second.CacheDir, oldName)));
    }

    [Fact]
    public void A_corrupt_cache_file_is_deleted_and_downloaded_again()
    {
        string name;
        using (var first = Run())
        {
            name = CacheName(first.Manager.Main_BannerImageURLs[1]);
            File.WriteAllBytes(Path.Combine(first.CacheDir, name), [1, 2, 3, 4, 5, 6, 7, 8, 9, 10]);
        }
        int before = ImageRequests;

        using var second = Run();
        AssertAllImagesShown(second.Manager);
        Assert.Equal(before + 1, ImageRequests);
        Assert.NotNull(Texture.Decode(File.ReadAllBytes(Path.Combine(second.CacheDir, name))));
    }

    [Fact]
    public void Without_caching_every_image_is_downloaded_and_its_file_rewritten()
    {
        int distinct;
        using (var first = Run())
            distinct = ImageRequests;
        var cacheDir = Path.Combine(_dataDir, "persistent");
        foreach (var f in Directory.GetFiles(cacheDir)) File.WriteAllBytes(f, [0, 0, 0, 0, 0, 0, 0, 0, 0]);

        using var second = Run(m => m.UseCaching = false);
        AssertAllImagesShown(second.Manager);
        Assert.Equal(2 * distinct, ImageRequests);
        foreach (var url in UsedImages(second.Manager))
            Assert.NotNull(Texture.Decode(File.ReadAllBytes(Path.Combine(cacheDir, CacheName(url)))));
    }

    [Fact]
    public void Cleaning_deletes_a_file_exactly_30_days_old_and_keeps_one_a_tick_younger()
    {
        var now = DateTime.Now;
        var cacheDir = Path.Combine(_dataDir, "persistent");
        Directory.CreateDirectory(cacheDir);
        string old = Path.Combine(cacheDir, "old_1.png"), young = Path.Combine(cacheDir, "young_1.png");
        File.WriteAllBytes(old, [1]);
        File.WriteAllBytes(young, [1]);
        File.SetLastWriteTime(old, now - TimeSpan.FromDays(30));
        File.SetLastWriteTime(young, now - TimeSpan.FromDays(30) + TimeSpan.FromTicks(1));

        using var run = new BannerRun(_dataDir, Manifest, start: false);
        IAS_Manager.LocalNow = () => now;
        run.Host.LoadScene("BannerTest");
        run.RunUntilBothReady();

        Assert.True(run.Manager.CacheCleanedThisSession);
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(young));
        // Files this run wrote moments ago are kept.
        Assert.All(UsedImages(run.Manager), u => Assert.True(File.Exists(Path.Combine(cacheDir, CacheName(u)))));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Cleaning_waits_for_both_banner_sets(bool mainServed, bool backscreenServed)
    {
        var cacheDir = Path.Combine(_dataDir, "persistent");
        Directory.CreateDirectory(cacheDir);
        string old = Path.Combine(cacheDir, "old_1.png");
        File.WriteAllBytes(old, [1]);
        File.SetLastWriteTime(old, DateTime.Now - TimeSpan.FromDays(31));
        // A set whose manifest address is refused never becomes ready.
        const string Refused = "ftp://127.0.0.1/never.json";
        using var run = new BannerRun(_dataDir, mainServed ? Manifest : Refused,
            m => m.IAS_AdURL_Backscreen = backscreenServed ? Manifest : Refused);
        Assert.True(run.RunUntil(() => mainServed ? run.Manager.Main_IASReady : run.Manager.Backscreen_IASReady));
        run.RunUntil(() => false, 0.5);

        Assert.False(run.Manager.Main_IASReady && run.Manager.Backscreen_IASReady);
        Assert.False(run.Manager.CacheCleanedThisSession);
        Assert.True(File.Exists(old));
    }
}
