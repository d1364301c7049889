/*
 * Writes the counter's text once on creation, as count and limit are equal whenever it shows; each
 * tick then only toggles its visibility.
 */
using System.Globalization;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Presentation;

/// <summary>Shows "16/16" beside a text field while it holds as many characters as it takes.</summary>
public sealed class FieldLimitScript : Behaviour
{
    public TextField? field;
    public Label? counter;

    protected override void OnCreated()
    {
        // Both references and the character limit must be set before this runs; the text is not
        // rebuilt later.
        if (field != null && counter != null)
        {
            string limit = field.CharacterLimit.ToString(CultureInfo.InvariantCulture);
            counter.Text = limit + "/" + limit;
        }
        Tick();
    }

    protected override void Tick()
    {
        if (field == null || counter == null) return;
        bool full = field.Full;
        if (counter.GameObject.ActiveSelf != full) counter.GameObject.SetActive(full);
    }
}
