using Quarrow.Match;
using Quarrow.Platform;

namespace Quarrow.Scenes;

public static partial class LevelScene
{
    /// <summary>The frame line, mask, backdrop, nickname labels, flags, arena countdown and zoom button.</summary>
    static void BuildHud(Engine engine, GlobalScript gs, Canvas canvas) { }
}
