using BenchmarkDotNet.Attributes;
using Quarrow.Desktop.Text;

namespace Quarrow.Bench;

/// <summary>
/// A nickname label's layout, the part of drawing a label that grows with its text: a short name
/// against one of a mebibyte (a hostile or damaged store). Both must cost about the same, since
/// only what fits the slot is measured; an unchanged label costs nothing at all per frame.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class LabelLayoutBenchmarks
{
    /// <summary>Widths like a proportional font's, without a window: narrow, wide and average letters.</summary>
    sealed class ProportionalMetrics : ITextMetrics
    {
        public int AdvanceOf(int codepoint, int px) => codepoint switch
        {
            'i' or 'l' or '.' or ' ' => px / 4,
            'W' or 'M' or 'm' or 'w' => px * 9 / 10,
            _ => px * 11 / 20,
        };

        public float Estimate(ReadOnlySpan<char> text, float px)
        {
            float w = 0;
            foreach (char c in text) w += AdvanceOf(c, (int)px) + 1;
            return w;
        }
    }

    [Params(16, 1 << 20)]
    public int NameLength;

    readonly ProportionalMetrics metrics = new();
    readonly TextLayout steady = new();
    string name = "";

    [GlobalSetup]
    public void Setup()
    {
        var chars = new char[NameLength];
        for (int i = 0; i < chars.Length; i++) chars[i] = "Wilhelm Müller "[i % 15];
        name = new string(chars);
        steady.Update(metrics, name, 20, 220, 40, wrap: false, shrink: true);
    }

    /// <summary>A label shown for the first time (or after its text, size or box changed).</summary>
    [Benchmark]
    public int FirstLayout()
    {
        var layout = new TextLayout();
        layout.Update(metrics, name, 20, 220, 40, wrap: false, shrink: true);
        return layout.LineLength(0);
    }

    /// <summary>The same label on every later frame.</summary>
    [Benchmark]
    public int EveryFrame()
    {
        steady.Update(metrics, name, 20, 220, 40, wrap: false, shrink: true);
        return steady.LineLength(0);
    }
}
