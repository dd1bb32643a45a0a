/*
 * Serves a fixed HTTP 200 body in place of the ad server and checks that an interstitial load then
 * ends in its failure event. AdServer.BaseAddress is static, so each case points it at the local
 * server and puts the old value back in finally.
 */
using Brandelwick.Engine;
using Brandelwick.Engine.Ads;

namespace Brandelwick.Tests.Ads;

/// <summary>Creative answers the ad networks cannot use end the load as a failure, inside the frame.</summary>
public sealed class CreativeAnswerTests
{
    [Theory]
    [InlineData("not json", "{\"title\":")]
    [InlineData("repeated member", "{\"title\":\"A\",\"title\":\"B\",\"image\":\"AAAA\"}")]
    [InlineData("image not text", "{\"title\":\"A\",\"image\":12}")]
    [InlineData("image not base64", "{\"title\":\"A\",\"image\":\"***\"}")]
    public void A_creative_that_cannot_be_read_fails_the_load(string name, string body)
    {
        using var server = new FixedAnswerServer(200, body);
        using var world = new AdsTestWorld(null, withServices: false);
        var before = AdServer.BaseAddress;
        AdServer.BaseAddress = server.BaseAddress;
        try
        {
            var ad = new InterstitialAd("unit-1");
            string? failure = null;
            // Attached before LoadAd, so the failure cannot be raised unheard.
            ad.OnAdFailedToLoad += m => failure = m;

            ad.LoadAd(new AdRequest.Builder().Build());
            world.RunUntil(() => failure != null);

            // The row's name is the assertion message, so a failing row identifies itself.
            Assert.True(failure == "Malformed creative", name);
            Assert.False(ad.IsLoaded());
        }
        finally
        {
            AdServer.BaseAddress = before;
        }
    }
}
