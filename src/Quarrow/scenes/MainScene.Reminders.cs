using System.Numerics;
using Quarrow.Menu;
using Quarrow.Notifications;
using Quarrow.Platform;

namespace Quarrow.Scenes;

// The reminder scheduler's object, the player's reminders switch in the top-right corner, and
// the no-internet panel (hidden; only its close button ever acts on it).
public static partial class MainScene
{
    static partial void AddReminders(Engine engine)
    {
        var scheduler = engine.Objects.Create("NotificationManager");
        scheduler.Tag = NotificationScript.Tag;
        scheduler.AddComponent(new NotificationScript());

        var canvas = engine.Objects.FindComponent<Canvas>();
        if (canvas == null) return;
        var menu = engine.Objects.FindComponent<GlobalStartScript>();
        if (menu?.noInternetObject is { } built)
        {
            // The menu's own panel: its close button is the probe's to bind.
            var close = built.GetComponentInChildren<Button>();
            if (close != null && close.OnClick == null) close.OnClick = menu.CloseButtonPressed;
        }
        else
        {
            var panel = NoInternetPanel(engine).Build(engine, canvas.Transform);
            if (menu != null) menu.noInternetObject = panel;
        }
        if (engine.Services.TryGet<INotificationSettings>(out var settings))
            RemindersToggle(engine, settings).Build(engine, canvas.Transform);
    }

    static UiNode RemindersToggle(Engine engine, INotificationSettings settings)
    {
        var size = new Vector2(330, 84);
        Label? label = null;
        return new UiNode("RemindersToggle")
        {
            Anchor = UiNode.TopRight,
            Size = size,
            Position = new Vector2(-28, 28),
            Fill = Palette.Card,
            CornerRadius = size.Y * 0.5f,
            OutlineColor = Palette.CardOutline,
            OutlineWidth = 3,
            OnClick = () =>
            {
                var menu = engine.Objects.FindComponent<GlobalStartScript>();
                if (menu != null) menu.RemindersTogglePressed();
                else settings.Enabled = !settings.Enabled;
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

    static UiNode NoInternetPanel(Engine engine)
    {
        var panel = SceneUi.Veil("NoInternetPanel", Palette.Dim);
        panel.BlocksPointer = true;
        panel.Active = false;
        return panel.With(SceneUi.Card("NoInternetCard", new Vector2(860, 440)).With(
            SceneUi.Text("NoInternetText", Strings.NoInternet, 56, UiNode.Center, new Vector2(780, 160), new Vector2(0, -80), Palette.Text),
            SceneUi.TextButton("NoInternetClose", Strings.Close, UiNode.Center, new Vector2(380, 120), new Vector2(0, 110),
                () => engine.Objects.FindComponent<GlobalStartScript>()?.CloseButtonPressed())));
    }
}
