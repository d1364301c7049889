using System.Numerics;
using Quarrow.Platform;
using Raylib_cs;

namespace Quarrow.Desktop;

/// <summary>Copies raylib's pointer and keyboard state into the engine's input for one frame.</summary>
public static class DesktopInput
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
    ];

    static bool touchHeld;

    /// <param name="pixelRatio">Render pixels per logical window unit (1 unless high DPI).</param>
    public static void Fill(InputState input, Vector2 pixelRatio)
    {
        input.BeginFrame();

        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool mousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool mouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        int touches = Raylib.GetTouchPointCount();
        if (mouseDown || mousePressed || mouseReleased || (touches == 0 && !touchHeld))
        {
            touchHeld = false;
            input.PointerPosition = Raylib.GetMousePosition() * pixelRatio;
            // Pressed and released within one frame still reach the UI as a click.
            input.PointerPressed = mousePressed;
            input.PointerReleased = mouseReleased;
            input.PointerHeld = mouseDown;
        }
        else
        {
            // The first touch acts as the primary pointer.
            bool held = touches > 0;
            if (held) input.PointerPosition = Raylib.GetTouchPosition(0) * pixelRatio;
            input.PointerPressed = held && !touchHeld;
            input.PointerReleased = !held && touchHeld;
            input.PointerHeld = held;
            touchHeld = held;
        }
        input.WheelDelta = Raylib.GetMouseWheelMove();

        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) input.AddCodePoint(cp);

        // The queue catches two presses of one key within a frame; repeats come from the held key.
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            foreach (var (raw, key) in keys)
                if (raw == k) input.AddKey(key);
        }
        foreach (var (raw, key) in keys)
            if (Raylib.IsKeyPressedRepeat(raw)) input.AddKey(key);

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if ((ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) || (shift && Raylib.IsKeyPressed(KeyboardKey.Insert)))
        {
            string? text = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(text)) input.PastedText = text;
        }
    }
}
