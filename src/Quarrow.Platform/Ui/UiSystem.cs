using System.Numerics;
using Quarrow.Platform.Input;
using Quarrow.Platform.Scenes;

namespace Quarrow.Platform.Ui;

/// <summary>
/// Routes the pointer and the keyboard to the UI: buttons click on a press and release inside
/// them, a pressed text field takes the focus and the typed text, scroll views follow drags.
/// Runs once per frame, before the behaviours' <c>Tick</c>.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Pointer travel (screen pixels) after which a press on a list becomes a drag.</summary>
    const float DragThreshold = 12f;

    readonly Engine engine;
    readonly List<RectTransform> drawOrder = new(256);
    readonly List<Canvas> canvases = new(4);
    Button? pressedButton;
    ScrollView? pressedScroll;
    Vector2 pressPosition;
    bool dragging;

    internal UiSystem(Engine engine)
    {
        this.engine = engine;
        Language = engine.Device.Language;
    }

    public TextField? FocusedField { get; private set; }

    /// <summary>Language of the captions bound to labels; starts as the system language.</summary>
    public string Language { get; private set; }

    /// <summary>Shows every bound caption (labels, field placeholders) in another language, at once.</summary>
    public void SetLanguage(string language)
    {
        Language = language;
        var comps = engine.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Label label) label.ApplyLanguage(language);
            else if (comps[i] is TextField field) field.ApplyLanguage(language);
    }

    /// <summary>
    /// Places the children of every stack and every laid-out scroll view. The engine runs it at the
    /// end of every frame, after the behaviours, so the frame is drawn as laid out and the next
    /// frame's pointer hits the places that were drawn.
    /// </summary>
    public void ApplyLayout()
    {
        var comps = engine.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!comps[i].Enabled || !comps[i].GameObject.ActiveInHierarchy) continue;
            if (comps[i] is StackLayout stack) stack.Apply();
            else if (comps[i] is ScrollView scroll) scroll.ApplyLayout();
        }
    }

    internal void Reset()
    {
        pressedButton = null;
        pressedScroll = null;
        FocusedField = null;
        dragging = false;
    }

    /// <summary>Every active UI element in drawing order (parents before children, canvases by order).</summary>
    public IReadOnlyList<RectTransform> CollectDrawOrder()
    {
        drawOrder.Clear();
        canvases.Clear();
        var comps = engine.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c && c.Enabled && c.GameObject.ActiveInHierarchy) canvases.Add(c);
        // Insertion sort: a handful of canvases, stable, no allocation.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortingOrder > c.SortingOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        foreach (var canvas in canvases) Walk(canvas.Transform);
        return drawOrder;
    }

    void Walk(Transform t)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt != null) drawOrder.Add(rt);
            Walk(children[i]);
        }
    }

    /// <summary>The scroll view an element sits in, if any.</summary>
    public static ScrollView? EnclosingScroll(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var s = p.GameObject.GetComponent<ScrollView>();
            if (s != null && s.Enabled) return s;
        }
        return null;
    }

    /// <summary>
    /// The screen rectangle every enclosing scroll view leaves this element; false when none
    /// clips it. Hosts clip drawing by it, so an element takes the pointer only where it shows.
    /// </summary>
    public static bool ScreenClip(RectTransform rt, out Rect clip)
    {
        clip = default;
        bool any = false;
        for (var p = rt.Transform.Parent; p != null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<ScrollView>() is not { Enabled: true }) continue;
            var prt = p.GameObject.GetComponent<RectTransform>();
            if (prt == null) continue;
            var r = prt.GetScreenRect();
            clip = any ? clip.Intersect(r) : r;
            any = true;
        }
        return any;
    }

    /// <summary>The topmost element under a screen point that takes the pointer.</summary>
    public RectTransform? HitTest(Vector2 screen)
    {
        var order = CollectDrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var rt = order[i];
            var go = rt.GameObject;
            bool takes = (go.GetComponent<Button>() is { Enabled: true })
                || (go.GetComponent<TextField>() is { Enabled: true })
                || (go.GetComponent<ScrollView>() is { Enabled: true })
                || (go.GetComponent<Image>() is { BlocksPointer: true });
            if (!takes) continue;
            if (rt.GetScreenRect().Contains(screen) && (!ScreenClip(rt, out var clip) || clip.Contains(screen))) return rt;
        }
        return null;
    }

    internal void ProcessInput()
    {
        var input = engine.Input;
        float dt = engine.DeltaTime;

        if (input.WheelDelta != 0 && !input.PointerHeld)
        {
            var over = HitTest(input.PointerPosition);
            if (over != null) EnclosingScroll(over.Transform)?.Wheel(input.WheelDelta);
        }

        if (input.PointerPressed)
        {
            var hit = HitTest(input.PointerPosition);
            input.PressBeganOverUi = hit != null;
            pressPosition = input.PointerPosition;
            dragging = false;
            pressedButton = hit?.GameObject.GetComponent<Button>();
            if (pressedButton is { Interactable: false }) pressedButton = null;
            if (pressedButton != null) pressedButton.IsPressed = true;
            pressedScroll = hit == null ? null : EnclosingScroll(hit.Transform);
            pressedScroll?.BeginDrag(ToCanvasY(pressedScroll, input.PointerPosition));

            var field = hit?.GameObject.GetComponent<TextField>();
            if (field != FocusedField) FocusedField?.Blur();
            FocusedField = field is { Interactable: true } ? field : null;
            FocusedField?.Focus();
        }

        else if (!input.PointerHeld && !input.PointerReleased) input.PressBeganOverUi = false;

        if (input.PointerHeld && pressedScroll != null)
        {
            if (!dragging && Vector2.Distance(input.PointerPosition, pressPosition) > DragThreshold)
            {
                dragging = true;
                if (pressedButton != null) { pressedButton.IsPressed = false; pressedButton = null; }
            }
            if (dragging) pressedScroll.Drag(ToCanvasY(pressedScroll, input.PointerPosition), dt);
        }

        if (input.PointerReleased || (!input.PointerHeld && (pressedButton != null || pressedScroll != null)))
        {
            var button = pressedButton;
            pressedButton = null;
            if (button != null)
            {
                button.IsPressed = false;
                var rt = button.GameObject.GetComponent<RectTransform>();
                if (rt != null && rt.GetScreenRect().Contains(input.PointerPosition) && !button.GameObject.IsDestroyed)
                    button.Click();
            }
            pressedScroll?.EndDrag();
            pressedScroll = null;
            dragging = false;
        }

        var comps = engine.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ScrollView s && s.GameObject.ActiveInHierarchy) s.Step(dt);

        var f = FocusedField;
        if (f == null) return;
        if (f.GameObject.IsDestroyed || !f.GameObject.ActiveInHierarchy) { f.Blur(); FocusedField = null; return; }
        for (int i = 0; i < input.KeysPressed.Count; i++)
        {
            switch (input.KeysPressed[i])
            {
                case Key.Backspace: f.Backspace(); break;
                case Key.Delete: f.Delete(); break;
                case Key.Left: f.MoveCaret(-1); break;
                case Key.Right: f.MoveCaret(1); break;
                case Key.Home: f.CaretHome(); break;
                case Key.End: f.CaretEnd(); break;
                case Key.Enter: case Key.Escape: f.Blur(); FocusedField = null; return;
            }
        }
        for (int i = 0; i < input.TypedCodePoints.Count; i++) f.Type(input.TypedCodePoints[i]);
        if (input.PastedText != null) f.Paste(input.PastedText);
    }

    static float ToCanvasY(ScrollView s, Vector2 screen)
    {
        var canvas = s.GameObject.GetComponent<RectTransform>()?.Canvas;
        return screen.Y / (canvas?.ScaleFactor ?? 1f);
    }
}
