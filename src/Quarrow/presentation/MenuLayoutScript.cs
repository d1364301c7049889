using System.Numerics;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;

namespace Quarrow.Presentation;

/// <summary>How the menu's start and search views use the window.</summary>
public enum MenuShape
{
    /// <summary>One centred column: title, level, figures, nickname, Go; the turtle beside Go.</summary>
    Column,
    /// <summary>Two columns: title, level and the swimming turtle on the left; figures, nickname, Go and the panels on the right.</summary>
    SideBySide,
}

/// <summary>
/// Keeps the menu arranged for the window's shape, as the match's HUD is: a column in a tall
/// window, two columns in a wide one. Also holds the world camera so that the turtle swims at
/// its place in either shape and keeps its size beside the buttons. Placement only: it moves
/// no state of the menu's flow.
/// </summary>
public sealed class MenuLayoutScript : Behaviour
{
    /// <summary>Canvas units from the top and bottom edges of a tall canvas to a wide one's (1080 and 1920 high).</summary>
    const float ShortHeight = 1080, TallHeight = 1920;
    /// <summary>Wider than this (canvas width ÷ height), the views go side by side.</summary>
    public const float SideBySideAspect = 1.2f;
    /// <summary>Canvas units per world unit, whatever the window: the turtle stays the size of the buttons around it.</summary>
    public const float WorldScale = 160;
    /// <summary>Half the turtle's swimming box in world units, about its shell.</summary>
    public static readonly Vector2 TurtleHalfSize = new(0.72f, 0.8f);
    public const float FigureGap = 235;
    public static readonly Vector2 FigureSize = new(180, 243);
    const float SlotWidth = 860;
    /// <summary>Canvas units from the top edge to the bottom of the buttons in the top-right corner.</summary>
    const float CornerBottom = 28 + 104;
    const float FlagSize = 76, FlagDrop = 40, Margin = 24;

    public Canvas? canvas;
    public Camera? camera;
    /// <summary>The world point the turtle's shell is centred on.</summary>
    public Vector2 turtleSpot;
    public RectTransform? title, levelPill, nickCaption, nickField, nickCounter, goButton;
    public RectTransform?[] searchCaptions = [];
    public RectTransform?[] figures = new RectTransform?[4];
    public RectTransform?[] flags = new RectTransform?[4];
    public RectTransform?[] slots = new RectTransform?[4];
    /// <summary>The panels' cards: each sits where it leaves the title in view.</summary>
    public RectTransform?[] cards = [];
    /// <summary>
    /// What the road must not show through (texts, figures, fields): the road fades out around
    /// each while it is shown, in rings of falling opacity, so every text reads against the calm
    /// background wherever the road glides.
    /// </summary>
    public RectTransform?[] shaded = [];
    /// <summary>Canvas units the faded-out core reaches past its element, and the radius of its corners.</summary>
    public float shadeMargin = 22, shadeRadius = 40;
    /// <summary>The rings around the core: how many, how wide in canvas units, and the opacity each adds.</summary>
    public int shadeRings = 6;
    public float shadeRingWidth = 6, shadeRingAlpha = 0.28f;

    internal MenuShape shape;
    /// <summary>Where the turtle's shell is shown, in canvas units.</summary>
    internal Vector2 turtleAt;
    int arrangedWidth = -1, arrangedHeight = -1;

    protected override void OnCreated()
    {
        Arrange();
        FollowShades();
    }

    protected override void Tick()
    {
        if (Screen.Width != arrangedWidth || Screen.Height != arrangedHeight) Arrange();
        FollowShades();
    }

    /// <summary>The road fades out around each shaded element while that is shown (the views and the counter come and go).</summary>
    void FollowShades()
    {
        if (camera == null || canvas == null) return;
        var fade = camera.ScreenFade;
        float s = canvas.ScaleFactor;
        fade.SetBands(shadeRings, shadeRingAlpha);
        fade.Begin(shadeRingWidth * s);
        for (int i = 0; i < shaded.Length; i++)
        {
            var target = shaded[i];
            if (target == null || !target.GameObject.ActiveInHierarchy) continue;
            var r = target.GetScreenRect();
            float m = shadeMargin * s;
            fade.Add(new Rect(r.X - m, r.Y - m, r.Width + 2 * m, r.Height + 2 * m), shadeRadius * s);
        }
        fade.End();
    }

