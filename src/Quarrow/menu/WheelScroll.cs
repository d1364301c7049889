using Quarrow.Platform;

namespace Quarrow.Menu;

/// <summary>The mouse wheel over a wheel picker moves it one element per notch, gliding to rest.</summary>
public sealed class WheelScroll : Behaviour
{
    ScrollView? view;
    RectTransform? rect;
    /// <summary>The element the wheel is gliding to, so quick notches add up instead of restarting.</summary>
    int target = -1;

    protected override void OnCreated()
    {
        view = GameObject.GetComponent<ScrollView>();
        rect = GameObject.GetComponent<RectTransform>();
    }

    protected override void Tick()
    {
        if (view?.Content == null || rect == null) return;
        if (!view.IsSettling) target = -1;
        float delta = Input.WheelDelta;
        if (delta == 0 || view.IsDragging || !rect.GetScreenRect().Contains(Input.PointerPosition)) return;
        int from = target >= 0 ? target : view.CenteredIndex;
        int notches = Math.Max(1, (int)MathF.Round(MathF.Abs(delta)));
        // Wheel away from the player shows earlier elements, as lists scroll.
        int next = Math.Clamp(from + (delta > 0 ? -notches : notches), 0, view.Content.Transform.ChildCount - 1);
        target = next;
        view.ScrollTo(next, instant: false);
    }
}
