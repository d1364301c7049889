using System.Numerics;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Scenes;

/// <summary>The game's look for UI trees: veils, cards, texts and buttons in the palette's colours.</summary>
public static class SceneUi
{
    public static bool IsRussian(Engine engine) => engine.Ui.Language == "ru";

    /// <summary>An element with a rectangle under parent.</summary>
    public static GameObject Element(Engine engine, string name, Transform parent, out RectTransform rect)
    {
        var go = engine.Objects.Create(name, parent);
        rect = go.AddComponent(new RectTransform());
        return go;
    }

    /// <summary>A full-screen veil that dims what lies under it.</summary>
    public static UiNode Veil(string name, Color color) => new(name) { Stretch = default(Padding), Fill = color };

    /// <summary>A rounded card centred on its parent.</summary>
    public static UiNode Card(string name, Vector2 size, Vector2 offset = default) => new(name)
    {
        Size = size,
        Position = offset,
        Fill = Palette.Card,
        CornerRadius = 36,
        OutlineColor = Palette.CardOutline,
        OutlineWidth = 4,
    };

    /// <summary>A caption with the soft shadow every scene text has.</summary>
    public static UiNode Text(string name, Caption caption, float fontSize, Vector2 anchor, Vector2 size, Vector2 offset, Color color)
    {
        var node = Styled(name, fontSize, anchor, size, offset, color);
        node.Caption = caption;
        return node;
    }

    /// <summary>A text that changes at run time (a count, a name), so not from the strings table.</summary>
    public static UiNode Text(string name, string text, float fontSize, Vector2 anchor, Vector2 size, Vector2 offset, Color color)
    {
        var node = Styled(name, fontSize, anchor, size, offset, color);
        node.Text = text;
        return node;
    }

    static UiNode Styled(string name, float fontSize, Vector2 anchor, Vector2 size, Vector2 offset, Color color) => new(name)
    {
        Anchor = anchor,
        Size = size,
        Position = offset,
        FontSize = fontSize,
        TextColor = color,
        ShadowColor = Palette.TextShadow,
    };

    /// <summary>A pill-shaped button with its caption inset from the rounded ends.</summary>
    public static UiNode TextButton(string name, Caption caption, Vector2 anchor, Vector2 size, Vector2 offset, Action onClick) => new(name)
    {
        Anchor = anchor,
        Size = size,
        Position = offset,
        Fill = Palette.Button,
        CornerRadius = size.Y * 0.5f,
        OnClick = onClick,
        Children =
        {
            new UiNode(name + " Text")
            {
                Stretch = new Padding(24, 8, 24, 8),
                Caption = caption,
                FontSize = size.Y * 0.42f,
                TextColor = Palette.ButtonText,
            },
        },
    };

    /// <summary>Builds a run-time text under parent at once and hands back its label.</summary>
    public static Label Text(Engine engine, string name, Transform parent, string text, float fontSize, Vector2 anchor, Vector2 size, Vector2 offset, Color color) =>
        Text(name, text, fontSize, anchor, size, offset, color).Build(engine, parent).GetComponent<Label>()!;
}
