/*
 * Puts the reminder scheduler into the menu scene and, where the engine has notification settings,
 * a switch for them. Build calls AddReminders before it creates the menu controller, and
 * AddReminderSwitch once the controller and panels exist. The switch's caption is read from the
 * settings at build time and again after each press.
 */
using System.Numerics;
using Quarrow.Menu;
using Quarrow.Notifications;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Scenes;

// The reminder scheduler's object and the player's reminders switch in the top-right corner.
public static partial class MainScene
{
    static partial void AddReminders(Engine engine)
    {
        var scheduler = engine.Objects.Create("NotificationManager");
        scheduler.Tag = NotificationScript.Tag;
        scheduler.AddComponent(new NotificationScript());
    }

    static partial void AddReminderSwitch(Engine engine, Canvas canvas)
    {
        // Without a registered settings service, no switch is built.
        if (engine.Services.TryGet<INotificationSettings>(out var settings))
            RemindersToggle(engine, settings).Build(engine, canvas.Transform);
    }

    static UiNode RemindersToggle(Engine engine, INotificationSettings settings)
    {
        // The height also gives the corner radius (84 * 0.5 = 42) and the vertical offset (28 +
        // (104 - 84) / 2 = 38).
        var size = new Vector2(330, 84);
        // Filled when the child text is built; the click handler captures the variable, so it sees
        // the later value.
        Label? label = null;
        return new UiNode("RemindersToggle")
        {
            Anchor = UiNode.TopRight,
            Size = size,
            // Left of the speaker button (104 units from the corner's 28-unit margin), centred on it.
            Position = new Vector2(-28 - 104 - 20, 28 + (104 - size.Y) / 2),
            Fill = Palette.Card,
            CornerRadius = size.Y * 0.5f,
            OutlineColor = Palette.CardOutline,
            OutlineWidth = 3,
            OnClick = () =>
            {
                var menu = engine.Objects.FindComponent<GlobalStartScript>();
                if (menu != null) menu.RemindersTogglePressed();
                else settings.Enabled = !settings.Enabled;
                // Read back from the settings, whichever branch handled the press.
                label!.Caption = settings.Enabled ? Strings.RemindersOn : Strings.RemindersOff;
            },
            Children =
            {
                new UiNode("RemindersToggle Text")
                {
                    Stretch = new Padding(18, 6, 18, 6),
                    Caption = settings.Enabled ? Strings.RemindersOn : Strings.RemindersOff,
                    FontSize = 34,
                    TextColor = Palette.SoftText,
                }.OnBuilt(go => label = go.GetComponent<Label>()),
            },
        };
    }
}
