namespace Quarrow.Desktop.Input;

/// <summary>
/// Turns the window's minimized and focused flags into the app's background state. The app
/// starts in the foreground whatever the window's first flags say; only changes of the flags
/// that change the state are reported.
/// </summary>
public sealed class BackgroundWatch(bool minimized, bool focused, bool focusLossIsBackground = true)
{
    bool minimized = minimized, focused = focused, background;

    /// <summary>The new background state when it changed, else null.</summary>
    public bool? Update(bool minimized, bool focused)
    {
        if (minimized == this.minimized && focused == this.focused) return null;
        this.minimized = minimized;
        this.focused = focused;
        bool now = minimized || (focusLossIsBackground && !focused);
        if (now == background) return null;
        background = now;
        return now;
    }
}
