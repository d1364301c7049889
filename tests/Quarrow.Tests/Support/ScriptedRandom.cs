using Quarrow.Platform.Scenes;

namespace Quarrow.Tests.Support;

/// <summary>
/// A random source that hands out scripted values in order, and checks that each one fits
/// the range asked for. When the script runs out it either fails (strict) or falls back to a
/// seeded generator, so a test can pin only the first few draws.
/// </summary>
public sealed class ScriptedRandom : IRandom
{
    readonly Queue<object> script = new();
    readonly IRandom? fallback;

    public ScriptedRandom(IRandom? fallback = null) => this.fallback = fallback;

    public List<string> Log { get; } = [];

    public ScriptedRandom Ints(params int[] values) { foreach (var v in values) script.Enqueue(v); return this; }
    public ScriptedRandom Floats(params float[] values) { foreach (var v in values) script.Enqueue(v); return this; }
    public int Remaining => script.Count;

    public int Range(int a, int b)
    {
        if (script.Count == 0)
        {
            int r = fallback?.Range(a, b) ?? throw new InvalidOperationException($"Script ran out at Range({a}, {b}).");
            Log.Add($"int[{a},{b})={r}");
            return r;
        }
        var next = script.Dequeue();
        if (next is not int v) throw new InvalidOperationException($"Script has {next} (a float) where Range({a}, {b}) was drawn.");
        if (b > a && (v < a || v >= b)) throw new InvalidOperationException($"Scripted {v} is outside Range({a}, {b}).");
        Log.Add($"int[{a},{b})={v}");
        return v;
    }

    public float Range(float a, float b)
    {
        if (script.Count == 0)
        {
            float r = fallback?.Range(a, b) ?? throw new InvalidOperationException($"Script ran out at Range({a}f, {b}f).");
            Log.Add($"float[{a},{b}]={r}");
            return r;
        }
        var next = script.Dequeue();
        if (next is not float v) throw new InvalidOperationException($"Script has {next} (an int) where Range({a}f, {b}f) was drawn.");
        if (v < MathF.Min(a, b) || v > MathF.Max(a, b)) throw new InvalidOperationException($"Scripted {v} is outside Range({a}f, {b}f).");
        Log.Add($"float[{a},{b}]={v}");
        return v;
    }
}
