using System.Numerics;
using Quarrow.Match;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;

namespace Quarrow.Presentation;

/// <summary>
/// The match camera: the opening zoom from the overview down to the close-up, the zoom button,
/// dragging to pan and the mouse wheel, all kept inside the board plus a one-cell margin.
/// Sits on the object that carries <see cref="GlobalScript"/>, which starts it with zoom(0).
/// </summary>
public sealed class TouchScript : Behaviour
{
    public const string CloseUpText = "x2";
    public const string OverviewText = "x1";
    /// <summary>Size factor per wheel notch.</summary>
    const float WheelStep = 1.15f;

    public float zoomOutMin = 6f;
    public float zoomOutMax = 24f;
    public float zoomSpeed = 1.025f;
    public float startZoomSpeed = 1.005f;
    public Label? zoomText;

    internal float screenLeft, screenRight, screenBot, screenTop;
    internal bool zoomingUp;
    internal bool isZooming;
    internal bool isFirstZoom = true;
    internal bool isStartZooming;
    internal Vector3 mCPos;
    internal Vector3 touchStart;
    internal float screenValue = 1f;
    internal float screenTimer = 1f;

    // The current press began on a UI control: it belongs to the control, not to the board.
    bool pressOnUi;
    // The view size screenValue was last measured from.
    float measuredWidth = -1, measuredHeight = -1;
    Camera? cam;

    Camera? Cam => cam ??= MainCamera;

    protected override void OnCreated()
    {
        GetTileBounds();
        MeasureAspect();
    }

    /// <summary>
    /// Width ÷ height of the camera's view (the part of the screen the board is drawn in). A
    /// minimized window reports a height of zero: the last ratio is kept then, since an infinite
    /// one would throw the camera off the board for good.
    /// </summary>
    bool MeasureAspect()
    {
        var view = Cam?.ViewRect ?? new Rect(0, 0, Screen.Width, Screen.Height);
        measuredWidth = view.Width;
        measuredHeight = view.Height;
        if (view.Width <= 0 || view.Height <= 0) return false;
        screenValue = view.Width / view.Height;
        return true;
    }

    /// <summary>
    /// A resize or fullscreen changes the view's shape: measure it again and clamp at once, so
    /// the view never pans past the board's margin with the old ratio. Before the opening zoom
    /// has begun there is nothing to clamp (zoom would start it).
    /// </summary>
    void FollowViewSize()
    {
        var c = Cam;
        if (c == null) return;
        var view = c.ViewRect;
        if (view.Width == measuredWidth && view.Height == measuredHeight) return;
        if (MeasureAspect() && !isFirstZoom) zoom(0);
    }

    /// <summary>The view stays inside the full board plus one cell; the shrinking arena does not matter here.</summary>
    internal void GetTileBounds()
    {
        var gs = GameObject.GetComponent<GlobalScript>();
        if (gs == null) return;
        screenLeft = -1;
        screenBot = -1;
        screenRight = gs.mapWidth + 1;
        screenTop = gs.mapHeight + 1;
    }

    /// <summary>Changes the size by -increment and keeps the view inside the bounds; the first call starts the opening zoom.</summary>
    public void zoom(float increment)
    {
        var c = Cam;
        if (c == null) return;
        var t = c.Transform;
        if (isFirstZoom)
        {
            mCPos = t.Position;
            zoomingUp = false;
            isZooming = true;
            c.OrthographicSize = zoomOutMax;
            isFirstZoom = false;
            isStartZooming = true;
        }
        c.OrthographicSize = Math.Clamp(c.OrthographicSize - increment, zoomOutMin, zoomOutMax);
        if (isStartZooming) t.Position = mCPos;

        // One coordinate at a time, reading afresh: when the view is larger than the bounds,
        // the right and top steps win.
        float size = c.OrthographicSize;
        var p = t.Position;
        if (p.X - size * screenValue < screenLeft) t.Position = p with { X = screenLeft + size * screenValue };
        p = t.Position;
        if (p.X + size * screenValue > screenRight) t.Position = p with { X = screenRight - size * screenValue };
        p = t.Position;
        if (p.Y - size < screenBot) t.Position = p with { Y = screenBot + size };
        p = t.Position;
        if (p.Y + size > screenTop) t.Position = p with { Y = screenTop - size };
    }

