using System.Numerics;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.Engine.Tests;

/// <summary>A fixed volume's place and shape are seen afresh after any change, and a near touch is still found.</summary>
public sealed class TriggerVolumeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TriggerVolumeTests() => Probe.Journal.Clear();

    public void Dispose() => _host.Dispose();

    public enum Change { SignMoved, SignScaled, SizeGrown, CenterShifted, RadiusGrown, SignTurned }

    private int GateEnters => Probe.Journal.Count(j => j == "gate:enter:Player_collider");

    /// <summary>A 2 m moving box at the origin; the gate sits on a sign 4 m away, clear of it.</summary>
    private (SceneObject Sign, TriggerVolume Gate) Load(TriggerShape gateShape, Vector3 gateCenter = default)
    {
        SceneObject? sign = null;
        TriggerVolume? gate = null;
        SceneManager.Register("T", s =>
        {
            var mover = s.CreateObject("mover");
            mover.Tag = "Player_collider";
            mover.AddComponent(new TriggerVolume { Moving = true, Size = new(2, 2, 2) });
            sign = s.CreateObject("sign");
            sign.Transform.Position = new(4, 0, 0);
            var obj = s.CreateObject("gate", sign);
            obj.AddComponent<Probe>().Label = "gate";
            gate = obj.AddComponent(new TriggerVolume { Shape = gateShape, Size = new(2, 2, 2), Radius = 1f, Center = gateCenter });
        });
        _host.LoadScene("T");
        return (sign!, gate!);
    }

    [Theory]
    [InlineData(Change.SignMoved)]
    [InlineData(Change.SignScaled)]
    [InlineData(Change.SizeGrown)]
    [InlineData(Change.CenterShifted)]
    [InlineData(Change.RadiusGrown)]
    [InlineData(Change.SignTurned)]
    public void A_fixed_volume_moved_or_reshaped_onto_a_moving_one_reports_the_enter(Change change)
    {
        // Turned a quarter round the sign, a gate 2.5 m off its centre comes to stand 1.5 m from the mover.
        var (sign, gate) = Load(change == Change.RadiusGrown ? TriggerShape.Sphere : TriggerShape.Box,
            change == Change.SignTurned ? new Vector3(0, 0, -2.5f) : default);
        _host.Step(3);
        Assert.Equal(0, GateEnters);

        switch (change)
        {
            case Change.SignMoved: sign.Transform.Position = new(1.5f, 0, 0); break;
            case Change.SignScaled: sign.Transform.LocalScale = new(3, 3, 3); break;
            case Change.SizeGrown: gate.Size = new(6, 2, 2); break;
            case Change.CenterShifted: gate.Center = new(-2.5f, 0, 0); break;
            case Change.RadiusGrown: gate.Radius = 3.5f; break;
            case Change.SignTurned: sign.Transform.Rotation = MathUtil.Euler(0, 90, 0); break;
        }
        _host.Step(2);
        Assert.Equal(1, GateEnters);
    }

    [Theory]
    [InlineData(2.40f, true)]
    [InlineData(2.43f, false)]
    public void A_turned_box_just_touching_with_its_corner_is_found(float gateX, bool touching)
    {
        // The mover turned 45 degrees reaches 1.414 m along x; the gate's near face is 1 m short of its centre.
        var (sign, _) = Load(TriggerShape.Box);
        _host.Step();
        _host.Scene.Roots.Single(r => r.Name == "mover").Transform.Rotation = MathUtil.Euler(0, 45, 0);
        sign.Transform.Position = new(gateX, 0, 0);
        _host.Step(2);
        Assert.Equal(touching ? 1 : 0, GateEnters);
    }
}
