using Brandelwick.Engine;

namespace Brandelwick.Tests.Progress;

public sealed class KeysTests
{
    [Theory]
    [InlineData(0, "StarM1")]
    [InlineData(9, "StarM10")]
    [InlineData(19, "StarM20")]
    [InlineData(20, null)]
    [InlineData(-1, null)]
    public void Star_key_is_StarM_and_the_mission_plus_one_for_missions_0_to_19(int mission, string? key) =>
        Assert.Equal(key, Keys.StarKey(mission));

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "buyCar2")]
    [InlineData(3, "buyCar4")]
    [InlineData(6, "buyCar7")]
    [InlineData(7, null)]
    public void Ownership_key_is_buyCar_and_the_index_plus_one_for_vehicles_1_to_6(int vehicle, string? key) =>
        Assert.Equal(key, Keys.BuyCarKey(vehicle));

    [Fact]
    public void Datamanager_turns_the_advert_switch_off_when_created()
    {
        using var host = GameSetup.CreateHeadless();
        Prefs.SetInt(Keys.isads, 1);
        SceneManager.Register("DM", s => s.CreateObject("Datamanager").AddComponent<Datamanager>());
        host.LoadScene("DM");
        Assert.NotNull(Datamanager.Instance);
        Assert.Equal(0, Datamanager.Instance!.isads);
        Datamanager.Instance.isads = 1;
        Assert.Equal(1, Prefs.GetInt(Keys.isads, Keys.isadsDefault));
        Assert.True(Datamanager.AdsAllowed);
    }
}
