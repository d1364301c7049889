using System.Numerics;
using Quarrow.Platform;

namespace Quarrow.Menu;

/// <summary>
/// The desktop's ways of turning a wheel picker besides a drag: the mouse wheel over it moves
/// it one element per notch, and a click on an element glides that element to the centre.
/// </summary>
public sealed class WheelScroll : Behaviour
{
    /// <summary>Pointer travel (screen pixels) after which a press is a drag, not a click.</summary>
    const float ClickSlop = 12f;

    ScrollView? view;
    RectTransform? rect;
    /// <summary>The element the wheel is gliding to, so quick notches add up instead of restarting.</summary>
    int target = -1;
    bool clicking;
    Vector2 pressedAt;

    protected override void OnCreated()
    {
        view = GameObject.GetComponent<ScrollView>();
        rect = GameObject.GetComponent<RectTransform>();
    }

    protected override void Tick()
    {
        if (view?.Content == null || rect == null) return;
        if (!view.IsSettling) target = -1;
        var pointer = Input.PointerPosition;
        bool over = rect.GetScreenRect().Contains(pointer);

        if (Input.PointerPressed)
        {
            clicking = over;
            pressedAt = pointer;
        }
        if (clicking && Vector2.Distance(pointer, pressedAt) > ClickSlop) clicking = false;
        if (Input.PointerReleased && clicking)
        {
            clicking = false;
            int index = ElementAt(pointer);
            if (index >= 0) GlideTo(index);
        }

        float delta = Input.WheelDelta;
        if (delta == 0 || view.IsDragging || !over) return;
        int from = target >= 0 ? target : view.CenteredIndex;
        int notches = Math.Max(1, (int)MathF.Round(MathF.Abs(delta)));
        // Wheel away from the player shows earlier elements, as lists scroll.
        GlideTo(from + (delta > 0 ? -notches : notches));
    }

    void GlideTo(int index)
    {
        target = Math.Clamp(index, 0, view!.Content!.Transform.ChildCount - 1);
        view.ScrollTo(target, instant: false);
    }

    int ElementAt(Vector2 screen)
    {
        var children = view!.Content!.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.GetComponent<RectTransform>() is { } rt && rt.GetScreenRect().Contains(screen)) return i;
        return -1;
    }
}
