using System.Numerics;
using Quarrow.Platform;

namespace Quarrow.Scenes;

/// <summary>Small builders for the scenes' panels, labels and buttons.</summary>
public static class SceneUi
{
    public static bool IsRussian(Engine engine) => engine.Device.Language == "ru";

    /// <summary>An element with a rectangle under parent.</summary>
    public static GameObject Element(Engine engine, string name, Transform parent, out RectTransform rect)
    {
        var go = engine.Objects.Create(name, parent);
        rect = go.AddComponent(new RectTransform());
        return go;
    }

    /// <summary>A full-screen veil that dims what lies under it.</summary>
    public static GameObject Veil(Engine engine, string name, Transform parent, Color color)
    {
        var go = Element(engine, name, parent, out var rect);
        rect.Stretch();
        go.AddComponent(new Image { Color = color });
        return go;
    }

    /// <summary>A rounded card centred on its parent.</summary>
    public static GameObject Card(Engine engine, string name, Transform parent, Vector2 size, Vector2 offset = default)
    {
        var go = Element(engine, name, parent, out var rect);
        rect.Place(new Vector2(0.5f, 0.5f), size, offset);
        go.AddComponent(new Image
        {
            Color = Palette.Card,
            CornerRadius = 36,
            OutlineColor = Palette.CardOutline,
            OutlineWidth = 4,
        });
        return go;
    }

    public static Label Text(Engine engine, string name, Transform parent, string text, float fontSize, Vector2 anchor, Vector2 size, Vector2 offset, Color color)
    {
        var go = Element(engine, name, parent, out var rect);
        rect.Place(anchor, size, offset);
        return go.AddComponent(new Label
        {
            Text = text,
            FontSize = fontSize,
            Color = color,
            ShadowColor = Palette.TextShadow,
        });
    }

    public static Button TextButton(Engine engine, string name, Transform parent, string text, Vector2 anchor, Vector2 size, Vector2 offset, Action onClick)
    {
        var go = Element(engine, name, parent, out var rect);
        rect.Place(anchor, size, offset);
        go.AddComponent(new Image { Color = Palette.Button, CornerRadius = size.Y * 0.5f });
        var button = go.AddComponent(new Button { OnClick = onClick });
        var label = Element(engine, name + " Text", go.Transform, out var labelRect);
        labelRect.Stretch(24, 8, 24, 8);
        label.AddComponent(new Label { Text = text, FontSize = size.Y * 0.42f, Color = Palette.ButtonText });
        return button;
    }
}
