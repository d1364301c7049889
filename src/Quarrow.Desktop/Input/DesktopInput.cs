using System.Numerics;
using Quarrow.Platform.Input;
using Raylib_cs;

namespace Quarrow.Desktop.Input;

/// <summary>
/// Feeds raylib's pointer and keyboard into the engine's input as raw events. raylib keeps only
/// the state at the end of each event poll, so a key pressed and released within one poll
/// shows only in its queue of pressed keys: both are read, and a key in the queue that is no
/// longer down counts as a press and a release.
/// </summary>
public sealed class DesktopInput
{
    static readonly (KeyboardKey Raw, Key Key)[] keys =
    [
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Equal, Key.Plus),
        (KeyboardKey.KpAdd, Key.Plus),
        (KeyboardKey.Minus, Key.Minus),
        (KeyboardKey.KpSubtract, Key.Minus),
        (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift),
    ];

    readonly bool[] keyHeld = new bool[keys.Length];
    readonly List<KeyboardKey> pressedQueue = new(16);
    readonly IQuickClicks? quickClicks;
    bool mouseHeld, touchHeld;
    // The modifiers as raylib's state had them at the end of the last poll.
    bool ctrlBefore, shiftBefore;
    Vector2 lastPosition = new(float.NaN);

    /// <param name="quickClicks">Counts clicks that went down and up between two polls, when the platform can.</param>
    public DesktopInput(IQuickClicks? quickClicks = null) => this.quickClicks = quickClicks;

    /// <summary>Reads raylib's queue of pressed keys for this frame; call once per frame, first.</summary>
    public void Poll()
    {
        pressedQueue.Clear();
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            pressedQueue.Add(k);
    }

    /// <summary>The key went down since the last poll, however briefly.</summary>
    public bool WasPressed(KeyboardKey raw) => pressedQueue.Contains(raw);

    /// <param name="pixelRatio">Render pixels per logical window unit (1 unless high DPI).</param>
    public void Feed(InputState input, Vector2 pixelRatio)
    {
        FeedPointer(input, pixelRatio);
        input.AddWheel(Raylib.GetMouseWheelMove());

        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) input.AddCodePoint(cp);

        for (int i = 0; i < keys.Length; i++)
        {
            var (raw, key) = keys[i];
            bool down = Raylib.IsKeyDown(raw);
            for (int n = 0; n < pressedQueue.Count; n++)
            {
                if (pressedQueue[n] != raw) continue;
                if (keyHeld[i]) input.KeyUp(key); // released and pressed again since the last poll
                input.KeyDown(key);
                keyHeld[i] = true;
            }
            if (keyHeld[i] != down)
            {
                if (down) input.KeyDown(key); else input.KeyUp(key);
                keyHeld[i] = down;
            }
            if (Raylib.IsKeyPressedRepeat(raw)) input.AddKey(key);
        }

        if (ChordPressed(pressedQueue, KeyboardKey.V, KeyboardKey.LeftControl, KeyboardKey.RightControl, ctrlBefore)
            || ChordPressed(pressedQueue, KeyboardKey.Insert, KeyboardKey.LeftShift, KeyboardKey.RightShift, shiftBefore))
        {
            string? text = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(text)) input.AddPaste(text);
        }
        ctrlBefore = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        shiftBefore = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
    }

    /// <summary>
    /// Whether key was pressed with a modifier down, read from the queue of presses itself: the
    /// modifier was down at the end of the last poll or went down before the key in this one. A
    /// whole chord can go down and up within one poll, and then the state at poll time shows
    /// no modifier at all.
    /// </summary>
    internal static bool ChordPressed(IReadOnlyList<KeyboardKey> queue, KeyboardKey key, KeyboardKey modifier, KeyboardKey otherModifier, bool modifierDownBefore)
    {
        bool down = modifierDownBefore;
        for (int i = 0; i < queue.Count; i++)
        {
            var k = queue[i];
            if (k == modifier || k == otherModifier) down = true;
            else if (k == key && down) return true;
        }
        return false;
    }

    void FeedPointer(InputState input, Vector2 pixelRatio)
    {
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        int quick = quickClicks?.TakeQuickClicks() ?? 0;
        // Only clicks raylib saw none of: up in the last poll and in this one. A press it did see
        // is fed from its state below and never twice.
        if (mouseDown || mouseHeld) quick = 0;
        int touches = Raylib.GetTouchPointCount();
        if (mouseDown || mouseHeld || quick > 0 || (touches == 0 && !touchHeld))
        {
            touchHeld = false;
            var position = Raylib.GetMousePosition() * pixelRatio;
            if (position != lastPosition) input.PointerMove(position);
            lastPosition = position;
            // A click that went down and up between two polls left raylib's state as it was.
            for (int i = 0; i < quick; i++)
            {
                input.PointerDown(position);
                input.PointerUp(position);
            }
            if (mouseDown != mouseHeld)
            {
                if (mouseDown) input.PointerDown(position); else input.PointerUp(position);
                mouseHeld = mouseDown;
            }
        }
        else
        {
            // The first touch acts as the primary pointer.
            bool held = touches > 0;
            var position = held ? Raylib.GetTouchPosition(0) * pixelRatio : lastPosition;
            if (held && position != lastPosition) input.PointerMove(position);
            lastPosition = position;
            if (held != touchHeld)
            {
                if (held) input.PointerDown(position); else input.PointerUp(position);
                touchHeld = held;
            }
        }
    }
}

/// <summary>Counts left clicks, each a press and its release, from an event stream beside raylib's.</summary>
public interface IQuickClicks
{
    /// <summary>The whole clicks since the last call (called once per frame, so it never piles up).</summary>
    int TakeQuickClicks();
}
