using System.Numerics;
using Quarrow.Platform.Scenes;

namespace Quarrow.Platform.Ui;

/// <summary>
/// A vertical list that the pointer drags and the mouse wheel steps; children of
/// <see cref="Content"/> are its elements. When <see cref="SnapToElements"/> is set, a released
/// list glides until the element nearest the middle sits exactly in the middle. Drawing is
/// clipped to the view.
/// <para>
/// With <see cref="ElementHeight"/> set the view is a wheel: it lays out the elements itself,
/// one every <see cref="ElementPitch"/> units with element 0 in the middle at scroll 0, and keeps
/// the scroll between the first and the last element. Every change of the scroll then writes each
/// element's <c>Transform.LocalPosition.Y</c> as the distance of its middle above the view's
/// centre line (0 = centred), and the content's as how far the list sits from the centred
/// element's rest (y up, canvas units), for behaviours that read the wheel by positions.
/// </para>
/// </summary>
public sealed class ScrollView : Component
{
    public RectTransform? Content { get; set; }
    public bool SnapToElements { get; set; } = true;
    /// <summary>How fast a released list settles (per second).</summary>
    public float SnapSpeed { get; set; } = 12f;
    /// <summary>Height of one element of a wheel; 0 leaves the elements where the scene put them.</summary>
    public float ElementHeight { get; set; }
    /// <summary>Gap between neighbouring elements of a wheel.</summary>
    public float ElementSpacing { get; set; }
    /// <summary>How far one notch of the mouse wheel moves a list that is not a wheel.</summary>
    public float WheelDistance { get; set; } = 120f;
    /// <summary>Offset of the content from its rest position, in canvas units, positive = scrolled down the list.</summary>
    public float ScrollPosition { get; private set; }
    public bool IsDragging { get; private set; }
    /// <summary>Scrolling velocity in canvas units per second.</summary>
    public float Velocity { get; private set; }
    /// <summary>Called with the new index whenever another element becomes the centred one.</summary>
    public Action<int>? SelectionChanged { get; set; }

    float dragStartPointer, dragStartScroll, lastPointer;
    bool settling;
    float target;
    float wheelNotches;
    int lastCentered = -1;

    public bool IsWheel => ElementHeight > 0;
    public float ElementPitch => ElementHeight + ElementSpacing;
    public bool IsSettling => settling;
    int ElementCount => Content?.Transform.ChildCount ?? 0;

