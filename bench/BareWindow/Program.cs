using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The smallest raylib program this runtime can start: open the window the game opens, draw one cleared frame with a
// line of text, and say when that frame was shown, measured the same way the game measures its first garage frame.
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(30, 34, 40, 255));
Raylib.DrawText("bare window", 40, 40, 40, Color.White);
Raylib.EndDrawing();
var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Bare window: first frame {since.TotalMilliseconds:0} ms after launch"));
Raylib.CloseWindow();
