using Quarrow.Match;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;
using Quarrow.Presentation;

namespace Quarrow.Scenes;

/// <summary>How the match screen is divided between the HUD and the board.</summary>
public enum HudShape
{
    /// <summary>A bar of names along the top, the zoom button in a strip along the bottom, the board between.</summary>
    TopBar,
    /// <summary>The board in a centred column, names and cell counts in a panel on the left, the countdown and zoom on the right.</summary>
    SidePanels,
}

/// <summary>
/// The board's view on screen: the largest rectangle of the board's own shape (the board and its
/// one-cell margin) that the HUD leaves free, centred there. Being of the board's shape, the
/// overview can show the whole board with nothing beside it whatever the window's shape. Worked
/// out from the screen size alone, so the camera, the HUD and the pointer always agree on it.
/// </summary>
public sealed class HudLayout(Canvas canvas, GlobalScript gs, TouchScript touch) : ICameraView
{
    /// <summary>Canvas units from the top edge to the bottom of the top bar, margins included.</summary>
    public const float TopBarBottom = 12 + BarHeight + 12;
    public const float BarHeight = 96;
    /// <summary>Canvas units kept along the bottom edge for the zoom button in the top-bar shape.</summary>
    public const float BottomStrip = 16 + ZoomSize + 16;
    public const float ZoomSize = 112;
    /// <summary>A side panel narrower than this (canvas units) cannot hold a name and its count.</summary>
    public const float MinPanelWidth = 420;
    /// <summary>Half the cells the close-up shows across the view's narrower side, as the camera's default close-up.</summary>
    public const float CloseUpHalfCells = 6f;

    /// <summary>The world rectangle the camera may show (the full board plus one cell), as width and height.</summary>
    (float Width, float Height) Bounds
    {
        get
        {
            float w = touch.screenRight - touch.screenLeft, h = touch.screenTop - touch.screenBot;
            if (w <= 0 || h <= 0) return (gs.mapWidth + 2, gs.mapHeight + 2);
            return (w, h);
        }
    }

    float Scale(int width, int height) => canvas.ScaleFactorFor(width, height);

    /// <summary>The shape that gives the board the larger view; the top bar when both are equal.</summary>
    public HudShape ShapeFor(int width, int height)
    {
        if (width <= 0 || height <= 0) return HudShape.TopBar;
        return BoardRect(HudShape.SidePanels, width, height).Height > BoardRect(HudShape.TopBar, width, height).Height
            ? HudShape.SidePanels : HudShape.TopBar;
    }

    public Rect ViewRect(int width, int height)
    {
        if (width <= 0 || height <= 0) return new Rect(0, 0, Math.Max(0, width), Math.Max(0, height));
        return BoardRect(ShapeFor(width, height), width, height);
    }

    /// <summary>The board's view in the given shape: the free area, cut to the board's proportions, centred in it.</summary>
    public Rect BoardRect(HudShape shape, int width, int height)
    {
        if (width <= 0 || height <= 0) return new Rect(0, 0, 0, 0);
        float s = Scale(width, height);
        Rect free;
        if (shape == HudShape.SidePanels)
        {
            // A panel of at least MinPanelWidth on either side; the column takes the full height.
            float side = MathF.Round(MinPanelWidth * s);
            free = new Rect(side, 0, MathF.Max(0, width - 2 * side), height);
        }
        else
        {
            float top = MathF.Round(TopBarBottom * s);
            float bottom = height - MathF.Round(BottomStrip * s);
            free = new Rect(0, top, width, MathF.Max(0, bottom - top));
        }
        var (bw, bh) = Bounds;
        float aspect = bw / bh;
        // Whole pixels, and a square board gets a square view: its overview then fits exactly.
        float w = MathF.Floor(MathF.Min(free.Width, free.Height * aspect));
        float h = MathF.Floor(MathF.Min(free.Height, w / aspect));
        if (aspect == 1f) w = h = MathF.Min(w, h);
        w = MathF.Max(1, w);
        h = MathF.Max(1, h);
        return new Rect(MathF.Round(free.X + (free.Width - w) * 0.5f), MathF.Round(free.Y + (free.Height - h) * 0.5f), w, h);
    }

    /// <summary>
    /// The camera's zoom range for a view: the overview just holds the board and its margin
    /// (its tighter side fits exactly), the close-up shows the default number of cells across the
    /// view's narrower side.
    /// </summary>
    public (float Min, float Max) ZoomRange(Rect view)
    {
        var (bw, bh) = Bounds;
        float aspect = view.Width / MathF.Max(1f, view.Height);
        if (view.Width <= 0 || view.Height <= 0) aspect = bw / bh;
        float max = MathF.Max(bh * 0.5f, bw * 0.5f / aspect);
        float min = CloseUpHalfCells * MathF.Max(1f, 1f / aspect);
        return (MathF.Min(min, max), max);
    }
}
