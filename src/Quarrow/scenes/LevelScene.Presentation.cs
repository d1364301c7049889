using System.Numerics;
using Quarrow.Art;
using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;
using Quarrow.Presentation.Sound;

namespace Quarrow.Scenes;

public static partial class LevelScene
{
    static partial void AddPresentation(Engine engine, Canvas canvas)
    {
        // The track plays on, softer, so the match's own sounds come first.
        ScenePresentation.AddSound(engine, trackVolume: 0.55f);
        var match = engine.Objects.FindComponent<GlobalScript>();
        engine.Objects.Create("Match Sounds").AddComponent(new MatchSoundScript
        {
            match = match,
            tapSound = Sounds.Tap,
            burstSound = Sounds.Burst,
            rivalBurstSound = Sounds.RivalBurst,
            chainSound = Sounds.Chain,
            borderSound = Sounds.Border,
            victorySound = Sounds.Victory,
            defeatSound = Sounds.Defeat,
        });
        // Bottom left, across from the zoom button, inside the left panel of a wide window.
        ScenePresentation.AddSpeaker(engine, canvas.Transform, new Vector2(0, 1), new Vector2(32, -32), 104);
    }
}
