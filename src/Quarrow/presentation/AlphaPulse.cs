using Quarrow.Platform.Scenes;

namespace Quarrow.Presentation;

/// <summary>
/// Moves an opacity back and forth between two limits at a constant rate, one step per fixed
/// tick, so the pulse runs at the same speed whatever the frame rate. Subclasses say what the
/// opacity is applied to.
/// </summary>
public abstract class AlphaPulse : Behaviour
{
    public float alphaMin = 0f;
    public float alphaMax = 1f;
    /// <summary>Seconds per 1.0 of opacity change.</summary>
    public float alphaTime = 1f;

    internal bool alphaIsDown;
    internal float lph;

    protected override void OnCreated()
    {
        lph = alphaMin;
        ApplyAlpha(lph);
    }

    protected override void FixedTick()
    {
        Step(Time.FixedDeltaTime);
        ApplyAlpha(lph);
    }

    /// <summary>One pulse step of the given length; the turn lands exactly on the limit.</summary>
    internal void Step(float seconds)
    {
        float step = 1f / alphaTime * seconds;
        if (!alphaIsDown)
        {
            lph += step;
            if (lph > alphaMax)
            {
                lph = alphaMax;
                alphaIsDown = true;
            }
        }
        else
        {
            lph -= step;
            if (lph < alphaMin)
            {
                lph = alphaMin;
                alphaIsDown = false;
            }
        }
    }

    protected abstract void ApplyAlpha(float alpha);
}
