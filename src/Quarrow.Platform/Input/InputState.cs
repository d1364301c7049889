using System.Numerics;

namespace Quarrow.Platform.Input;

/// <summary>
/// The pointer and keyboard. Hosts feed raw events between frames (on the engine's thread);
/// at the start of each frame the engine turns them into this frame's state, which behaviours
/// read. A frame takes at most one change of the button and of each key: a press and release
/// that arrive within one frame show as pressed in this frame and released in the next, so
/// no click or key tap is lost however short.
/// </summary>
public sealed class InputState
{
    enum PointerKind : byte { Down, Up, Move }
    enum KeyKind : byte { Down, Up, Stroke }

    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    readonly List<(PointerKind Kind, Vector2 Position)> pointerEvents = new(16);
    readonly List<(KeyKind Kind, Key Key)> keyEvents = new(16);
    readonly List<int> pendingTyped = new(16);
    float pendingWheel, wheel;
    string? pendingPaste;
    Vector2 lastFedPosition;

    readonly List<int> typed = new(16);
    readonly List<Key> keys = new(8);
    readonly bool[] keyHeld = new bool[KeyCount];
    readonly bool[] keyPressed = new bool[KeyCount];
    readonly bool[] keyReleased = new bool[KeyCount];
    readonly bool[] keyBlocked = new bool[KeyCount];

    // ---- Read by behaviours: the state of the current frame ----

    /// <summary>The primary button (or the first touch) went down during this frame.</summary>
    public bool PointerPressed { get; private set; }
    /// <summary>The primary button (or the first touch) is down.</summary>
    public bool PointerHeld { get; private set; }
    /// <summary>The primary button (or the first touch) went up during this frame.</summary>
    public bool PointerReleased { get; private set; }
    /// <summary>Pointer position in screen pixels, origin at the top-left corner, y down.</summary>
    public Vector2 PointerPosition { get; private set; }
    /// <summary>
    /// The press now held (or released this frame) began over a UI element that takes the
    /// pointer; the UI decides this once per frame, before the behaviours' Tick.
    /// </summary>
    public bool PressBeganOverUi { get; internal set; }
    /// <summary>
    /// Mouse wheel movement this frame; positive away from the user. Setting it feeds wheel
    /// movement for the next frame, like <see cref="AddWheel"/>.
    /// </summary>
    public float WheelDelta { get => wheel; set => AddWheel(value); }
    /// <summary>Text pasted this frame (already requested by the host), or null.</summary>
    public string? PastedText { get; private set; }
    /// <summary>Unicode code points typed this frame, in order.</summary>
    public IReadOnlyList<int> TypedCodePoints => typed;
    /// <summary>Special keys pressed this frame (repeats included), in order.</summary>
    public IReadOnlyList<Key> KeysPressed => keys;

    /// <summary>The key went down (or repeated) this frame.</summary>
    public bool WasPressed(Key key)
    {
        for (int i = 0; i < keys.Count; i++)
            if (keys[i] == key) return true;
        return false;
    }

    /// <summary>The key went down this frame (a repeat of a held key does not count).</summary>
    public bool WentDown(Key key) => keyPressed[(int)key];

    /// <summary>The key is down this frame.</summary>
    public bool IsHeld(Key key) => keyHeld[(int)key];
    /// <summary>The key went up this frame.</summary>
    public bool WasReleased(Key key) => keyReleased[(int)key];

    // ---- Fed by hosts: raw events for the next frame ----

    /// <summary>The primary button (or the first touch) went down at a screen point.</summary>
    public void PointerDown(Vector2 position) => FeedPointer(PointerKind.Down, position);
    /// <summary>The primary button (or the first touch) went up at a screen point.</summary>
    public void PointerUp(Vector2 position) => FeedPointer(PointerKind.Up, position);
    /// <summary>The primary button went up where the pointer was last.</summary>
    public void PointerUp() => FeedPointer(PointerKind.Up, lastFedPosition);
    /// <summary>The pointer moved to a screen point (held or hovering).</summary>
    public void PointerMove(Vector2 position) => FeedPointer(PointerKind.Move, position);
    public void AddWheel(float notches) => pendingWheel += notches;
    public void AddCodePoint(int codePoint) => pendingTyped.Add(codePoint);
    /// <summary>Text pasted (the host has read the clipboard); a later paste before the frame wins.</summary>
    public void AddPaste(string text) => pendingPaste = text;
    public void KeyDown(Key key) => keyEvents.Add((KeyKind.Down, key));
    public void KeyUp(Key key) => keyEvents.Add((KeyKind.Up, key));
    /// <summary>A press the host saw as a whole: a key repeat, or a stroke from a test.</summary>
    public void AddKey(Key key) => keyEvents.Add((KeyKind.Stroke, key));

    void FeedPointer(PointerKind kind, Vector2 position)
    {
        pointerEvents.Add((kind, position));
        lastFedPosition = position;
    }

    /// <summary>Turns the events fed since the last frame into this frame's state.</summary>
    internal void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        int used = 0;
        for (; used < pointerEvents.Count; used++)
        {
            var (kind, position) = pointerEvents[used];
            if (kind == PointerKind.Down && !PointerHeld)
            {
                if (PointerReleased) break; // one change per frame: the press waits for the next
                PointerPressed = true;
                PointerHeld = true;
            }
            else if (kind == PointerKind.Up && PointerHeld)
            {
                if (PointerPressed) break; // pressed this frame: the release shows in the next
                PointerReleased = true;
                PointerHeld = false;
            }
            PointerPosition = position;
        }
        pointerEvents.RemoveRange(0, used);
        if (pointerEvents.Count == 0) lastFedPosition = PointerPosition;

        keys.Clear();
        Array.Clear(keyPressed);
        Array.Clear(keyReleased);
        Array.Clear(keyBlocked);
        int kept = 0;
        for (int i = 0; i < keyEvents.Count; i++)
        {
            var e = keyEvents[i];
            int k = (int)e.Key;
            if (!keyBlocked[k] && TakeKey(e.Kind, k)) continue;
            keyBlocked[k] = true; // later events of this key keep their order
            keyEvents[kept++] = e;
        }
        keyEvents.RemoveRange(kept, keyEvents.Count - kept);

        wheel = pendingWheel;
        pendingWheel = 0;
        PastedText = pendingPaste;
        pendingPaste = null;
        typed.Clear();
        typed.AddRange(pendingTyped);
        pendingTyped.Clear();
    }

    bool TakeKey(KeyKind kind, int k)
    {
        switch (kind)
        {
            case KeyKind.Down when !keyHeld[k]:
                if (keyReleased[k]) return false;
                keyPressed[k] = keyHeld[k] = true;
                keys.Add((Key)k);
                return true;
            case KeyKind.Up when keyHeld[k]:
                if (keyPressed[k]) return false;
                keyReleased[k] = true;
                keyHeld[k] = false;
                return true;
            case KeyKind.Stroke:
                keys.Add((Key)k);
                return true;
            default:
                return true; // down while down, up while up: nothing changes
        }
    }
}
