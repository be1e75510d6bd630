using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// Opens a window of the game's size, shows empty frames (one unless a count is given) and closes: what any
// program on this window library pays before it can draw, and what it holds while it draws. It prints the
// milliseconds from the process's start to the end of the first frame, read the way the game reads its own.
// With --draw each frame also draws a texture, a see-through rectangle and a line of text: the least a game draws,
// which under a software renderer (Xvfb's) costs the renderer's shader compiler and its buffers besides.
long origin = Stopwatch.GetTimestamp();
double startedMsAgo;
using (var self = Process.GetCurrentProcess()) startedMsAgo = Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
bool draw = args.Contains("--draw");
var counts = args.Where(a => a != "--draw").ToArray();
int frames = counts.Length > 0 ? int.Parse(counts[0], CultureInfo.InvariantCulture) : 1;
Raylib.SetTraceLogLevel(TraceLogLevel.None);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "empty");
Raylib.SetTargetFPS(0);
Texture2D texture = default;
if (draw)
{
    var image = Raylib.GenImageChecked(256, 256, 16, 16, Color.Red, Color.Blue);
    texture = Raylib.LoadTextureFromImage(image);
    Raylib.UnloadImage(image);
}
double firstFrameMs = 0;
for (int i = 0; i < frames; i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    if (draw)
    {
        Raylib.DrawTexture(texture, 100 + i % 200, 100, Color.White);
        Raylib.DrawRectangle(300, 300, 200, 100, new Color(0, 255, 0, 128));
        Raylib.DrawText("Paintrail", 20, 20, 20, Color.White);
    }
    Raylib.EndDrawing();
    if (i == 0) firstFrameMs = startedMsAgo + Stopwatch.GetElapsedTime(origin).TotalMilliseconds;
}
Raylib.CloseWindow();
Console.WriteLine(firstFrameMs.ToString("F1", CultureInfo.InvariantCulture));
