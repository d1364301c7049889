using System.Numerics;
using Quarrow.Platform.Scenes;

namespace Quarrow.Platform.Ui;

public enum StackDirection { Vertical, Horizontal }

/// <summary>Space kept free inside an element's edges, in canvas units.</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
    public static Padding Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);
}

/// <summary>
/// Lines up the active children of its element one after another, top to bottom or left to
/// right, with a gap between them. Children keep their own size unless the stack gives them
/// one; across the stack they sit at its start, middle or end, or fill it.
/// </summary>
public sealed class StackLayout : Component
{
    public StackDirection Direction { get; set; } = StackDirection.Vertical;
    /// <summary>Gap between neighbouring children, in canvas units.</summary>
    public float Spacing { get; set; }
    public Padding Padding { get; set; }
    /// <summary>Where the row of children sits along the stack when it is shorter than the stack.</summary>
    public TextAlign Justify { get; set; } = TextAlign.Start;
    /// <summary>Where each child sits across the stack.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Children fill the stack across, inside the padding (their own cross size is ignored).</summary>
    public bool FillAcross { get; set; }
    /// <summary>Length of every child along the stack; 0 keeps each child's own.</summary>
    public float ChildLength { get; set; }
    /// <summary>The stack's own length along its direction follows its children (for scrolled content).</summary>
    public bool FitContent { get; set; }

    /// <summary>Length the children take along the stack, padding included.</summary>
    public float ContentLength
    {
        get
        {
            bool vertical = Direction == StackDirection.Vertical;
            float total = vertical ? Padding.Top + Padding.Bottom : Padding.Left + Padding.Right;
            int n = 0;
            var children = Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                if (Child(children[i]) is not { } rt) continue;
                total += Length(rt, vertical);
                n++;
            }
            return total + Math.Max(0, n - 1) * Spacing;
        }
    }

    static RectTransform? Child(Transform t) =>
        t.GameObject.ActiveSelf && !t.GameObject.IsDestroyed ? t.GameObject.GetComponent<RectTransform>() : null;

    float Length(RectTransform rt, bool vertical) => ChildLength > 0 ? ChildLength : vertical ? rt.SizeDelta.Y : rt.SizeDelta.X;

    static float Fraction(TextAlign a) => a switch { TextAlign.Start => 0f, TextAlign.End => 1f, _ => 0.5f };

    /// <summary>Places the children now; the UI system also does it every frame.</summary>
    public void Apply()
    {
        var own = GameObject.GetComponent<RectTransform>();
        if (own == null) return;
        bool vertical = Direction == StackDirection.Vertical;
        float content = ContentLength;
        if (FitContent)
        {
            // Only a stack that does not stretch along its direction can take its children's length.
            own.SizeDelta = vertical ? own.SizeDelta with { Y = content - (own.AnchorMax.Y - own.AnchorMin.Y) * ParentLength(own, true) }
                                     : own.SizeDelta with { X = content - (own.AnchorMax.X - own.AnchorMin.X) * ParentLength(own, false) };
        }
        var rect = own.GetRect();
        float span = vertical ? rect.Height : rect.Width;
        float start = vertical ? Padding.Top : Padding.Left;
        float cursor = start + (span - content) * Fraction(Justify);

        // Across: a fraction of the element, moved inside the padding on the side it leans to.
        float across = Fraction(Align);
        float crossStart = vertical ? Padding.Left : Padding.Top, crossEnd = vertical ? Padding.Right : Padding.Bottom;
        float crossShift = crossStart * (1 - across) - crossEnd * across;

        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (Child(children[i]) is not { } rt) continue;
            float length = Length(rt, vertical);
            if (vertical)
            {
                if (FillAcross)
                {
                    rt.AnchorMin = Vector2.Zero;
                    rt.AnchorMax = new Vector2(1, 0);
                    rt.Pivot = new Vector2(0.5f, 0);
                    rt.SizeDelta = new Vector2(-(crossStart + crossEnd), length);
                    rt.AnchoredPosition = new Vector2((crossStart - crossEnd) * 0.5f, cursor);
                }
                else
                {
                    rt.AnchorMin = rt.AnchorMax = new Vector2(across, 0);
                    rt.Pivot = new Vector2(across, 0);
                    rt.SizeDelta = rt.SizeDelta with { Y = length };
                    rt.AnchoredPosition = new Vector2(crossShift, cursor);
                }
            }
            else
            {
                if (FillAcross)
                {
                    rt.AnchorMin = Vector2.Zero;
                    rt.AnchorMax = new Vector2(0, 1);
                    rt.Pivot = new Vector2(0, 0.5f);
                    rt.SizeDelta = new Vector2(length, -(crossStart + crossEnd));
                    rt.AnchoredPosition = new Vector2(cursor, (crossStart - crossEnd) * 0.5f);
                }
                else
                {
                    rt.AnchorMin = rt.AnchorMax = new Vector2(0, across);
                    rt.Pivot = new Vector2(0, across);
                    rt.SizeDelta = rt.SizeDelta with { X = length };
                    rt.AnchoredPosition = new Vector2(cursor, crossShift);
                }
            }
            cursor += length + Spacing;
        }
    }

    static float ParentLength(RectTransform rt, bool vertical)
    {
        var p = rt.Transform.Parent;
        var prt = p?.GameObject.GetComponent<RectTransform>();
        var canvas = p?.GameObject.GetComponent<Canvas>();
        var r = canvas != null ? canvas.CanvasRect : prt?.GetRect() ?? default;
        return vertical ? r.Height : r.Width;
    }
}
