/*
 * Checks that the parts hanging on one parent can be baked into a single mesh that looks like the
 * parts drawn apart, and that this mesh is kept, rebaked or given up when it should be. The
 * constructor loads a scene with a car, its body and its spoiler; the tests fill a PartGroup on
 * that car through Members or Offer, call Bake, then ask Matches or Refused. OneByOne works out
 * the expected corners without using Bake. Info is the shared lookup from a renderer to its shape
 * data, handed to Bake and Matches.
 */
using System.Numerics;
using Brandelwick.Desktop.Rendering;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;

namespace Brandelwick.Desktop.Tests;

public sealed class PartGroupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case may move, repaint or resize the
    /// parts without upsetting the next.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private SceneObject _car = null!;
    private MeshRenderer _body = null!, _spoiler = null!;
    private static readonly Color Paint = Color.FromHex("#C0392B");

    public PartGroupTests()
    {
        // The builder captures this instance, so it is registered again for each case before
        // loading. One left from an earlier case would fill that case's fields and leave these
        // null.
        SceneManager.Register("Parts", s =>
        {
            _car = s.CreateObject("Car");
            // Well away from the origin, so that a bake in world space instead of the car's own
            // space would fail the position and bounds checks.
            _car.Transform.LocalPosition = new Vector3(30f, 0f, -12f);
            var body = s.CreateObject("Body", _car);
            body.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
            _body = body.AddMesh(MeshShape.Named, new Vector3(1.8f, 1.3f, 4.2f), Paint, mesh: "saloon");
            var wing = s.CreateObject("Spoiler", _car);
            wing.Transform.LocalPosition = new Vector3(0f, 1.6f, -1.9f);
            wing.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
            _spoiler = wing.AddMesh(MeshShape.Box, new Vector3(1.6f, 0.05f, 0.34f), Color.FromHex("#202020"), offset: new Vector3(0f, 0.1f, 0f));
        });
        _host.LoadScene("Parts");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// An entry is rebuilt once it no longer matches its renderer, so a test that changes a part
    /// gets fresh data on the next lookup.
    /// </summary>
    private static readonly Dictionary<MeshRenderer, RendererInfo> s_infos = new();
    private static RendererInfo Info(MeshRenderer r)
    {
        if (!s_infos.TryGetValue(r, out var i) || !i.Matches(r)) s_infos[r] = i = new RendererInfo(r);
        return i;
    }

    /// <summary>
    /// The body goes in before the spoiler; the corner-by-corner comparison relies on OneByOne
    /// being given the same order.
    /// </summary>
    private PartGroup Baked(MeshBuilder b, long frame = 1)
    {
        var g = new PartGroup(_car, emissive: false);
        g.Members.Add(_body);
        g.Members.Add(_spoiler);
        g.Bake(b, Info, frame);
        return g;
    }

    /// <summary>The parts drawn one by one: each shape at its renderer's place on the parent, coloured as the shader would.</summary>
    private static List<(Vector3 Position, Vector3 Colour)> OneByOne(params MeshRenderer[] parts)
    {
        var corners = new List<(Vector3, Vector3)>();
        foreach (var r in parts)
        {
            var info = Info(r);
            var b = new MeshBuilder();
            MeshShapes.Emit(b, info.Shape, info.Name, info.Unit ? Vector3.One : info.Size, Vector3.Zero, fine: true);
            var t = r.Object.Transform;
            // Row vectors apply the leftmost matrix first: scale, offset, turn, then place on the
            // parent. The offset therefore turns with the part: the spoiler's (0, 0.1, 0) turned
            // by 0.2 radians is about (0, 0.098, 0.020), which lands at (0, 1.698, -1.880). The
            // car's own transform is left out, as the bake is in its space.
            var local = (info.Unit ? Matrix4x4.CreateScale(r.Size) : Matrix4x4.Identity) * Matrix4x4.CreateTranslation(r.Offset)
                * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            var paint = SceneRenderer.ToRl(r.Color);
            for (int i = 0; i < b.VertexCount; i++)
            {
                uint c = b.Colors[i];
                var rgb = new Vector3(c & 255, c >> 8 & 255, c >> 16 & 255) / 255f;
                // A top byte of 255 marks a corner that takes the renderer's paint; other corners
                // keep their own colour.
                if (c >> 24 == 255) rgb *= new Vector3(paint.R, paint.G, paint.B) / 255f;
                corners.Add((Vector3.Transform(b.Positions[i], local), rgb));
            }
        }
        return corners;
    }

    /// <summary>The baked mesh holds the same corners in the same colours as the parts drawn apart, tintable ones still marked.</summary>
    [Fact]
    public void BakedPartsLookAsTheyDidDrawnApart()
    {
        var b = new MeshBuilder();
        var g = Baked(b);
        var apart = OneByOne(_body, _spoiler);
        Assert.Equal(apart.Count, b.VertexCount);
        int tinted = 0;
        for (int i = 0; i < apart.Count; i++)
        {
            Assert.True(Vector3.Distance(apart[i].Position, b.Positions[i]) < 1e-4f, $"corner {i}: {b.Positions[i]} against {apart[i].Position}");
            uint c = b.Colors[i];
            var rgb = new Vector3(c & 255, c >> 8 & 255, c >> 16 & 255) / 255f;
            // Allows for rounding to bytes: one step off in each of three channels is a distance
            // of 1.73 steps, under the 2.5 permitted.
            Assert.True(Vector3.Distance(apart[i].Colour, rgb) < 2.5f / 255f, $"corner {i}: colour {rgb} against {apart[i].Colour}");
            if (c >> 24 == 255) tinted++;
        }
        // The paint keeps its shine: its corners stay marked.
        Assert.True(tinted > apart.Count / 4, $"{tinted} of {apart.Count} corners marked tintable");
        // The body is 4.2 long, so half of it already exceeds a radius of 2.
        Assert.True(g.Radius > 2f && Vector3.Distance(g.Centre, new Vector3(0f, 0.9f, 0f)) < 0.8f, $"bounds {g.Centre} r {g.Radius}");
    }

    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", true },
        { "a part moved", false },
        { "a part turned", false },
        { "a part repainted", false },
        { "a part resized", false },
        { "a part offset", false },
        { "a part left", false },
        { "a part joined", false },
        { "the parent moved", true },
    };

    /// <summary>The baked mesh is kept exactly while the parts stay as baked; the parent's own move is the draw's matrix.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void TheBakedMeshIsKeptOnlyWhileThePartsStayAsBaked(string change, bool kept)
    {
        var g = Baked(new MeshBuilder());
        // "nothing" meets no case and checks the fresh bake itself. "a part joined" adds the
        // spoiler a second time, so only the member list differs.
        switch (change)
        {
            case "a part moved": _spoiler.Transform.LocalPosition += new Vector3(0f, 0.001f, 0f); break;
            case "a part turned": _spoiler.Transform.LocalRotation = Quaternion.Identity; break;
            case "a part repainted": _body.Color = Color.FromHex("#2E86C1"); break;
            case "a part resized": _spoiler.Size = new Vector3(1.7f, 0.05f, 0.34f); break;
            case "a part offset": _body.Offset = new Vector3(0f, 0.01f, 0f); break;
            case "a part left": g.Members.RemoveAt(1); break;
            case "a part joined": g.Members.Add(_spoiler); break;
            case "the parent moved": _car.Transform.LocalPosition += new Vector3(5f, 0f, 0f); break;
        }
        Assert.Equal(kept, g.Matches(Info));
    }

    public static TheoryData<string, bool> Parts => new()
    {
        { "opaque box on a parent", true },
        { "glowing lamp on a parent", true },
        { "see-through", false },
        { "plane", false },
        { "water", false },
        { "reversing lamp", false },
        { "scaled object", false },
        { "no parent", false },
    };

    /// <summary>Only parts that look the same whatever is drawn with them, and sit on a parent unscaled, join a group.</summary>
    [Theory]
    [MemberData(nameof(Parts))]
    public void OnlyPartsThatLookTheSameBakedJoinAGroup(string part, bool joins)
    {
        var s = Runtime.ActiveScene;
        // The water and reversing lamp rows differ from a plain opaque box in their object's name
        // alone, so the name is what keeps them out.
        var obj = s.CreateObject(part switch { "water" => "Water", "reversing lamp" => "Reverse_L", _ => "Part" }, part == "no parent" ? null : _car);
        var r = obj.AddMesh(part == "plane" ? MeshShape.Plane : MeshShape.Box, new Vector3(0.3f, 0.1f, 0.05f),
            part == "see-through" ? new Color(1f, 1f, 1f, 0.5f) : Color.White, emissive: part == "glowing lamp on a parent");
        if (part == "scaled object") obj.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        Assert.Equal(joins, PartGroup.Groupable(r, new RendererInfo(r)));
    }

    /// <summary>A part that changed after baking (a brake lamp lighting) is drawn on its own from then on; the rest stays one mesh.</summary>
    [Fact]
    public void APartThatChangedIsLeftOutAndTheRestStaysBaked()
    {
        var s = Runtime.ActiveScene;
        var tail = s.CreateObject("Tail_L", _car).AddMesh(MeshShape.Box, new Vector3(0.34f, 0.12f, 0.05f), Color.FromHex("#7A1010"));
        var g = new PartGroup(_car, emissive: false);
        foreach (var r in new[] { _body, tail, _spoiler }) Assert.True(g.Offer(r));
        var b = new MeshBuilder();
        g.Bake(b, Info, 1);
        tail.Color = Color.FromHex("#FF2020");
        Assert.False(g.Matches(Info));
        // The next frame's offer: the lamp goes apart, the body and the wing are baked once more and then kept.
        g.Members.Clear();
        // Offer compares a part with its state at the last bake, so Members is emptied first and
        // refilled only with the parts that still agree.
        Assert.True(g.Offer(_body));
        Assert.False(g.Offer(tail));
        Assert.True(g.Offer(_spoiler));
        g.Bake(b, Info, 5);
        // The builder still held three parts from the first bake, so this count also shows that
        // Bake starts it afresh.
        Assert.Equal(OneByOne(_body, _spoiler).Count, b.VertexCount);
        // The lamp is no longer a member, so its colour can change again without costing the group
        // its mesh.
        tail.Color = Color.FromHex("#7A1010");
        Assert.True(g.Matches(Info));
    }

    /// <summary>A group rebaked frame after frame is given up (its parts move on their own); now and then it is not.</summary>
    [Theory]
    [InlineData(new long[] { 1, 2, 3, 4 }, true)]
    [InlineData(new long[] { 1, 2, 5, 6, 9, 10 }, false)]
    public void AGroupRebakedEveryFrameIsGivenUp(long[] frames, bool refused)
    {
        var g = new PartGroup(_car, emissive: false);
        g.Members.Add(_body);
        g.Members.Add(_spoiler);
        var b = new MeshBuilder();
        // The second row bakes six times against the first row's four yet is not refused: what
        // counts is the unbroken run of frames, not the total.
        foreach (var f in frames) g.Bake(b, Info, f);
        Assert.Equal(refused, g.Refused);
    }
}
