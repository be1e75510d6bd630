using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// Opens a window of the game's size, shows empty frames (one unless a count is given) and closes: what any
// program on this window library pays before it can draw, and what it holds while it draws. It prints the
// milliseconds from the process's start to the end of the first frame, read the way the game reads its own.
long origin = Stopwatch.GetTimestamp();
double startedMsAgo;
using (var self = Process.GetCurrentProcess()) startedMsAgo = Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1;
Raylib.SetTraceLogLevel(TraceLogLevel.None);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "empty");
Raylib.SetTargetFPS(0);
double firstFrameMs = 0;
for (int i = 0; i < frames; i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
    if (i == 0) firstFrameMs = startedMsAgo + Stopwatch.GetElapsedTime(origin).TotalMilliseconds;
}
Raylib.CloseWindow();
Console.WriteLine(firstFrameMs.ToString("F1", CultureInfo.InvariantCulture));
