/*
 * Checks the opacity pulse that AlphaRendererScript gives a line and AlphaScript gives a sprite.
 * Scene sets up one of each with the same limits and time in a headless host, and the tests run
 * frames and compare lph, the direction flag and the resulting colours. The pulse moves in fixed
 * steps, so the frame length passed to RunFrame decides how many steps a frame makes.
 */
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Presentation;

namespace Quarrow.Tests.Hud;

public class AlphaPulseTests
{
    /// <summary>
    /// The three alphas differ from one another, so the colour test can tell that each was replaced
    /// while red, green and blue were kept.
    /// </summary>
    static readonly Color LineStart = new(0.9f, 0.6f, 0.1f, 0.3f);
    static readonly Color LineEnd = new(0.2f, 0.4f, 1f, 0.8f);
    static readonly Color SpriteColour = new(0.1f, 0.8f, 0.5f, 1f);

    /// <summary>A scene with one pulsing line and one pulsing sprite.</summary>
    static (HeadlessHost host, AlphaRendererScript line, AlphaScript sprite) Scene(float min, float max, float time)
    {
        // Assigned inside the scene callback, so both are set only once LoadScene has built the
        // scene; the null-forgiving return relies on that.
        AlphaRendererScript? line = null;
        AlphaScript? sprite = null;
        var host = new HeadlessHost(new EngineServices(), engine => engine.RegisterScene("Pulse", e =>
        {
            var l = e.Objects.Create("line");
            l.AddComponent(new LineRenderer { StartColor = LineStart, EndColor = LineEnd });
            line = l.AddComponent(new AlphaRendererScript { alphaMin = min, alphaMax = max, alphaTime = time });
            var s = e.Objects.Create("sprite");
            s.AddComponent(new SpriteRenderer { Color = SpriteColour });
            sprite = s.AddComponent(new AlphaScript { alphaMin = min, alphaMax = max, alphaTime = time });
        }));
        host.LoadScene("Pulse");
        return (host, line!, sprite!);
    }

    /// <summary>
    /// The expected count is (max − min) × time divided by the 0.02 s step: 0.4 × 2 = 0.8 s makes
    /// 40 steps.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 50)]
    [InlineData(0.5f, 1f, 1f, 25)]
    [InlineData(0.2f, 0.6f, 2f, 40)]
    public void One_sweep_takes_the_span_times_alpha_time_and_turns_exactly_on_the_limits(float min, float max, float time, int stepsPerSweep)
    {
        var (host, line, sprite) = Scene(min, max, time);
        Assert.Equal(min, line.lph);
        Assert.Equal(min, sprite.lph);

        int rising = StepsUntil(host, line, down: true);
        // One extra step is allowed, because the rounded float sum can end just short of the
        // limit.
        Assert.InRange(rising, stepsPerSweep, stepsPerSweep + 1);
        // Exact equality: at the turn the value sits on the limit and has not run past it.
        Assert.Equal(max, line.lph);
        host.RunFrame(Engine.FixedStep);
        Assert.True(line.lph < max, "the step after the turn moves away from the limit");

        // The added 1 is the falling step already run just above.
        int falling = StepsUntil(host, line, down: false) + 1;
        Assert.InRange(falling, stepsPerSweep, stepsPerSweep + 1);
        Assert.Equal(min, line.lph);
        host.RunFrame(Engine.FixedStep);
        Assert.True(line.lph > min);
        Assert.Equal(line.lph, sprite.lph);
    }

    /// <summary>
    /// Counts the fixed steps until the direction flag has the wanted value, and returns 0 if it
    /// already has. The cap makes a pulse that never turns fail instead of looping forever.
    /// </summary>
    static int StepsUntil(HeadlessHost host, AlphaRendererScript pulse, bool down)
    {
        int steps = 0;
        while (pulse.alphaIsDown != down)
        {
            Assert.True(steps < 1000, "the pulse never turned");
            host.RunFrame(Engine.FixedStep);
            steps++;
        }
        return steps;
    }

    [Fact]
    public void Opacity_reaches_the_line_ends_and_the_sprite_with_their_own_colours_kept()
    {
        var (host, line, sprite) = Scene(0f, 1f, 1f);
        host.RunFrame(0.1f); // five fixed steps
        var lr = line.GameObject.GetComponent<LineRenderer>()!;
        var sr = sprite.GameObject.GetComponent<SpriteRenderer>()!;
        // Five steps of 0.02 s at one unit per second give 0.1, within float rounding.
        Assert.InRange(line.lph, 0.099f, 0.101f);
        Assert.Equal(LineStart with { A = line.lph }, lr.StartColor);
        Assert.Equal(LineEnd with { A = line.lph }, lr.EndColor);
        Assert.Equal(SpriteColour with { A = sprite.lph }, sr.Color);
    }

    [Fact]
    public void The_pulse_follows_fixed_steps_not_rendered_frames()
    {
        var (slow, slowLine, _) = Scene(0f, 1f, 1f);
        var (fast, fastLine, _) = Scene(0f, 1f, 1f);
        // Both hosts cover 0.6 s, which is 30 fixed steps: two in each long frame here, one in
        // every four short frames below.
        for (int i = 0; i < 15; i++) slow.RunFrame(0.04f);
        for (int i = 0; i < 120; i++) fast.RunFrame(0.005f);
        Assert.Equal(slowLine.lph, fastLine.lph, 4);
    }
}
