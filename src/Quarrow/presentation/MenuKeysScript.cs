using Quarrow.Menu;
using Quarrow.Platform.Input;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Presentation;

/// <summary>
/// The menu's keys, as desktop players expect. Enter presses Go on the start view while no panel
/// covers it, OK on the age panel, and on the consent panel the control that has the focus
/// (a ring shows which): the toggle first, then Continue once consent is given. On the age
/// panel Left and Right choose the month or the year wheel and Up and Down turn it one element,
/// as a notch of the mouse wheel does; on the consent panel Left and Right move the focus.
/// Escape leaves every panel as it is. Every press goes through the control's own click or
/// turn, so the panels keep their rules.
/// </summary>
public sealed class MenuKeysScript : Behaviour
{
    public Button? goButton;
    /// <summary>Panels that, while shown, keep Enter from starting the search.</summary>
    public GameObject?[] panels = [];
    /// <summary>The outline laid around the consent panel's focused control; under the panel's veil.</summary>
    public RectTransform? focusRing;
    /// <summary>The outline around the age panel's wheel that the arrows turn; shown from the first arrow.</summary>
    public RectTransform? wheelRing;
    public float focusMargin = 12;

    /// <summary>The age panel's wheel the arrows turn: 0 the month, 1 the year.</summary>
    internal int wheelFocus;
    bool wheelKeysUsed;

    /// <summary>The consent panel's focused control: 0 the toggle, 1 Continue.</summary>
    internal int consentFocus;
    bool seenAcception;
    GlobalStartScript? menu;

    protected override void OnCreated() => menu = GameObject.GetComponent<GlobalStartScript>();

    protected override void Tick()
    {
        bool enter = Input.WasPressed(Key.Enter);
        if (menu?.menuAccept is { ActiveInHierarchy: true })
        {
            ConsentKeys(enter);
            return;
        }
        if (menu?.oldMenu is { ActiveInHierarchy: true })
        {
            AgeKeys(enter);
            return;
        }
        if (!enter || goButton == null) return;
        for (int i = 0; i < panels.Length; i++)
            if (panels[i] is { } p && p.ActiveInHierarchy) return;
        goButton.Click();
    }

    void AgeKeys(bool enter)
    {
        var gs = menu!;
        if (Input.WasPressed(Key.Left)) (wheelFocus, wheelKeysUsed) = (0, true);
        if (Input.WasPressed(Key.Right)) (wheelFocus, wheelKeysUsed) = (1, true);
        var picker = gs.scroller?.GetComponent<ScrollScript>();
        var content = wheelFocus == 0 ? picker?.mContent : picker?.yContent;
        var wheel = content?.Transform.Parent?.GameObject.GetComponent<ScrollView>();
        // Up goes up the list, to the earlier element, as the wheel turned away from the player does.
        int notches = (Input.WasPressed(Key.Up) ? 1 : 0) - (Input.WasPressed(Key.Down) ? 1 : 0);
        if (notches != 0 && wheel != null)
        {
            wheel.Wheel(notches);
            wheelKeysUsed = true;
        }
        if (wheelRing != null)
        {
            if (wheelRing.GameObject.ActiveSelf != wheelKeysUsed) wheelRing.GameObject.SetActive(wheelKeysUsed);
            if (wheelKeysUsed) PlaceRing(wheelRing, wheel?.GameObject);
        }
        // OK keeps its own rule: it does nothing while the wheels rest on a placeholder.
        if (enter) Press(gs.but);
    }

    void ConsentKeys(bool enter)
    {
        var gs = menu!;
        FollowConsent(gs);
        if (Input.WasPressed(Key.Left)) consentFocus = 0;
        if (Input.WasPressed(Key.Right)) consentFocus = 1;
        if (enter)
        {
            Press(consentFocus == 0 ? gs.acceptButton : gs.kkButton);
            FollowConsent(gs);
        }
        if (gs.menuAccept is { ActiveInHierarchy: true } && focusRing != null) PlaceRing(focusRing, consentFocus == 0 ? gs.acceptButton : gs.kkButton);
        else consentFocus = 0;
    }

    /// <summary>Once ticked, by key or by pointer, the next Enter continues; unticked, it ticks again.</summary>
    void FollowConsent(GlobalStartScript gs)
    {
        if (gs.acception == seenAcception) return;
        seenAcception = gs.acception;
        consentFocus = seenAcception ? 1 : 0;
    }

    static void Press(GameObject? control)
    {
        if (control?.GetComponent<Button>() is { } button) button.Click();
    }

    void PlaceRing(RectTransform ring, GameObject? target)
    {
        var r = target?.GetComponent<RectTransform>()?.GetRect();
        if (r == null) return;
        var rect = r.Value;
        // The ring is anchored to its parent's corner; the target's rectangle is the canvas's.
        var origin = ring.Transform.Parent?.GameObject.GetComponent<RectTransform>()?.GetRect() ?? default;
        float m = focusMargin;
        ring.AnchorMin = System.Numerics.Vector2.Zero;
        ring.AnchorMax = System.Numerics.Vector2.Zero;
        ring.Pivot = System.Numerics.Vector2.Zero;
        ring.AnchoredPosition = new System.Numerics.Vector2(rect.X - origin.X - m, rect.Y - origin.Y - m);
        ring.SizeDelta = new System.Numerics.Vector2(rect.Width + 2 * m, rect.Height + 2 * m);
        var image = ring.GameObject.GetComponent<Image>();
        float radius = target!.GetComponent<Image>()?.CornerRadius ?? 0;
        if (image != null) image.CornerRadius = MathF.Max(radius, 20) + m;
    }
}
