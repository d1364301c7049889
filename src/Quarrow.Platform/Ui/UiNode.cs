using System.Numerics;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;

namespace Quarrow.Platform.Ui;

/// <summary>
/// One element of a UI tree written as data: where it sits, what it shows and what it does,
/// set by name in an object initialiser, with its children nested inside. <see cref="Build"/>
/// makes the objects and components; settings left unset add nothing.
/// <code>
/// new UiNode("Card") { Size = new(880, 640), Fill = cardColour, CornerRadius = 36, Children =
/// {
///     new UiNode("Title") { Anchor = UiNode.Top, Size = new(800, 160), Position = new(0, 80), Caption = victory, FontSize = 120 },
/// } }.Build(engine, canvas.Transform);
/// </code>
/// </summary>
public sealed class UiNode(string name)
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    public string Name { get; } = name;
    public string? Tag { get; set; }
    public bool Active { get; set; } = true;

    // Where: a point of the parent (anchor = pivot) and a size, or the parent filled inside Stretch.
    /// <summary>The point of the parent the element hangs from; also its pivot unless <see cref="Pivot"/> is set.</summary>
    public Vector2 Anchor { get; set; } = Center;
    public Vector2? Pivot { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Offset of the pivot from the anchor, canvas units, y down.</summary>
    public Vector2 Position { get; set; }
    /// <summary>Fills the parent inside these margins (anchor, size and position are then ignored).</summary>
    public Padding? Stretch { get; set; }

    // What it shows.
    /// <summary>An image of this colour behind the element.</summary>
    public Color? Fill { get; set; }
    public Sprite? Sprite { get; set; }
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public bool BlocksPointer { get; set; }

    /// <summary>A fixed text; <see cref="Caption"/> is the one to use for anything the player reads in a language.</summary>
    public string? Text { get; set; }
    public Caption? Caption { get; set; }
    public float FontSize { get; set; } = 40;
    public Color TextColor { get; set; } = Color.White;
    public Color ShadowColor { get; set; } = Color.Clear;
    public TextAlign TextAlign { get; set; } = TextAlign.Center;
    public TextAlign VerticalAlign { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; }
    public bool ShrinkToFit { get; set; } = true;

    // What it does.
    /// <summary>Makes the element a button that calls this on a click.</summary>
    public Action? OnClick { get; set; }
    public bool Interactable { get; set; } = true;
    /// <summary>Any other component: a text field, a scroll view, a stack, a behaviour.</summary>
    public List<Component> Components { get; set; } = [];
    /// <summary>Lines the children up (a shorthand for adding a <see cref="StackLayout"/>).</summary>
    public StackLayout? Layout { get; set; }

    public List<UiNode> Children { get; set; } = [];
    /// <summary>Called with the element once its whole subtree is built: keep references here.</summary>
    public Action<GameObject>? Built { get; set; }

    /// <summary>
    /// A wheel: a scroll view that lays out the given elements one under another, element 0 in
    /// the middle, and snaps to them. Set the node's size and place as for any other node; the
    /// view is <paramref name="view"/>, for reading the pick or hearing of its changes.
    /// </summary>
    public static UiNode Wheel(string name, float elementHeight, float spacing, out ScrollView view, IEnumerable<UiNode> elements)
    {
        var scroll = new ScrollView { ElementHeight = elementHeight, ElementSpacing = spacing };
        var content = new UiNode(name + " Content").OnBuilt(go => scroll.Content = go.GetComponent<RectTransform>());
        content.Children.AddRange(elements);
        view = scroll;
        return new UiNode(name) { Components = { scroll }, Children = { content } };
    }

    /// <summary>Adds children to a node made elsewhere (a styled factory's), for chaining.</summary>
    public UiNode With(params UiNode[] children)
    {
        Children.AddRange(children);
        return this;
    }

    /// <summary>Adds a callback run with the built element, for chaining.</summary>
    public UiNode OnBuilt(Action<GameObject> built)
    {
        Built += built;
        return this;
    }

    /// <summary>Makes the element and its children under parent.</summary>
    public GameObject Build(Engine engine, Transform parent)
    {
        var go = engine.Objects.Create(Name, parent);
        if (Tag != null) go.Tag = Tag;
        var rt = go.AddComponent(new RectTransform());
        if (Stretch is { } m) rt.Stretch(m.Left, m.Top, m.Right, m.Bottom);
        else
        {
            rt.AnchorMin = rt.AnchorMax = Anchor;
            rt.Pivot = Pivot ?? Anchor;
            rt.SizeDelta = Size;
            rt.AnchoredPosition = Position;
        }
        if (Fill != null || Sprite != null || BlocksPointer)
        {
            go.AddComponent(new Image
            {
                Color = Fill ?? Color.White,
                Sprite = Sprite,
                CornerRadius = CornerRadius,
                OutlineColor = OutlineColor,
                OutlineWidth = OutlineWidth,
                BlocksPointer = BlocksPointer,
            });
        }
        if (Text != null || Caption != null)
        {
            go.AddComponent(new Label
            {
                Text = Text ?? "",
                Caption = Caption,
                FontSize = FontSize,
                Color = TextColor,
                ShadowColor = ShadowColor,
                HorizontalAlign = TextAlign,
                VerticalAlign = VerticalAlign,
                Wrap = Wrap,
                ShrinkToFit = ShrinkToFit,
            });
        }
        if (OnClick != null) go.AddComponent(new Button { OnClick = OnClick, Interactable = Interactable });
        foreach (var c in Components)
        {
            // Components are instances: a second build would steal them from the first tree.
            if (c.IsAttached) throw new InvalidOperationException($"UI node \"{Name}\" was built twice; make a new node for each tree.");
            go.AddComponent(c);
        }
        if (Layout != null) go.AddComponent(Layout);
        foreach (var child in Children) child.Build(engine, go.Transform);
        // Laid out now, so what the scene reads before the first frame is already in place.
        Layout?.Apply();
        go.GetComponent<ScrollView>()?.ApplyLayout();
        go.SetActive(Active);
        Built?.Invoke(go);
        return go;
    }
}
