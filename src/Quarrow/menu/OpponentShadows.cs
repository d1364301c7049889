using Quarrow.Platform.Scenes;
using Quarrow.Presentation.Figures;

namespace Quarrow.Menu;

/// <summary>
/// The opponents stay shadows, and their search slots quiet, until the search has found
/// them; the player sees at a glance who is still missing.
/// </summary>
public sealed class OpponentShadows : Behaviour
{
    /// <summary>The figures of slots 1, 2 and 3.</summary>
    public AnimatorScript?[] opponents = new AnimatorScript?[3];
    public Color foundColor = Color.White;
    public Color missingColor = new(1, 1, 1, 0.45f);

    GlobalStartScript? menu;

    protected override void OnCreated() => menu = GameObject.GetComponent<GlobalStartScript>();

    protected override void Tick()
    {
        if (menu == null) return;
        for (int i = 0; i < opponents.Length; i++)
        {
            bool found = menu.searchedPlayers > i;
            if (opponents[i] is { } figure) figure.isShadow = !found;
            var label = i switch { 0 => menu.searchNick2, 1 => menu.searchNick3, _ => menu.searchNick4 };
            if (label != null) label.Color = found ? foundColor : missingColor;
        }
    }
}
