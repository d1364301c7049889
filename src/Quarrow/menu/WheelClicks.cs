using System.Numerics;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Menu;

/// <summary>A click on an element of a wheel picker glides that element to the centre line.</summary>
public sealed class WheelClicks : Behaviour
{
    /// <summary>Pointer travel (screen pixels) after which a press is a drag, not a click.</summary>
    const float ClickSlop = 12f;

    ScrollView? view;
    RectTransform? rect;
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
        var pointer = Input.PointerPosition;
        if (Input.PointerPressed)
        {
            clicking = rect.GetScreenRect().Contains(pointer);
            pressedAt = pointer;
        }
        if (clicking && Vector2.Distance(pointer, pressedAt) > ClickSlop) clicking = false;
        if (!Input.PointerReleased || !clicking) return;
        clicking = false;
        var children = view.Content.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.GetComponent<RectTransform>() is { } rt && rt.GetScreenRect().Contains(pointer))
            {
                view.ScrollTo(i, instant: false);
                return;
            }
    }
}
