using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// Opens a window of the game's size, shows one empty frame and closes: what any program on this window
// library pays before it can draw. It prints the milliseconds from the process's start to the end of that
// frame, read the way the game reads its own first frame.
long origin = Stopwatch.GetTimestamp();
double startedMsAgo;
using (var self = Process.GetCurrentProcess()) startedMsAgo = Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
Raylib.SetTraceLogLevel(TraceLogLevel.None);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "empty");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
double firstFrameMs = startedMsAgo + Stopwatch.GetElapsedTime(origin).TotalMilliseconds;
Raylib.CloseWindow();
Console.WriteLine(firstFrameMs.ToString("F1", CultureInfo.InvariantCulture));
