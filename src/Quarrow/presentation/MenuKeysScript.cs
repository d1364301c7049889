using Quarrow.Platform.Input;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Presentation;

/// <summary>Enter presses Go on the start view, as desktop players expect, while no panel covers it.</summary>
public sealed class MenuKeysScript : Behaviour
{
    public Button? goButton;
    /// <summary>Panels that, while shown, keep Enter from starting the search.</summary>
    public GameObject?[] panels = [];

    protected override void Tick()
    {
        if (goButton == null || !Input.WasPressed(Key.Enter)) return;
        for (int i = 0; i < panels.Length; i++)
            if (panels[i] is { } p && p.ActiveInHierarchy) return;
        goButton.Click();
    }
}
