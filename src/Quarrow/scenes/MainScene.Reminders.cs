using System.Numerics;
using Quarrow.Menu;
using Quarrow.Notifications;
using Quarrow.Platform;

namespace Quarrow.Scenes;

// The reminder scheduler's object, the player's reminders switch in the top-right corner, and
// the no-internet panel (hidden; only its close button ever acts on it).
public static partial class MainScene
{
    const string RemindersOnEng = "Reminders: on";
    const string RemindersOffEng = "Reminders: off";
    const string RemindersOnRus = "Напоминания: вкл";
    const string RemindersOffRus = "Напоминания: выкл";

    static partial void AddReminders(Engine engine)
    {
        var scheduler = engine.Objects.Create("NotificationManager");
        scheduler.Tag = NotificationScript.Tag;
        scheduler.AddComponent(new NotificationScript());

        var canvas = engine.Objects.FindComponent<Canvas>();
        if (canvas == null) return;
        bool ru = SceneUi.IsRussian(engine);
        var menu = engine.Objects.FindComponent<GlobalStartScript>();
        if (menu == null || menu.noInternetObject == null)
        {
            var panel = NoInternetPanel(engine, canvas.Transform, ru);
            if (menu != null) menu.noInternetObject = panel;
        }
        if (engine.Services.TryGet<INotificationSettings>(out var settings)) RemindersToggle(engine, canvas.Transform, ru, settings);
    }

    static void RemindersToggle(Engine engine, Transform parent, bool ru, INotificationSettings settings)
    {
        string on = ru ? RemindersOnRus : RemindersOnEng, off = ru ? RemindersOffRus : RemindersOffEng;
        var size = new Vector2(330, 84);
        var go = SceneUi.Element(engine, "RemindersToggle", parent, out var rect);
        rect.Place(new Vector2(1, 0), size, new Vector2(-28, 28));
        go.AddComponent(new Image { Color = Palette.Card, CornerRadius = size.Y * 0.5f, OutlineColor = Palette.CardOutline, OutlineWidth = 3 });
        var caption = SceneUi.Element(engine, "RemindersToggle Text", go.Transform, out var captionRect);
        captionRect.Stretch(18, 6, 18, 6);
        var label = caption.AddComponent(new Label { Text = settings.Enabled ? on : off, FontSize = 34, Color = Palette.SoftText });
        go.AddComponent(new Button
        {
            OnClick = () =>
            {
                var menu = engine.Objects.FindComponent<GlobalStartScript>();
                if (menu != null) menu.RemindersTogglePressed();
                else settings.Enabled = !settings.Enabled;
                label.Text = settings.Enabled ? on : off;
            },
        });
    }

    static GameObject NoInternetPanel(Engine engine, Transform parent, bool ru)
    {
        var panel = SceneUi.Veil(engine, "NoInternetPanel", parent, Palette.Dim);
        panel.GetComponent<Image>()!.BlocksPointer = true;
        var card = SceneUi.Card(engine, "NoInternetCard", panel.Transform, new Vector2(860, 440));
        var center = new Vector2(0.5f, 0.5f);
        SceneUi.Text(engine, "NoInternetText", card.Transform, ru ? GlobalStartScript.noInternetTextRus : GlobalStartScript.noInternetText,
            56, center, new Vector2(780, 160), new Vector2(0, -80), Palette.Text);
        SceneUi.TextButton(engine, "NoInternetClose", card.Transform, ru ? "Закрыть" : "Close",
            center, new Vector2(380, 120), new Vector2(0, 110), () => engine.Objects.FindComponent<GlobalStartScript>()?.CloseButtonPressed());
        panel.SetActive(false);
        return panel;
    }
}
