/*
 * Follows one vehicle from the boot scene through purchase, selection and Play into the real
 * gameplay scene, where the driven object's name must match the one chosen.
 */
using Brandelwick.Engine;

namespace Brandelwick.Tests.Garage;

public sealed class GarageToGamePlayTests
{
    [Fact]
    public void A_vehicle_bought_and_selected_in_the_garage_is_the_one_driven_after_Play()
    {
        // Three presses of Next reach vehicle 3, which costs 2000, so 500 of the seeded cash is
        // left at the end.
        using var g = new GarageRun(() => Prefs.SetInt(Keys.GameScore, 2500), realGamePlay: true, startScene: BootScene.SceneName);
        for (int i = 0; i < 3; i++) g.Host.Click(GarageScene.NextPath);
        g.Host.Click(GarageScene.BuyPath);
        g.Host.Click(GarageScene.SelectPath);
        // Browsing on after Select leaves the selection alone.
        g.Host.Click(GarageScene.NextPath);
        Assert.True(g.Menu.async!.IsBuilt);

        g.Host.Click(GarageScene.PlayPath);
        Assert.True(g.Host.RunUntil(() => g.InGamePlay, 30));
        g.Host.Step();

        var controller = Scene.FindFirst<canvas_handler>();
        Assert.NotNull(controller);
        Assert.True(controller!.Player.Shown());
        // Index 3 is the selected vehicle; browsing had moved the menu on to 4.
        Assert.Equal(VehicleCatalog.Names[3], controller.Player!.Name);
        Assert.Equal(500, GarageRun.Stored(Keys.GameScore));
        Assert.NotNull(Datamanager.Instance);
    }
}