    /// <summary>No opening zoom: the camera rests on the overview of the whole board.</summary>
    internal void StartAtOverview()
    {
        var c = Cam;
        if (c == null) return;
        isFirstZoom = false;
        zoomingUp = true;
        ShowDirection();
        c.OrthographicSize = zoomOutMax;
        var p = c.Transform.Position;
        var centre = p with { X = (screenLeft + screenRight) * 0.5f, Y = (screenBot + screenTop) * 0.5f };
        c.Transform.Position = centre;
        zoom(0);
        // A view larger than the board keeps the board in its middle, not against one edge.
        float size = c.OrthographicSize;
        var at = c.Transform.Position;
        if (2 * size * screenValue >= screenRight - screenLeft) at.X = centre.X;
        if (2 * size >= screenTop - screenBot) at.Y = centre.Y;
        c.Transform.Position = at;
    }

    /// <summary>The zoom button: toggles between close-up and overview, reversing a running zoom.</summary>
    public void DoZoom()
    {
        if (isStartZooming) return;
        zoomingUp = !zoomingUp;
        ShowDirection();
        isZooming = true;
    }

    void ShowDirection()
    {
        if (zoomText != null) zoomText.Text = zoomingUp ? OverviewText : CloseUpText;
    }

    protected override void Tick()
    {
        var c = Cam;
        if (c == null) return;

        bool wasZooming = isZooming;
        if (isZooming)
        {
            float f = isStartZooming ? startZoomSpeed : zoomSpeed;
            if (zoomingUp)
            {
                c.OrthographicSize *= f;
                if (c.OrthographicSize > zoomOutMax)
                {
                    c.OrthographicSize = zoomOutMax;
                    isStartZooming = false;
                    isZooming = false;
                }
            }
            else
            {
                c.OrthographicSize /= f;
                if (c.OrthographicSize < zoomOutMin)
                {
                    c.OrthographicSize = zoomOutMin;
                    isStartZooming = false;
                    isZooming = false;
                }
            }
            zoom(0);
        }

        if (screenTimer > 0)
        {
            screenTimer -= Time.DeltaTime;
            // No usable size yet (minimized): try again on the next frame rather than never.
            if (screenTimer <= 0 && !MeasureAspect()) screenTimer = float.Epsilon;
        }
        FollowViewSize();

        var input = Input;
        if (input.PointerPressed)
        {
            touchStart = c.ScreenToWorld(input.PointerPosition);
            pressOnUi = input.PressBeganOverUi;
        }
        // A zoom that ends under a held pointer changes what lies beneath it: grab afresh so
        // the camera does not jump by the difference.
        else if (wasZooming && !isZooming && input.PointerHeld)
        {
            touchStart = c.ScreenToWorld(input.PointerPosition);
        }

        if (input.PointerHeld && !isZooming)
        {
            if (!pressOnUi)
            {
                var now = c.ScreenToWorld(input.PointerPosition);
                c.Transform.Position += touchStart - now;
                zoom(0);
            }
        }
        else if (!isZooming && !isFirstZoom && input.WheelDelta != 0)
        {
            WheelZoom(c, input.PointerPosition, input.WheelDelta);
        }
    }

    /// <summary>A zoom by wheel notches about a screen point (the keyboard's + and −); only when the wheel would zoom.</summary>
    public void ZoomAt(Vector2 screen, float notches)
    {
        var c = Cam;
        if (c == null || isZooming || isFirstZoom || notches == 0) return;
        WheelZoom(c, screen, notches);
    }

    /// <summary>Zooms about the pointer: the world point under it stays put, then the usual clamp.</summary>
    void WheelZoom(Camera c, Vector2 pointer, float notches)
    {
        var before = c.ScreenToWorld(pointer);
        float size = c.OrthographicSize * MathF.Pow(WheelStep, -notches);
        c.OrthographicSize = Math.Clamp(size, zoomOutMin, zoomOutMax);
        var after = c.ScreenToWorld(pointer);
        c.Transform.Position += before - after;
        // The wheel is a zoom too: the button's next press heads the other way.
        zoomingUp = notches < 0;
        ShowDirection();
        zoom(0);
    }
}
