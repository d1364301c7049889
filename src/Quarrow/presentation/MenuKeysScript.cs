using Quarrow.Menu;
using Quarrow.Platform.Input;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Presentation;

/// <summary>
/// The menu's keys, as desktop players expect. Enter presses Go on the start view while no panel
/// covers it, OK on the age panel, and on the consent panel the control that has the focus
/// (a ring shows which): the toggle first, then Continue once consent is given. Left and Right
/// move the focus there; Escape leaves every panel as it is. Every press goes through the
/// control's own click, so the panels keep their rules.
/// </summary>
public sealed class MenuKeysScript : Behaviour
{
    public Button? goButton;
    /// <summary>Panels that, while shown, keep Enter from starting the search.</summary>
    public GameObject?[] panels = [];
    /// <summary>The outline laid around the consent panel's focused control; under the panel's veil.</summary>
    public RectTransform? focusRing;
    public float focusMargin = 12;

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
        if (!enter) return;
        if (menu?.oldMenu is { ActiveInHierarchy: true })
        {
            // OK keeps its own rule: it does nothing while the wheels rest on a placeholder.
            Press(menu.but);
            return;
        }
        if (goButton == null) return;
        for (int i = 0; i < panels.Length; i++)
            if (panels[i] is { } p && p.ActiveInHierarchy) return;
        goButton.Click();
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
        if (gs.menuAccept is { ActiveInHierarchy: true }) PlaceRing(consentFocus == 0 ? gs.acceptButton : gs.kkButton);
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

    void PlaceRing(GameObject? target)
    {
        var ring = focusRing;
        var r = target?.GetComponent<RectTransform>()?.GetRect();
        if (ring == null || r == null) return;
        var rect = r.Value;
        float m = focusMargin;
        ring.AnchorMin = System.Numerics.Vector2.Zero;
        ring.AnchorMax = System.Numerics.Vector2.Zero;
        ring.Pivot = System.Numerics.Vector2.Zero;
        ring.AnchoredPosition = new System.Numerics.Vector2(rect.X - m, rect.Y - m);
        ring.SizeDelta = new System.Numerics.Vector2(rect.Width + 2 * m, rect.Height + 2 * m);
        var image = ring.GameObject.GetComponent<Image>();
        float radius = target!.GetComponent<Image>()?.CornerRadius ?? 0;
        if (image != null) image.CornerRadius = MathF.Max(radius, 20) + m;
    }
}
