/*
 * Checks how the gameplay scene starts: which vehicle is made, where it stands, what the first
 * frame shows and how the speed text follows the car. Stored preferences are written in the
 * callback given to Load, so they are in place when the scene reads them. Tests of the placement
 * pass firstFrame: false to look at the vehicle before a frame can move it, while the others let
 * the first frame run.
 */
using System.Numerics;
using Brandelwick.Engine;

namespace Brandelwick.Tests.Gameplay;

public sealed class SpawnTests : IDisposable
{
    private readonly GamePlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Empty_store_places_vehicle_0_below_and_south_of_mission_point_0_facing_it_at_time_scale_1()
    {
        // Starts from a stopped clock, so the time scale of 1 asserted below must have been set by
        // the scene.
        GameTime.TimeScale = 0f;
        _f.Load(firstFrame: false);
        var point = _f.Point(0).Transform.Position;
        Assert.Equal(VehicleCatalog.Names[0], _f.Player.Name);
        Assert.True(Vector3.Distance(point + new Vector3(0, -2, -10), _f.Player.Transform.Position) < 1e-3f);
        Assert.Equal(_f.Player.Transform.Position, _f.C.position_to_creat!.Position);
        // Height is left out because the vehicle stands 2 below and 10 behind the point; with it
        // the dot product would be about 0.98 and miss the 0.999 limit even when the heading is
        // right.
        var toPoint = Vector3.Normalize(new Vector3(point.X - _f.Player.Transform.Position.X, 0, point.Z - _f.Player.Transform.Position.Z));
        Assert.True(Vector3.Dot(_f.Player.Transform.Forward, toPoint) > 0.999f);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(_f.Vehicle.PlayerControlled);
    }

    [Fact]
    public void Stored_vehicle_and_mission_choose_the_template_and_the_spawn_point()
    {
        _f.Load(() =>
        {
            Prefs.SetInt(Keys.PlayerNo, 4);
            Prefs.SetInt(Keys.LastMissionplayed, 7);
        }, firstFrame: false);
        Assert.Equal(VehicleCatalog.Names[4], _f.Player.Name);
        // The controller's index must agree with the stored number as well as the vehicle's name.
        Assert.Equal(4, _f.C.temp);
        Assert.True(Vector3.Distance(_f.Point(7).Transform.Position + new Vector3(0, -2, -10), _f.Player.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// Each row spoils one value, too high or negative, and keeps the other at 0, so the expected
    /// log text shows which of the two checks caught it.
    /// </summary>
    [Theory]
    [InlineData(7, 0, "Stored vehicle")]
    [InlineData(-1, 0, "Stored vehicle")]
    [InlineData(0, 42, "Stored mission")]
    [InlineData(0, -3, "Stored mission")]
    public void Stored_values_the_game_never_writes_fall_back_to_vehicle_0_and_point_0_with_a_log_line(int player, int mission, string logged)
    {
        _f.Load(() =>
        {
            Prefs.SetInt(Keys.PlayerNo, player);
            Prefs.SetInt(Keys.LastMissionplayed, mission);
        }, firstFrame: false);
        Assert.Equal(VehicleCatalog.Names[0], _f.Player.Name);
        Assert.True(Vector3.Distance(_f.Point(0).Transform.Position + new Vector3(0, -2, -10), _f.Player.Transform.Position) < 1e-3f);
        Assert.Contains(_f.Logs, l => l.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void First_frame_shows_free_roam_and_a_standing_vehicle_reads_00()
    {
        _f.Load();
        var c = _f.C;
        Assert.True(c.GamePlay.Shown());
        Assert.True(c.minimap.Shown());
        Assert.True(c.M_AssignObj_Parent.Shown());
        Assert.False(c.Arrow.Shown());
        Assert.False(c.M_complete_Panel.Shown() || c.M_failed_Panel.Shown() || c.Rate_us_popup_panel.Shown());
        Assert.False(canvas_handler.mission_continue || canvas_handler.Mission_Completed_bool || canvas_handler.Mission_failed_bool);
        Assert.Equal("MainCamera", c.MainCamera!.Tag);
        // Thirty frames give the vehicle time to settle on its wheels before the readout must be
        // steady at 00.
        _f.Host.Step(30);
        Assert.Equal("00", c.speed_text!.Value);
    }

    [Fact]
    public void Speed_readout_follows_the_driven_car_in_whole_kmh_rounded_with_at_least_two_digits()
    {
        _f.Load();
        var shown = new HashSet<string>();
        _f.Host.SetAxis("Vertical", 1f);
        for (int i = 0; i < 240; i++)
        {
            _f.Host.Step();
            // Rounded half away from zero, as the gauge of a car reads.
            int kmh = (int)Math.Round((double)_f.Vehicle.SpeedKmh, MidpointRounding.AwayFromZero);
            // Only one-digit speeds get a leading zero: 4.5 km/h rounds to 5 and reads 05, while
            // 23 stays 23.
            string expected = kmh < 10 ? "0" + kmh : kmh.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(expected, _f.C.speed_text!.Value);
            shown.Add(expected);
        }
        // The run went through the one-digit speeds into the tens.
        Assert.Contains("05", shown);
        // A first digit of 2 or more in a two-digit text means at least 20 km/h, so padded values
        // such as 05 cannot satisfy it.
        Assert.Contains(shown, s => s.Length == 2 && s[0] >= '2');
    }

    [Fact]
    public void The_scene_sets_the_advert_roots_volume_to_a_quarter()
    {
        _f.Load(() =>
        {
            // The root is made with a volume of 0.5, so the 0.25 asserted later can only come from
            // the scene's start.
            var root = SceneObject.Create("AdRoot");
            root.AddComponent<AudioSource>().Volume = 0.5f;
            root.AddComponent<AdmobManager>();
        });
        Assert.Equal(0.25f, AdmobManager.instance!.Source!.Volume);
        Assert.True(_f.C.GamePlay.Shown());
    }
}
