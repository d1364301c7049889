using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;

namespace Quarrow.Presentation;

/// <summary>Pulses the opacity of both ends of the line on the same object, keeping their hues.</summary>
public sealed class AlphaRendererScript : AlphaPulse
{
    LineRenderer? line;

    protected override void ApplyAlpha(float alpha)
    {
        line ??= GameObject.GetComponent<LineRenderer>();
        if (line == null) return;
        line.StartColor = line.StartColor.WithAlpha(alpha);
        line.EndColor = line.EndColor.WithAlpha(alpha);
    }
}
