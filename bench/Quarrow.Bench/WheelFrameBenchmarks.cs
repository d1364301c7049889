using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Bench;

/// <summary>
/// Frames of a menu-sized screen while the player drags a year wheel up and down: two wheels
/// (13 and 70 elements) laid out and snapped, a stack of rows, and the pointer routed every
/// frame. The allocation column should read 0.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class WheelFrameBenchmarks
{
    public const int Frames = 3000;
    HeadlessHost host = null!;
    Vector2 years;

    [IterationSetup]
    public void Start()
    {
        host = new HeadlessHost(new EngineServices { Screen = new FixedScreen(540, 960) }, e => e.RegisterScene("Wheels", Build));
        host.LoadScene("Wheels");
        years = host.FindObject("Years").GetComponent<RectTransform>()!.GetScreenRect().Center;
        host.RunFrame();
    }

    static void Build(Engine engine)
    {
        var canvas = engine.Objects.Create("Canvas");
        canvas.AddComponent(new Canvas());
        var rows = new UiNode("Rows") { Anchor = UiNode.Top, Size = new(1000, 600), Position = new(0, 40), Layout = new StackLayout { Spacing = 12, FillAcross = true } };
        for (int i = 0; i < 6; i++) rows.Children.Add(new UiNode("Row" + i) { Size = new(0, 80), Fill = Color.White, Text = "Row " + i });
        rows.Build(engine, canvas.Transform);
        Wheel("Months", 13, new Vector2(-250, 300)).Build(engine, canvas.Transform);
        Wheel("Years", 70, new Vector2(250, 300)).Build(engine, canvas.Transform);
    }

    static UiNode Wheel(string name, int elements, Vector2 at)
    {
        var items = new List<UiNode>();
        for (int i = 0; i < elements; i++) items.Add(new UiNode(name + i) { Text = (1950 + i).ToString() });
        var wheel = UiNode.Wheel(name, elementHeight: 78, spacing: 2, out _, items);
        wheel.Size = new(400, 400);
        wheel.Position = at;
        return wheel;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public long RunFrames()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < Frames; frame++)
        {
            // Press, drag for half a second, let it settle for half a second, and again.
            int phase = frame % 60;
            if (phase == 0) host.PressScreen(years);
            else if (phase < 30) host.MoveScreen(years - new Vector2(0, MathF.Sin(frame * 0.01f) * phase * 4));
            else if (phase == 30) host.Release();
            host.RunFrame(1f / 60f);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
