/*
 * Checks that Escape and Enter act as the button of a shown result panel, but only after a lock
 * time, and that Escape is ignored during play. A test forces the outcome, lets time pass, presses
 * a key and runs two frames before it reads the active scene.
 */
using Quarrow.Platform.Input;

namespace Quarrow.Tests.Hud;

public class PanelKeysTests
{
    [Theory]
    [InlineData(true, Key.Escape)]
    [InlineData(false, Key.Escape)]
    [InlineData(true, Key.Enter)]
    [InlineData(false, Key.Enter)]
    public void Escape_or_Enter_presses_the_showing_panels_button_once_its_lock_has_run_out(bool victory, Key key)
    {
        var level = new HudLevel().PastCountdown();
        level.ForceOutcome(victory);
        Assert.True((victory ? level.Gs.winMenu : level.Gs.restartMenu)!.ActiveSelf);

        // One second is still inside the lock, so this press must be ignored. The further 1.1 s
        // below carry the panel past two seconds, when the same key must lead to "Main".
        level.Host.RunFor(1f);
        level.Host.PressKey(key);
        level.Host.RunFrame();
        level.Host.RunFrame(); // a load asked for in one frame happens at the start of the next
        Assert.StartsWith("Level", level.Host.Engine.ActiveScene);

        level.Host.RunFor(1.1f);
        level.Host.PressKey(key);
        level.Host.RunFrame();
        level.Host.RunFrame();
        Assert.Equal("Main", level.Host.Engine.ActiveScene);
    }

    [Fact]
    public void Escape_during_play_does_nothing()
    {
        var level = new HudLevel().PastCountdown();
        level.Host.RunFor(3f);
        Escape(level);
        level.Host.RunFrame();
        level.Host.RunFrame();
        Assert.StartsWith("Level", level.Host.Engine.ActiveScene);
        Assert.False(level.Gs.winMenu!.ActiveSelf || level.Gs.restartMenu!.ActiveSelf);
    }

    static void Escape(HudLevel level) => level.Host.Input.AddKey(Key.Escape);
}
