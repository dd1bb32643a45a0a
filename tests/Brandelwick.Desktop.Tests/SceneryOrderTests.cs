/*
 * Checks that SceneRenderer.TallFirst reorders a list of mesh renderers in place by the height of
 * their world top, highest first, keeping list order where tops are equal. The constructor
 * registers a scene whose build callback records each renderer in _made, then loads that scene.
 * The test picks renderers from _made by name, so the input order is its own and not the order of
 * creation.
 */
using System.Numerics;
using Brandelwick.Desktop.Rendering;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.Desktop.Tests;

public sealed class SceneryOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Dictionary<string, MeshRenderer> _made = new();

    public SceneryOrderTests()
    {
        SceneManager.Register("SceneryOrder", s =>
        {
            // A box is centred on its object, so its top is position y plus offset y plus half the
            // height: the tower gives 15 + 15 = 30, the paint 0.045 + 0.005 = 0.05.
            MeshRenderer Add(string name, Vector3 at, Vector3 size, SceneObject? parent = null, Vector3 offset = default)
            {
                var o = s.CreateObject(name, parent);
                o.Transform.LocalPosition = at;
                return _made[name] = o.AddMesh(MeshShape.Box, size, Color.White, isStatic: true, offset: offset);
            }
            Add("road", new Vector3(0, 0.02f, 0), new Vector3(8, 0.04f, 160));
            Add("tower", new Vector3(30, 15, 0), new Vector3(12, 30, 12));
            Add("paint", new Vector3(0, 0.045f, 10), new Vector3(0.2f, 0.01f, 3));
            // Its own box is short, but it stands on a raised parent with its box lifted: the world top counts.
            var plinth = s.CreateObject("plinth");
            plinth.Transform.LocalPosition = new Vector3(-20, 10, 0);
            Add("statue", Vector3.Zero, new Vector3(1, 4, 1), plinth, offset: new Vector3(0, 12, 0));
            Add("grass", new Vector3(40, 0.02f, 40), new Vector3(60, 0.04f, 60));
            Add("kiosk", new Vector3(5, 1.5f, 5), new Vector3(2, 3, 2));
        });
        _host.LoadScene("SceneryOrder");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TallThingsComeFirstAndEqualTopsKeepTheirOrder()
    {
        // The road stands ahead of the grass here, so a sort that does not keep ties in order
        // could swap them.
        var list = new[] { "road", "tower", "paint", "statue", "grass", "kiosk" }.Select(n => _made[n]).ToList();
        SceneRenderer.TallFirst(list);
        // statue top 10 + 12 + 2 = 24 is below the tower's 30; the road and the grass share a top of 0.04.
        Assert.Equal(new[] { "tower", "statue", "kiosk", "paint", "road", "grass" }, list.Select(r => r.Object.Name));
    }
}
