using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;

namespace Quarrow.Presentation;

/// <summary>Pulses the opacity of the sprite on the same object.</summary>
public sealed class AlphaScript : AlphaPulse
{
    SpriteRenderer? sprite;

    protected override void ApplyAlpha(float alpha)
    {
        sprite ??= GameObject.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.Color = sprite.Color.WithAlpha(alpha);
    }
}
