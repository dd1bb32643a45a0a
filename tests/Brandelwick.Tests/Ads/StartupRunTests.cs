/*
 * Loads the Boot scene against the live services with the world's own set-up switched off, so the
 * scene itself must bring up both registration and adverts; the wait covers both, as either may
 * finish first.
 */
using Brandelwick.Engine;
using Brandelwick.Engine.Ads;

namespace Brandelwick.Tests.Ads;

public sealed class StartupRunTests
{
    [Fact]
    public void Boot_scene_registers_once_and_turns_adverts_on()
    {
        using var services = LiveServices.Start();
        using var world = new AdsTestWorld(services.BaseAddress, withServices: false);
        world.Host.LoadScene("Boot");
        world.RunUntil(() => Prefs.GetInt(Keys.isads, 0) == 1 && world.Texts.Contains("Token Success!"), 15);
        Assert.Equal(1, Prefs.GetInt(Keys.FirstTime, 0));
        Assert.Contains("Token Success!", world.Texts);
        Assert.Equal(1, services.RegistrationRows());
    }
}
