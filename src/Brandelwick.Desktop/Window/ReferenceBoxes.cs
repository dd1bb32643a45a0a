using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Brandelwick.Desktop.Window;

/// <summary>
/// The window benchmark's yardstick (`--scene ReferenceBoxes`): 2,000 plain raylib boxes (no shader of ours) seen by a slowly
/// turning camera, timed like the game's frames, so the game's figures can be read as a ratio to what this machine's
/// renderer does with a simple scene.
/// </summary>
public static class ReferenceBoxes
{
    public const string SceneName = "ReferenceBoxes";
    public const int Count = 2000;

    /// <summary>Known to the command line as a scene; the window draws it itself, with no game running.</summary>
    public static void Register()
    {
        if (!Engine.SceneManager.IsRegistered(SceneName)) Engine.SceneManager.Register(SceneName, static _ => { });
    }

    public static int Run(long frames, string? perfFile)
    {
        var boxes = new (Vector3 Position, Vector3 Size, Color Color)[Count];
        var random = new Random(7);
        for (int i = 0; i < Count; i++)
        {
            var size = new Vector3(1f + random.NextSingle() * 3f, 1f + random.NextSingle() * 6f, 1f + random.NextSingle() * 3f);
            var at = new Vector3(random.NextSingle() * 200f - 100f, size.Y / 2, random.NextSingle() * 200f - 100f);
            boxes[i] = (at, size, new Color((byte)random.Next(60, 230), (byte)random.Next(60, 230), (byte)random.Next(60, 230), (byte)255));
        }
        var perf = perfFile != null ? new PerfRecorder(perfFile) : null;
        var timer = new Stopwatch();
        var clock = Stopwatch.StartNew();
        long drawn = 0;
        while (!Raylib.WindowShouldClose() && drawn < frames)
        {
            timer.Restart();
            float a = (float)clock.Elapsed.TotalSeconds * 0.15f;
            var camera = new Camera3D(new Vector3(MathF.Cos(a) * 90f, 45f, MathF.Sin(a) * 90f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(143, 195, 232, 255));
            Raylib.BeginMode3D(camera);
            Raylib.DrawPlane(Vector3.Zero, new Vector2(220, 220), new Color(94, 158, 70, 255));
            for (int i = 0; i < boxes.Length; i++) Raylib.DrawCubeV(boxes[i].Position, boxes[i].Size, boxes[i].Color);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            drawn++;
            perf?.Frame(timer.Elapsed.TotalMilliseconds, Count + 1, 1f);
        }
        perf?.Write(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return 0;
    }
}