    public static MenuShape ShapeFor(Rect canvasRect) =>
        canvasRect.Width >= SideBySideAspect * canvasRect.Height ? MenuShape.SideBySide : MenuShape.Column;

    /// <summary>Places every element for the screen as it is now (canvas units, from the top-left).</summary>
    internal void Arrange()
    {
        arrangedWidth = Screen.Width;
        arrangedHeight = Screen.Height;
        if (canvas == null) return;
        var cr = canvas.CanvasRect;
        if (cr.Width <= 0 || cr.Height <= 0) return;
        shape = ShapeFor(cr);
        if (shape == MenuShape.SideBySide) ArrangeSideBySide(cr.Width, cr.Height);
        else ArrangeColumn(cr.Width, cr.Height);
        PlaceCamera(cr);
    }

    void ArrangeColumn(float w, float h)
    {
        float mid = w * 0.5f;
        // Each row hangs at its own height on a 1080-high canvas and on a 1920-high one, and
        // between them in proportion, so the column breathes in a tall window.
        float Row(float yShort, float yTall) => yShort + (h - ShortHeight) * (yTall - yShort) / (TallHeight - ShortHeight);
        // Below the corner buttons, however short the window; the level keeps its distance under it.
        float titleHalf = (title?.SizeDelta.Y ?? 0) * 0.5f, pillHalf = (levelPill?.SizeDelta.Y ?? 0) * 0.5f;
        float titleY = MathF.Max(Row(100, 300), CornerBottom + Margin * 0.5f + titleHalf);
        Centre(title, mid, titleY);
        float pillY = MathF.Max(Row(222, 540), titleY + titleHalf + Margin * 0.5f + pillHalf);
        Centre(levelPill, mid, pillY);
        PlaceFigures(mid, Row(540, 970), FigureGap);
        Centre(nickCaption, mid, Row(665, 1160));
        float fieldY = Row(745, 1260);
        Centre(nickField, mid, fieldY);
        PlaceCounter();
        float goY = Row(910, 1620);
        Centre(goButton, mid, goY);
        for (int i = 0; i < searchCaptions.Length; i++) Centre(searchCaptions[i], mid, Row(110, 320));
        float slotsBottom = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            float y = Row(630 + i * 100, 1080 + i * 120);
            Centre(slots[i], mid, y);
            slotsBottom = MathF.Max(slotsBottom, y + (slots[i]?.SizeDelta.Y ?? 0) * 0.5f);
        }

