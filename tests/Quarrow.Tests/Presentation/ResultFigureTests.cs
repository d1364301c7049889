/*
 * Forces a match to a win or a loss and checks the figure on the panel that opens. HudLevel
 * supplies the running level, and the figure is looked up inside the panel, so the test covers the
 * way from the outcome through driver and animator to the body's colour.
 */
using Quarrow.Match;
using Quarrow.Platform.Animation;
using Quarrow.Platform.Ui;
using Quarrow.Presentation.Figures;
using Quarrow.Tests.Hud;

namespace Quarrow.Tests.Presentation;

/// <summary>The player's figure on the match's result panels, in win/lose mode.</summary>
public class ResultFigureTests
{
    [Theory]
    [InlineData(true, FigureStates.Win)]
    [InlineData(false, FigureStates.Lose)]
    public void The_shown_panel_has_the_players_figure_cheering_or_slumped_in_the_players_colour(bool victory, string state)
    {
        var level = new HudLevel().PastCountdown();
        HudLevel.ForceOutcome(level.Gs, victory);
        var panel = victory ? level.Gs.winMenu! : level.Gs.restartMenu!;
        Assert.True(panel.ActiveSelf);
        // The figure needs a few frames for its driver to set the parameters and the animator to
        // change state.
        level.Host.RunFor(0.1f);

        var figure = panel.GetComponentInChildren<AnimatorScript>()!;
        Assert.True(figure.isFinish);
        var animator = figure.GameObject.GetComponent<Animator>()!;
        Assert.Equal(state, animator.State);
        var body = figure.GameObject.FindChild("Body")!.GetComponent<Image>()!;
        // Player colours count from 1 but the palette from 0, so colour 1 is Owner(0).
        var owner = Quarrow.Scenes.Palette.Owner(level.Gs.playerColor - 1);
        Assert.Equal(owner, body.Color);
    }
}
