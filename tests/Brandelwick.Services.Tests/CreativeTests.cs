/*
 * Checks that /ads/creative/{id} serves the placement ids of the seed data and answers 404 to ids
 * it does not know. AdIds turns each seeded game into four rows of id, kind and network, and the
 * theory compares the JSON for each id with its row. A game added to Seed.Games is therefore
 * covered without a change here.
 */
namespace Brandelwick.Services.Tests;

public class CreativeTests
{
    /// <summary>Every placement id the configuration answer hands to the stand-in networks.</summary>
    public static TheoryData<string, string, string> AdIds()
    {
        var ids = new TheoryData<string, string, string>();
        foreach (var game in Seed.Games)
        {
            ids.Add(game.PrimaryInterstitialId, "interstitial", "primary");
            ids.Add(game.PrimaryRewardedId, "rewarded", "primary");
            ids.Add(game.SecondInterstitialId, "interstitial", "second");
            ids.Add(game.SecondRewardedId, "rewarded", "second");
        }
        return ids;
    }

    [Theory]
    [MemberData(nameof(AdIds))]
    public async Task Every_served_ad_id_has_a_creative_with_a_real_image(string id, string kind, string network)
    {
        await using var server = await RunningServer.StartAsync();
        var creative = await server.GetJsonAsync($"/ads/creative/{id}");

        Assert.Equal(id, creative["id"]!.GetValue<string>());
        Assert.Equal(kind, creative["kind"]!.GetValue<string>());
        Assert.Equal(network, creative["network"]!.GetValue<string>());
        Assert.False(string.IsNullOrWhiteSpace(creative["title"]!.GetValue<string>()));
        int width = creative["width"]!.GetValue<int>(), height = creative["height"]!.GetValue<int>();
        // The image travels as base64 inside the JSON and is checked against the width and height
        // that the same answer states.
        PngAssert.Decodes(Convert.FromBase64String(creative["image"]!.GetValue<string>()), width, height);
    }

    [Theory]
    [InlineData("no-such-ad")]
    [InlineData("bw-second-app")]   // an application id, not a placement
    [InlineData("BW-INT-1")]
    [InlineData("bw-int-1' OR '1'='1")]
    public async Task Unknown_id_is_not_found(string id)
    {
        await using var server = await RunningServer.StartAsync();
        // Escaping keeps the quotes and spaces of the last case within one path segment, so the
        // whole string arrives as the id.
        using var response = await server.Client.GetAsync($"/ads/creative/{Uri.EscapeDataString(id)}");
        Assert.Equal(404, (int)response.StatusCode);
    }
}
