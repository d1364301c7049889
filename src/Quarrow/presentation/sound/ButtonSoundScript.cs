using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Presentation.Sound;

/// <summary>
/// Plays the button sound whenever a button of the scene is clicked: pressed, and released
/// inside it. It watches the pointer over the UI rather than wrapping the buttons' handlers, so
/// it hears buttons made at run time and buttons whose handlers change.
/// </summary>
public sealed class ButtonSoundScript : Behaviour
{
    public int buttonSound;

    Button? held;

    protected override void Tick()
    {
        // The UI has already handled this frame's pointer; a press and its release may share a frame.
        if (Input.PointerPressed)
        {
            var button = Ui.HitTest(Input.PointerPosition)?.GameObject.GetComponent<Button>();
            held = button is { Interactable: true } ? button : null;
        }
        if (held == null || !Input.PointerReleased) return;
        var released = held;
        held = null;
        // The click may have closed the button's panel already: judge by where the button was.
        if (!released.GameObject.IsDestroyed
            && released.GameObject.GetComponent<RectTransform>() is { } rect
            && rect.GetScreenRect().Contains(Input.PointerPosition))
            SManager.instance(Services)?.PlayRealSound(buttonSound);
    }
}
