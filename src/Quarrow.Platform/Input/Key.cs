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
}
