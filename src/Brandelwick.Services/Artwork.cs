using System.Collections.Concurrent;

namespace Brandelwick.Services;

/// <summary>Draws the banner and advert images, keeping each one once drawn.</summary>
public sealed class Artwork
{
    public const int BannerWidth = 600;
    public const int BannerHeight = 150;
    public const int CreativeWidth = 480;
    public const int CreativeHeight = 320;

    private static readonly Rgb FallbackColour = new(90, 90, 90);

    private readonly ConcurrentDictionary<string, byte[]> _drawn = new();

    /// <summary>A PNG banner with the game's name on its own colour; a new version stamp draws afresh.</summary>
    public byte[] Banner(PromoGame game) =>
        _drawn.GetOrAdd($"banner|{game.BannerFile}|{game.BannerVersion}|{game.Name}|{game.Colour}", _ => DrawBanner(game));

    /// <summary>A PNG advert card for one advert id.</summary>
    public byte[] CreativeImage(Creative creative) =>
        _drawn.GetOrAdd($"creative|{creative.AdId}|{creative.Kind}|{creative.Network}|{creative.Title}|{creative.Colour}", _ => DrawCreative(creative));

    private static byte[] DrawBanner(PromoGame game)
    {
        var colour = Rgb.TryParse(game.Colour) ?? FallbackColour;
        var canvas = new Canvas(BannerWidth, BannerHeight);
        canvas.Fill(colour.Darker(0.4));
        canvas.FillRect(6, 6, BannerWidth - 12, BannerHeight - 12, colour);
        string name = game.Name.ToUpperInvariant();
        canvas.DrawTextCentred(name, 60, BannerWidth - 60, 8, colour.Darker(0.55), offset: 4);
        canvas.DrawTextCentred(name, 60, BannerWidth - 60, 8, Rgb.White);
        canvas.FillRect(6, 112, BannerWidth - 12, 32, colour.Darker(0.25));
        canvas.DrawTextCentred("PLAY NOW - FREE", 128, BannerWidth - 60, 3, colour.Lighter(0.8));
        return canvas.ToPng();
    }

    private static byte[] DrawCreative(Creative creative)
    {
        var colour = Rgb.TryParse(creative.Colour) ?? FallbackColour;
        var canvas = new Canvas(CreativeWidth, CreativeHeight);
        canvas.Fill(colour.Darker(0.45));
        canvas.FillRect(10, 10, CreativeWidth - 20, CreativeHeight - 20, colour);

        // The "AD" badge tells a player at a glance that this is an advert.
        canvas.FillRect(20, 20, 58, 34, Rgb.White);
        canvas.DrawText("AD", 26, 26, 3, colour.Darker(0.45));

        // "Name - tagline" titles draw the name large and the tagline under it.
        string[] title = creative.Title.ToUpperInvariant().Split(" - ", 2, StringSplitOptions.TrimEntries);
        canvas.DrawTextCentred(title[0], title.Length > 1 ? 118 : 140, CreativeWidth - 60, 7, colour.Darker(0.6), offset: 4);
        canvas.DrawTextCentred(title[0], title.Length > 1 ? 118 : 140, CreativeWidth - 60, 7, Rgb.White);
        if (title.Length > 1)
            canvas.DrawTextCentred(title[1], 190, CreativeWidth - 60, 4, colour.Lighter(0.7));

        string footer = creative.Kind == "rewarded" ? "WATCH TO EARN A REWARD" : "TAP TO PLAY";
        canvas.FillRect(10, 240, CreativeWidth - 20, 70, colour.Darker(0.25));
        canvas.DrawTextCentred(footer, 262, CreativeWidth - 60, 3, colour.Lighter(0.8));
        canvas.DrawTextCentred(creative.Network.ToUpperInvariant() + " NETWORK", 292, CreativeWidth - 60, 2, colour.Lighter(0.5));
        return canvas.ToPng();
    }
}
