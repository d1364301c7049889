namespace Quarrow.Platform.Input;

/// <summary>Keys the game cares about besides text.</summary>
public enum Key
{
    Backspace,
    Delete,
    Enter,
    Escape,
    Left,
    Right,
    Home,
    End,
    Up,
    Down,
    Space,
    Tab,
    /// <summary>The plus key (=/+ beside Backspace, or the keypad's +).</summary>
    Plus,
    /// <summary>The minus key (beside 0, or the keypad's −).</summary>
    Minus,
    /// <summary>Either Shift key.</summary>
    Shift,
}
