using Quarrow.Platform;

namespace Quarrow.Desktop;

/// <summary>The window's drawable size in pixels, refreshed by the host each frame.</summary>
public sealed class WindowScreen : IScreen
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
}
