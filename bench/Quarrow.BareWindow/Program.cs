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
// raylib's own frame cap, as EndDrawing runs it (raylib's WaitTime, 60 fps from the end of the
// last wait), spelled out only so the probe sees each frame as it is shown, before the wait.
const double Period = 1.0 / 60;
double previous = Raylib.GetTime();
for (long f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    probe?.FrameStarted(f);
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Rlgl.DrawRenderBatchActive();
    Raylib.SwapScreenBuffer();
    probe?.FrameShown(f);
    double busy = Raylib.GetTime() - previous;
    if (busy < Period) Raylib.WaitTime(Period - busy);
    previous = Raylib.GetTime();
    Raylib.PollInputEvents();
}
Raylib.CloseWindow();
