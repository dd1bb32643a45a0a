using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Brandelwick.Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brandelwick.Desktop.Window;

/// <summary>
/// Compiles the game's code on a low-priority worker while the garage shows, so the first frames of driving do not
/// stop to compile the vehicle, physics and mission code they run for the first time (tens of milliseconds at once).
/// </summary>
public static class JitWarmup
{
    private static int s_started;

    /// <summary>Starts once; the game's own assemblies (with the autopilot's), the engine's and the physics library's.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return;
        var assemblies = new[]
        {
            typeof(GameSetup).Assembly,
            typeof(Brandelwick.Autoplay.Autopilot).Assembly,
            typeof(Brandelwick.Engine.Runtime).Assembly,
            typeof(Jitter2.World).Assembly,
            typeof(JitWarmup).Assembly,
        };
        var worker = new Thread(() =>
        {
            RehearsePhysics();
            Compile(assemblies);
        })
        { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Compile ahead" };
        worker.Start();
    }

    /// <summary>
    /// While the window opens (the drawing thread waits on the display), the drawing and interface code the first
    /// garage frame runs is compiled beside it: the renderer's on one worker, the rest of the front end's on another.
    /// </summary>
    public static void StartDrawingCode()
    {
        var types = FrontEndTypes();
        const string drawing = "Brandelwick.Desktop.Rendering";
        Begin("Compile drawing code", types.Where(t => t.Namespace == drawing));
        Begin("Compile interface code", types.Where(t => t.Namespace != drawing));
    }

    private static Type[] FrontEndTypes() => TypesOf(typeof(JitWarmup).Assembly);

    private static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    private static void Begin(string name, IEnumerable<Type> types)
    {
        var list = types.ToArray();
        var worker = new Thread(() => Array.ForEach(list, CompileType)) { IsBackground = true, Name = name };
        worker.Start();
    }

    /// <summary>
    /// A car-sized box driven over a few static boxes in a world of its own, for two seconds of steps: the island's first
    /// steps are the process's first contacts, and would otherwise compile the physics library's step on the spot.
    /// </summary>
    private static void RehearsePhysics()
    {
        var world = new PhysicsWorld();
        try
        {
            for (int i = 0; i < 24; i++)
                world.AddStaticBox(new Vector3(i % 6 * 7f, 1f, i / 6 * 9f), new Vector3(4f, 2f + i % 3, 5f), Quaternion.CreateFromYawPitchRoll(i * 0.3f, 0, 0), world);
            var body = world.World.CreateRigidBody();
            body.AddShape(new TransformedShape(new BoxShape(1.8f, 1.2f, 4.2f), new JVector(0, 0.3f, 0)), MassInertiaUpdateMode.Preserve);
            body.SetMassInertia(new JSymmetricMatrix(800, 0, 0, 900, 0, 300), 1200f, false);
            body.Position = new JVector(-5f, 1.5f, 0f);
            body.EnableCcd = true;
            PhysicsWorld.KeepAwake(body);
            for (int step = 0; step < 120; step++)
            {
                body.AddForce(new JVector(9000f, 0, 600f));
                world.World.Step(PhysicsWorld.FixedStep, false);
                var at = new Vector3(body.Position.X, body.Position.Y, body.Position.Z);
                world.RayCast(at + Vector3.UnitY * 3f, -Vector3.UnitY, 6f, out _, body);
                world.SphereCast(at + new Vector3(0, 3f, -6f), 0.3f, Vector3.UnitZ, 6f, out _, sceneryOnly: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or ArithmeticException)
        {
            // A rehearsal that fails only leaves the compiling to the real first steps.
        }
        finally
        {
            world.Dispose();
        }
    }

    private static void Compile(Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
            foreach (var type in TypesOf(assembly)) CompileType(type);
    }

    private static void CompileType(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (type.ContainsGenericParameters) return;
        foreach (var method in type.GetMethods(all))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
            Prepare(method.MethodHandle);
        }
        foreach (var ctor in type.GetConstructors(all))
        {
            if (ctor.GetMethodBody() == null) continue;
            Prepare(ctor.MethodHandle);
        }
    }

    private static void Prepare(RuntimeMethodHandle handle)
    {
        // A method the runtime will not compile ahead (an odd signature, a missing dependency) is simply left for later.
        try { RuntimeHelpers.PrepareMethod(handle); }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or MissingMethodException
            or FileNotFoundException or InvalidOperationException or NotSupportedException)
        {
        }
    }
}
