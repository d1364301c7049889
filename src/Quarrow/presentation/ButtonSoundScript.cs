using Quarrow.Platform;

namespace Quarrow.Presentation;

/// <summary>
/// Plays the button sound whenever a button of the scene is clicked: a press on it that is
/// released inside it. It watches the buttons rather than wrapping their handlers, so it hears
/// buttons made at run time and buttons whose handlers change.
/// </summary>
public sealed class ButtonSoundScript : Behaviour
{
    public int buttonSound;

    readonly List<Button> buttons = [];
    int seenVersion = -1;
    Button? held;

    protected override void Tick()
    {
        if (Engine.Version != seenVersion)
        {
            seenVersion = Engine.Version;
            buttons.Clear();
            var all = Engine.Components;
            for (int i = 0; i < all.Count; i++)
                if (all[i] is Button b) buttons.Add(b);
        }
        // The UI has already handled this frame's pointer, so a click shows as a press that ended.
        if (held != null && !held.IsPressed)
        {
            var released = held;
            held = null;
            if (Input.PointerReleased && !released.GameObject.IsDestroyed
                && released.GameObject.GetComponent<RectTransform>() is { } rect
                && rect.GetScreenRect().Contains(Input.PointerPosition))
                SManager.instance(Engine)?.PlayRealSound(buttonSound);
        }
        if (held == null)
        {
            for (int i = 0; i < buttons.Count; i++)
                if (buttons[i].IsPressed && !buttons[i].GameObject.IsDestroyed) { held = buttons[i]; break; }
        }
    }
}
