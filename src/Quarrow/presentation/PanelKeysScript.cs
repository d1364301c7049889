using Quarrow.Match;
using Quarrow.Platform.Input;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Presentation;

/// <summary>
/// Escape or Enter presses the button of the end-of-match panel that is showing, as desktop
/// players expect (and a keyboard player needs); the button keeps its own lock.
/// </summary>
public sealed class PanelKeysScript : Behaviour
{
    GlobalScript? gs;

    protected override void OnCreated() => gs = GameObject.GetComponent<GlobalScript>();

    protected override void Tick()
    {
        if (gs == null || !(Input.WasPressed(Key.Escape) || Input.WentDown(Key.Enter))) return;
        if (!Press(gs.winMenu)) Press(gs.restartMenu);
    }

    static bool Press(GameObject? panel)
    {
        if (panel == null || !panel.ActiveInHierarchy) return false;
        var button = panel.GetComponentInChildren<Button>();
        if (button == null) return false;
        button.Click();
        return true;
    }
}
