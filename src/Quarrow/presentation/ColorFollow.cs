using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Presentation;

/// <summary>Keeps an image in the colour of another (a slot's chip in its flag's colour).</summary>
public sealed class ColorFollow : Behaviour
{
    public Image? source;
    public Image? target;

    protected override void Tick()
    {
        if (source != null && target != null) target.Color = source.Color;
    }
}
