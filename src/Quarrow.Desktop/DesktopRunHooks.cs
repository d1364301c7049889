using Quarrow.Desktop.Drawing;
using Quarrow.Platform.Scenes;

namespace Quarrow.Desktop;

/// <summary>What a tool such as the window benchmark may change about a run of the game window.</summary>
public sealed class DesktopRunHooks
{
    /// <summary>The clock the game runs by (the real one unless a tool fixes it).</summary>
    public TimeProvider Clock { get; init; } = Clocks.Real;
    /// <summary>Registers the scenes instead of the game's own list.</summary>
    public Action<Engine>? RegisterScenes { get; init; }
    /// <summary>Called with the frame number before the engine runs that frame.</summary>
    public Action<Engine, long>? BeforeFrame { get; init; }
    /// <summary>Called with the frame number once the frame is on screen.</summary>
    public Action<long>? AfterFrame { get; init; }
    /// <summary>Called with the frame number and how the frame was drawn (nothing, in part or whole), before it is shown.</summary>
    public Action<long, FrameDrawing, BackBufferKind>? FrameDrawn { get; init; }
}
