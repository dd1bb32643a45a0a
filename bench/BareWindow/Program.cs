using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The benchmarks' yardsticks, plain raylib and nothing of ours:
//   (no arguments)            open the window the game opens, draw one cleared frame with a line of text, and say when
//                             it was shown, measured the way the game measures its first garage frame;
//   --cubes N --frames F      draw N boxes with raylib's own shader under a slowly turning camera for F frames and
//                             print the p50 and p99 frame times, timed like the game's window frames.
int cubes = 0;
int frames = 1200;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--cubes") cubes = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Bare window");
if (cubes == 0)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(30, 34, 40, 255));
    Raylib.DrawText("bare window", 40, 40, 40, Color.White);
    Raylib.EndDrawing();
    var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Bare window: first frame {since.TotalMilliseconds:0} ms after launch"));
    Raylib.CloseWindow();
    return;
}

var random = new Random(7);
var boxes = new (Vector3 At, Vector3 Size, Color Color)[cubes];
for (int i = 0; i < cubes; i++)
{
    var size = new Vector3(1f + random.NextSingle() * 3f, 1f + random.NextSingle() * 6f, 1f + random.NextSingle() * 3f);
    var at = new Vector3(random.NextSingle() * 200f - 100f, size.Y / 2, random.NextSingle() * 200f - 100f);
    boxes[i] = (at, size, new Color((byte)random.Next(60, 230), (byte)random.Next(60, 230), (byte)random.Next(60, 230), (byte)255));
}
var times = new List<double>(frames);
var timer = new Stopwatch();
var clock = Stopwatch.StartNew();
// The same start-up frames the game's statistics leave out.
const int warmup = 60;
for (int f = 0; f < frames + warmup && !Raylib.WindowShouldClose(); f++)
{
    timer.Restart();
    float a = (float)clock.Elapsed.TotalSeconds * 0.15f;
    var camera = new Camera3D(new Vector3(MathF.Cos(a) * 90f, 45f, MathF.Sin(a) * 90f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(143, 195, 232, 255));
    Raylib.BeginMode3D(camera);
    Raylib.DrawPlane(Vector3.Zero, new Vector2(220, 220), new Color(94, 158, 70, 255));
    for (int i = 0; i < boxes.Length; i++) Raylib.DrawCubeV(boxes[i].At, boxes[i].Size, boxes[i].Color);
    Raylib.EndMode3D();
    Raylib.EndDrawing();
    if (f >= warmup) times.Add(timer.Elapsed.TotalMilliseconds);
}
Raylib.CloseWindow();
times.Sort();
double P(double q) => times[Math.Clamp((int)Math.Ceiling(q * times.Count) - 1, 0, times.Count - 1)];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Bare window: {cubes} cubes, {times.Count} frames: p50 {P(0.5):0.000} ms, p99 {P(0.99):0.000} ms"));