    /// <summary>Index of the element whose middle is nearest the view's middle (ties: the lower), or −1 with no elements.</summary>
    public int CenteredIndex
    {
        get
        {
            if (Content == null || ElementCount == 0) return -1;
            if (IsWheel) return WheelIndex(ScrollPosition);
            var view = ViewRect();
            float mid = view.Y + view.Height * 0.5f;
            int best = -1;
            float bestDist = float.MaxValue;
            var children = Content.Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var rt = children[i].GameObject.GetComponent<RectTransform>();
                if (rt == null || !children[i].GameObject.ActiveSelf) continue;
                float d = MathF.Abs(rt.GetRect().Center.Y - mid);
                if (d < bestDist) { bestDist = d; best = i; }
            }
            return best;
        }
    }

    /// <summary>The wheel's element nearest a scroll offset; exactly halfway picks the lower index.</summary>
    int WheelIndex(float offset)
    {
        int i = (int)MathF.Ceiling(offset / ElementPitch - 0.5f);
        return Math.Clamp(i, 0, ElementCount - 1);
    }

    Rect ViewRect() => GameObject.GetComponent<RectTransform>()?.GetRect() ?? default;

    /// <summary>Scroll offset at which element index sits in the middle of the view.</summary>
    public float OffsetFor(int index)
    {
        if (Content == null) return 0;
        var children = Content.Transform.Children;
        if (index < 0 || index >= children.Count) return ScrollPosition;
        if (IsWheel) return index * ElementPitch;
        var rt = children[index].GameObject.GetComponent<RectTransform>();
        if (rt == null) return ScrollPosition;
        var view = ViewRect();
        return ScrollPosition + rt.GetRect().Center.Y - (view.Y + view.Height * 0.5f);
    }

    public void ScrollTo(int index, bool instant)
    {
        float t = OffsetFor(index);
        if (instant) { SetScroll(t); settling = false; Velocity = 0; }
        else { target = t; settling = true; }
    }

    /// <summary>Moves the content directly, as a drag would; a wheel stays between its first and last element.</summary>
    public void SetScroll(float value)
    {
        if (IsWheel) value = Math.Clamp(value, 0, Math.Max(0, ElementCount - 1) * ElementPitch);
        if (lastCentered < 0) lastCentered = CenteredIndex;
        // Move by the change only: the content keeps the rest position the scene gave it.
        if (Content != null) Content.AnchoredPosition -= new Vector2(0, value - ScrollPosition);
        ScrollPosition = value;
        if (IsWheel) WritePositions();
        int centred = CenteredIndex;
        if (centred != lastCentered)
        {
            lastCentered = centred;
            SelectionChanged?.Invoke(centred);
        }
    }

    /// <summary>Places a wheel's content and elements; nothing for a list laid out by the scene.</summary>
    internal void ApplyLayout()
    {
        if (!IsWheel || Content == null) return;
        // The content covers the view, moved up by the scroll; element i hangs i pitches below its middle.
        Content.AnchorMin = Vector2.Zero;
        Content.AnchorMax = Vector2.One;
        Content.Pivot = new Vector2(0.5f, 0.5f);
        Content.SizeDelta = Vector2.Zero;
        Content.AnchoredPosition = new Vector2(0, -ScrollPosition);
        var children = Content.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = children[i].GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.AnchorMin = new Vector2(0, 0.5f);
            rt.AnchorMax = new Vector2(1, 0.5f);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(0, ElementHeight);
            rt.AnchoredPosition = new Vector2(0, i * ElementPitch);
        }
        WritePositions();
        if (lastCentered < 0) lastCentered = CenteredIndex;
    }

    void WritePositions()
    {
        if (Content == null) return;
        var children = Content.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i];
            t.LocalPosition = t.LocalPosition with { Y = ScrollPosition - i * ElementPitch };
        }
        float rest = children.Count == 0 ? 0 : OffsetFor(WheelIndex(ScrollPosition));
        Content.Transform.LocalPosition = Content.Transform.LocalPosition with { Y = ScrollPosition - rest };
    }

    internal void BeginDrag(float pointerY)
    {
        IsDragging = true;
        settling = false;
        wheelNotches = 0;
        dragStartPointer = lastPointer = pointerY;
        dragStartScroll = ScrollPosition;
        Velocity = 0;
    }

    internal void Drag(float pointerY, float dt)
    {
        SetScroll(dragStartScroll + (dragStartPointer - pointerY));
        if (dt > 0) Velocity = Velocity * 0.5f + (lastPointer - pointerY) / dt * 0.5f;
        lastPointer = pointerY;
    }

    internal void EndDrag()
    {
        IsDragging = false;
        if (!SnapToElements) { settling = false; return; }
        // Let a flick carry on a little before picking the element to settle on.
        float projected = ScrollPosition + Velocity * 0.2f;
        target = NearestOffset(projected);
        settling = true;
    }

    /// <summary>
    /// Mouse wheel notches over the list (positive = away from the player = up the list). A wheel
    /// moves one element per notch from where it is heading; a free list moves by
    /// <see cref="WheelDistance"/> and settles on an element. Fractions (touchpads) add up.
    /// </summary>
    public void Wheel(float notches)
    {
        if (IsDragging || Content == null || ElementCount == 0) return;
        wheelNotches += notches;
        int steps = (int)MathF.Truncate(wheelNotches);
        if (steps == 0) return;
        wheelNotches -= steps;
        float from = settling ? target : ScrollPosition;
        if (IsWheel)
        {
            int index = Math.Clamp(WheelIndex(from) - steps, 0, ElementCount - 1);
            target = OffsetFor(index);
        }
        else
        {
            float moved = from - steps * WheelDistance;
            target = SnapToElements ? NearestOffset(moved) : moved;
        }
        Velocity = 0;
        settling = true;
    }

    float NearestOffset(float offset)
    {
        if (Content == null) return offset;
        if (IsWheel) return OffsetFor(WheelIndex(offset));
        float best = offset, bestDist = float.MaxValue;
        var children = Content.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].GameObject.ActiveSelf) continue;
            float o = OffsetFor(i);
            float d = MathF.Abs(o - offset);
            if (d < bestDist) { bestDist = d; best = o; }
        }
        return best;
    }

    internal void Step(float dt)
    {
        if (IsDragging || !settling) return;
        float k = 1f - MathF.Exp(-SnapSpeed * dt);
        float next = ScrollPosition + (target - ScrollPosition) * k;
        if (MathF.Abs(target - next) < 0.5f) { next = target; settling = false; Velocity = 0; }
        SetScroll(next);
    }
}