        // The turtle swims beside Go, on the side with room, below the search's last slot, inside the window.
        var half = TurtleHalfSize * WorldScale;
        float goRight = goButton == null ? mid : mid + goButton.SizeDelta.X * 0.5f;
        float turtleY = Math.Clamp(slotsBottom + Margin * 0.5f + half.Y, goY, MathF.Max(goY, h - Margin * 0.5f - half.Y));
        turtleAt = new Vector2(MathF.Min(goRight + Margin + half.X, w - Margin * 0.5f - half.X), turtleY);
        // A slot beside the turtle stops short of it.
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is not { } slot) continue;
            float y = slot.AnchoredPosition.Y, sh = slot.SizeDelta.Y;
            bool beside = MathF.Abs(y - turtleY) < sh * 0.5f + half.Y;
            float room = 2 * (turtleAt.X - half.X - Margin - mid);
            slot.SizeDelta = new Vector2(beside ? MathF.Min(SlotWidth, room) : SlotWidth, sh);
        }

        // A panel's card hangs below the title and the level, in the middle of the space left.
        float below = pillY + pillHalf + Margin;
        for (int i = 0; i < cards.Length; i++)
        {
            if (cards[i] is not { } card) continue;
            float ch = card.SizeDelta.Y;
            // In the middle of the room down to Go, so the turtle beside Go stays in view.
            float above = goY - (goButton?.SizeDelta.Y ?? 0) * 0.5f;
            float y = above - below >= ch ? (below + above) * 0.5f : below + ch * 0.5f;
            Centre(card, mid, MathF.Min(y, h - Margin - ch * 0.5f));
        }
    }

    void ArrangeSideBySide(float w, float h)
    {
        // The left column takes the title, the level and the turtle; the right one what the player works with.
        float split = w * 0.42f;
        float left = split * 0.5f, right = split + (w - split) * 0.5f;
        float titleY = MathF.Max(h * 0.2f, 120);
        Centre(title, left, titleY);
        Centre(levelPill, left, titleY + 150);
        turtleAt = new Vector2(left, MathF.Max(titleY + 300 + TurtleHalfSize.Y * WorldScale, h * 0.68f));

        // The search's caption keeps below the corner buttons, the figures below it.
        float captionHalf = searchCaptions.Length > 0 && searchCaptions[0] is { } c0 ? c0.SizeDelta.Y * 0.5f : 0;
        float searchY = MathF.Max(h * 0.16f, CornerBottom + Margin * 0.5f + captionHalf);
        float feet = MathF.Max(h * 0.45f, searchY + captionHalf + Margin * 0.5f + FigureSize.Y);
        float gap = MathF.Min(FigureGap, (w - split - 2 * Margin) / 4f);
        PlaceFigures(right, feet, gap);
        float captionY = feet + FlagDrop + FlagSize * 0.5f + 50;
        Centre(nickCaption, right, captionY);
        Centre(nickField, right, captionY + 85);
        PlaceCounter();
        float goHalf = (goButton?.SizeDelta.Y ?? 0) * 0.5f;
        Centre(goButton, right, MathF.Min(MathF.Max(h * 0.83f, captionY + 85 + 220), h - Margin * 0.5f - goHalf));
        for (int i = 0; i < searchCaptions.Length; i++) Centre(searchCaptions[i], right, searchY);
        for (int i = 0; i < slots.Length; i++)
        {
            // The flags belong to the start view: the slots take their place right under the figures.
            Centre(slots[i], right, feet + Margin + 45 + i * 102);
            if (slots[i] is { } slot) slot.SizeDelta = new Vector2(MathF.Min(SlotWidth, w - split - 2 * Margin), slot.SizeDelta.Y);
        }

        // The cards keep below the corner buttons (sound, reminders) where the window is tall enough.
        for (int i = 0; i < cards.Length; i++)
        {
            if (cards[i] is not { } card) continue;
            float ch = card.SizeDelta.Y;
            float y = MathF.Min(MathF.Max(h * 0.5f, CornerBottom + Margin * 0.5f + ch * 0.5f), h - Margin * 0.5f - ch * 0.5f);
            Centre(card, MathF.Min(right, w - Margin - card.SizeDelta.X * 0.5f), y);
        }
    }

    void PlaceFigures(float mid, float feet, float gap)
    {
        for (int i = 0; i < 4; i++)
        {
            float x = mid + (i - 1.5f) * gap;
            Centre(figures[i], x, feet - FigureSize.Y * 0.5f);
            Centre(flags[i], x + 14, feet + FlagDrop);
        }
    }

    /// <summary>The "16/16" under the field's right end.</summary>
    void PlaceCounter()
    {
        if (nickCounter == null || nickField == null) return;
        var f = nickField.GetRect();
        var size = nickCounter.SizeDelta;
        Centre(nickCounter, f.Right - size.X * 0.5f - 20, f.Bottom + size.Y * 0.5f + 4);
    }

    /// <summary>The camera looks so that the turtle's shell shows at <see cref="turtleAt"/>, at <see cref="WorldScale"/>.</summary>
    void PlaceCamera(Rect cr)
    {
        if (camera == null) return;
        camera.OrthographicSize = cr.Height / (2f * WorldScale);
        var p = camera.Transform.Position;
        camera.Transform.Position = new Vector3(
            turtleSpot.X - (turtleAt.X - cr.Width * 0.5f) / WorldScale,
            turtleSpot.Y + (turtleAt.Y - cr.Height * 0.5f) / WorldScale, p.Z);
    }

    /// <summary>Puts an element's middle at (x, y) on the canvas, keeping its size.</summary>
    static void Centre(RectTransform? rt, float x, float y)
    {
        if (rt == null) return;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(x, y);
    }
}
