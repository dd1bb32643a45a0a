using System.Data.Common;

namespace Brandelwick.Services;

/// <summary>The rows a fresh database starts with: this game, one sibling game, their advert artwork and the banner feed.</summary>
public static class Seed
{
    /// <summary>The token the game client sends and matches its entry by.</summary>
    public const string OwnToken = "7341";
    public const string OwnPackage = "com.brandelwick.driving";

    /// <summary>Store page prefix; the installed filter and the duplicate check both look for the package after "=".</summary>
    public const string StorePagePrefix = "https://play.google.com/store/apps/details?id=";

    // The sibling comes first so a client has to look past a non-matching entry.
    public static readonly IReadOnlyList<GameEntry> Games =
    [
        new("5208", "City Bus", "com.brandelwick.citybus",
            "cb-int-1", "cb-rew-1", "cb-second-app", "cb-second-int", "cb-second-rew", StartAd: true),
        new(OwnToken, "Brandelwick", OwnPackage,
            "bw-int-1", "bw-rew-1", "bw-second-app", "bw-second-int", "bw-second-rew", StartAd: true),
    ];

    public static readonly IReadOnlyList<Creative> Creatives =
    [
        new("bw-int-1", "interstitial", "primary", "Summit Trail - Play Free!", "#2E8B57"),
        new("bw-rew-1", "rewarded", "primary", "Sky Hopper - Fly Free", "#8A4FD3"),
        new("bw-second-int", "interstitial", "second", "Harbour Tug - Out Now", "#1E6FB8"),
        new("bw-second-rew", "rewarded", "second", "Farm Tractor - Harvest Time", "#C8641E"),
        new("cb-int-1", "interstitial", "primary", "Brandelwick - Drive!", "#B03A48"),
        new("cb-rew-1", "rewarded", "primary", "Summit Trail - New Peaks", "#2E8B57"),
        new("cb-second-int", "interstitial", "second", "Sky Hopper - Out Now", "#8A4FD3"),
        new("cb-second-rew", "rewarded", "second", "Harbour Tug - Set Sail", "#1E6FB8"),
    ];

    /// <summary>Frequency caps of the full-screen adverts, sent with every game entry.</summary>
    public static readonly IReadOnlyList<(string Name, double Seconds)> AdvertCaps =
    [
        ("ad_gap_seconds", 90),
        ("ad_first_after_seconds", 60),
    ];

    public static readonly IReadOnlyList<PromoGame> PromoGames =
    [
        new("com.brandelwick.summittrail", "Summit Trail", "#2E8B57", "summittrail.png", 3),
        new("com.brandelwick.harbourtug", "Harbour Tug", "#1E6FB8", "harbourtug.png", 1),
        new("com.brandelwick.skyhopper", "Sky Hopper", "#8A4FD3", "skyhopper.png", 2),
        new("com.brandelwick.farmtractor", "Farm Tractor", "#C8641E", "farmtractor.png", 1),
        new("com.brandelwick.citybus", "City Bus", "#D4A017", "citybus.png", 4),
    ];

    /// <summary>Screen and slot letter; three screens of three, two and four slots.</summary>
    public static readonly IReadOnlyList<(int Screen, char Letter, string PackageName)> Slots =
    [
        (1, 'a', "com.brandelwick.summittrail"),
        (1, 'b', "com.brandelwick.harbourtug"),
        (1, 'c', "com.brandelwick.skyhopper"),
        (2, 'a', "com.brandelwick.farmtractor"),
        (2, 'b', "com.brandelwick.citybus"),
        (3, 'a', "com.brandelwick.skyhopper"),
        (3, 'b', "com.brandelwick.summittrail"),
        (3, 'c', "com.brandelwick.citybus"),
        (3, 'd', "com.brandelwick.harbourtug"),
    ];

    /// <summary>Fills a database created just now.</summary>
    internal static void Apply(DbConnection connection, DbTransaction transaction)
    {
        foreach (var g in Games)
            Store.Run(connection, transaction, Store.InsertGame, Store.GameParameters(g));
        foreach (var c in Creatives)
        {
            Store.Run(connection, transaction,
                "INSERT INTO creatives (ad_id, kind, network, title, colour) VALUES (@id, @kind, @network, @title, @colour)",
                ("id", c.AdId), ("kind", c.Kind), ("network", c.Network), ("title", c.Title), ("colour", c.Colour));
        }
        foreach (var p in PromoGames)
        {
            Store.Run(connection, transaction, """
                INSERT INTO promo_games (package_name, name, colour, banner_file, banner_version)
                VALUES (@package, @name, @colour, @file, @version)
                """,
                ("package", p.PackageName), ("name", p.Name), ("colour", p.Colour),
                ("file", p.BannerFile), ("version", p.BannerVersion));
        }
        foreach (var (screen, letter, package) in Slots)
        {
            Store.Run(connection, transaction,
                "INSERT INTO slots (screen, letter, package_name) VALUES (@screen, @letter, @package)",
                ("screen", screen), ("letter", letter.ToString()), ("package", package));
        }
    }
}
