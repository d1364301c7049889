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
/// The board's view on screen: the part of the window the HUD leaves free, never wider than the
/// camera can fill at its overview without pinning the board to a side. Worked out from the
/// screen size alone, so the camera, the HUD and the pointer always agree on it.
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

    /// <summary>
    /// The widest view, as width ÷ height, that the overview still fills across: a wider view
    /// shows more than the board plus its margin, and the camera's clamp pins the board to the right.
    /// </summary>
    public float MaxAspect
    {
        get
        {
            float across = touch.screenRight - touch.screenLeft;
            if (across <= 0) across = gs.mapWidth + 2;
            return Math.Clamp(across / (2f * MathF.Max(1e-3f, touch.zoomOutMax)), 0.1f, 1f);
        }
    }

    float Scale(int width, int height) => canvas.ScaleFactorFor(width, height);

    public HudShape ShapeFor(int width, int height)
    {
        if (width <= 0 || height <= 0) return HudShape.TopBar;
        float column = MaxAspect * height;
        float panels = width - column;
        return panels >= 2 * MinPanelWidth * Scale(width, height) ? HudShape.SidePanels : HudShape.TopBar;
    }

    public Rect ViewRect(int width, int height)
    {
        if (width <= 0 || height <= 0) return new Rect(0, 0, Math.Max(0, width), Math.Max(0, height));
        float s = Scale(width, height);
        float aspect = MaxAspect;
        if (ShapeFor(width, height) == HudShape.SidePanels)
        {
            float w = MathF.Round(aspect * height);
            return new Rect(MathF.Round((width - w) * 0.5f), 0, w, height);
        }
        float top = MathF.Round(TopBarBottom * s);
        float bottom = height - MathF.Round(BottomStrip * s);
        float h = MathF.Max(1, bottom - top);
        float cw = MathF.Min(width, MathF.Round(aspect * h));
        return new Rect(MathF.Round((width - cw) * 0.5f), top, cw, h);
    }
}
