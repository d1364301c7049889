using System.Numerics;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;

namespace Quarrow.Platform.Ui;

/// <summary>An axis-aligned rectangle; in canvas space the origin is the top-left corner, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
    public Rect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);
    public Rect Intersect(Rect o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new Rect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}

/// <summary>
/// The root of screen-space UI: a portrait reference resolution scaled to the window, blending
/// between fitting the width and the height by <see cref="MatchWidthOrHeight"/>.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1080;
    public float ReferenceHeight { get; set; } = 1920;
    /// <summary>0 follows the window width, 1 its height; values between blend in log space.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFactorFor(Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>Screen pixels per canvas unit on a screen of the given size.</summary>
    public float ScaleFactorFor(int width, int height)
    {
        float w = Math.Max(1, width), h = Math.Max(1, height);
        float lw = MathF.Log2(w / ReferenceWidth), lh = MathF.Log2(h / ReferenceHeight);
        return MathF.Pow(2, lw + (lh - lw) * MatchWidthOrHeight);
    }

    /// <summary>The canvas's own rectangle in canvas units.</summary>
    public Rect CanvasRect
    {
        get
        {
            float s = ScaleFactor;
            return new Rect(0, 0, Engine.Screen.Width / s, Engine.Screen.Height / s);
        }
    }
}

/// <summary>
/// Layout of a UI element inside its parent's rectangle: anchors (0 … 1, y down), a pivot,
/// an offset of the pivot from the anchors and a size added to the anchors' span.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>A fixed size anchored at one point of the parent (pivot at the same point).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>The element's rectangle in canvas units.</summary>
    public Rect GetRect()
    {
        // On the canvas's own object the element is the canvas: anchors have nothing to follow.
        var own = GameObject.GetComponent<Canvas>();
        if (own != null) return own.CanvasRect;
        Rect parent = ParentRect();
        float ax0 = parent.X + AnchorMin.X * parent.Width, ay0 = parent.Y + AnchorMin.Y * parent.Height;
        float ax1 = parent.X + AnchorMax.X * parent.Width, ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
        return new Rect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    Rect ParentRect()
    {
        var p = Transform.Parent;
        if (p == null) return Canvas?.CanvasRect ?? new Rect(0, 0, 0, 0);
        var canvas = p.GameObject.GetComponent<Canvas>();
        if (canvas != null) return canvas.CanvasRect;
        var prt = p.GameObject.GetComponent<RectTransform>();
        return prt?.GetRect() ?? new Rect(0, 0, 0, 0);
    }

    /// <summary>The canvas this element lives on, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>The element's rectangle in screen pixels.</summary>
    public Rect GetScreenRect() => GetRect().Scaled(Canvas?.ScaleFactor ?? 1f);
}

/// <summary>A filled, optionally rounded rectangle or a picture, tinted.</summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;
    public Sprite? Sprite { get; set; }
    /// <summary>Corner radius in canvas units (0 = square corners).</summary>
    public float CornerRadius { get; set; }
    /// <summary>An outline drawn inside the edge, when its alpha is above zero.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    /// <summary>Catches pointer presses so they do not reach elements under it.</summary>
    public bool BlocksPointer { get; set; }
}

public enum TextAlign { Start, Center, End }

/// <summary>Text inside the element's rectangle.</summary>
public sealed class Label : Component
{
    Caption? caption;

    public string Text { get; set; } = "";

    /// <summary>Whether the text was last drawn cut short with an ellipsis; the host that draws it says so.</summary>
    public bool Shortened { get; set; }

    /// <summary>
    /// Binds the label to a caption: its text follows <see cref="UiSystem.Language"/>, now and
    /// whenever the language is set again. Null unbinds and leaves the text as it is.
    /// </summary>
    public Caption? Caption
    {
        get => caption;
        set
        {
            caption = value;
            if (IsAttached) ApplyLanguage(Engine.Ui.Language);
        }
    }

    internal void ApplyLanguage(string language)
    {
        if (caption != null) Text = caption.For(language);
    }

    protected internal override void OnAttached() => ApplyLanguage(Engine.Ui.Language);

    /// <summary>Height of a line of text in canvas units.</summary>
    public float FontSize { get; set; } = 40;
    public Color Color { get; set; } = Color.White;
    public TextAlign HorizontalAlign { get; set; } = TextAlign.Center;
    public TextAlign VerticalAlign { get; set; } = TextAlign.Center;
    /// <summary>Breaks lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Shrinks the font (down to half) when the text would not fit its rectangle.</summary>
    public bool ShrinkToFit { get; set; } = true;
    /// <summary>A soft drop shadow under the glyphs when its alpha is above zero.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    /// <summary>The labels drawn at one size with this one; set by <see cref="LabelSizeGroup.Add"/>.</summary>
    public LabelSizeGroup? SizeGroup { get; internal set; }
    /// <summary>The pixel size the text was last drawn at (0 before it was drawn); the host that draws it says so.</summary>
    public int DrawnPixels { get; set; }
}

/// <summary>
/// Labels that read as a row of one kind (the players' names) and so share one size: each
/// would shrink to fit on its own, the group takes the smallest of those sizes for all, and a
/// text still too long at that size ends in an ellipsis.
/// </summary>
public sealed class LabelSizeGroup
{
    readonly List<Label> members = [];

    public IReadOnlyList<Label> Members => members;

    public void Add(Label label)
    {
        label.SizeGroup?.members.Remove(label);
        members.Add(label);
        label.SizeGroup = this;
    }
}

/// <summary>A clickable element: a press and a release inside it call <see cref="OnClick"/>.</summary>
public sealed class Button : Component
{
    public Action? OnClick { get; set; }
    public bool Interactable { get; set; } = true;
    /// <summary>The pointer went down on this button and is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Clicks the button as the player would (ignored when not interactable or hidden).</summary>
    public void Click()
    {
        if (!Interactable || !Enabled || !GameObject.ActiveInHierarchy) return;
        OnClick?.Invoke();
    }
}
