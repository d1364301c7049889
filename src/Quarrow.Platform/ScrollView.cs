using System.Numerics;

namespace Quarrow.Platform;

/// <summary>
/// A vertical list that the pointer drags; children of <see cref="Content"/> are its elements,
/// stacked from the top. When <see cref="SnapToElements"/> is set, a released list glides until
/// the element nearest the middle sits exactly in the middle. Drawing is clipped to the view.
/// </summary>
public sealed class ScrollView : Component
{
    public RectTransform? Content { get; set; }
    public bool SnapToElements { get; set; } = true;
    /// <summary>How fast a released list settles (per second).</summary>
    public float SnapSpeed { get; set; } = 12f;
    /// <summary>Offset of the content from its rest position, in canvas units, positive = scrolled down the list.</summary>
    public float ScrollPosition { get; private set; }
    public bool IsDragging { get; private set; }
    /// <summary>Scrolling velocity in canvas units per second.</summary>
    public float Velocity { get; private set; }

    float dragStartPointer, dragStartScroll, lastPointer;
    bool settling;
    float target;

    /// <summary>Index of the element whose middle is nearest the view's middle, or −1 with no elements.</summary>
    public int CenteredIndex
    {
        get
        {
            if (Content == null) return -1;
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

    Rect ViewRect() => GameObject.GetComponent<RectTransform>()?.GetRect() ?? default;

    /// <summary>Scroll offset at which element index sits in the middle of the view.</summary>
    public float OffsetFor(int index)
    {
        if (Content == null) return 0;
        var children = Content.Transform.Children;
        if (index < 0 || index >= children.Count) return ScrollPosition;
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

    /// <summary>Moves the content directly, as a drag would.</summary>
    public void SetScroll(float value)
    {
        // Move by the change only: the content keeps the rest position the scene gave it.
        if (Content != null) Content.AnchoredPosition -= new Vector2(0, value - ScrollPosition);
        ScrollPosition = value;
    }

    internal void BeginDrag(float pointerY)
    {
        IsDragging = true;
        settling = false;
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

    float NearestOffset(float offset)
    {
        if (Content == null) return offset;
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

    public bool IsSettling => settling;
}
