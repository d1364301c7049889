using System.Globalization;
using Quarrow.Desktop.Benchmark;
using Raylib_cs;

// Usage: Quarrow.BareWindow [WIDTH HEIGHT]; the frames it runs and reports come from QUARROW_BENCH.
int width = args.Length > 1 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 540;
int height = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 960;
var probe = FrameProbe.Parse(Environment.GetEnvironmentVariable(FrameProbe.Variable), Console.Out);
long frames = probe?.LastFrame + 1 ?? 600;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow | ConfigFlags.HighDpiWindow);
Raylib.InitWindow(width, height, "bare");
Raylib.SetTargetFPS(60);
for (long f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
    probe?.FrameShown(f);
}
Raylib.CloseWindow();
