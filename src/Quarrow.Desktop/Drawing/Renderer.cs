using Quarrow.Desktop.Text;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Raylib_cs;

namespace Quarrow.Desktop.Drawing;

/// <summary>
/// Draws one frame of the engine's scene: the world through the camera, then the UI. Both are
/// recorded into a draw list first; on the window the compositor then draws only what changed
/// since the frame the back buffer holds, or nothing when nothing did.
/// </summary>
public sealed class Renderer : IDisposable
{
    readonly TextureCache textures;
    readonly TextRenderer fonts;
    readonly WorldPass world;
    readonly UiPass ui;
    readonly Compositor compositor = new();
    BackBuffer? backBuffer;
    // The list being recorded, and the one of the frame on the window.
    DrawList recording = new(), shown = new();
    bool anyShown;
    int shownPixels;

    /// <param name="textures">A cache to draw pictures from (one staged ahead, say); a new one when null. The renderer owns it.</param>
    public Renderer(string? fontPath, TextWriter log, TextureCache? textures = null)
    {
        this.textures = textures ?? new TextureCache();
        fonts = new TextRenderer(fontPath, log);
        world = new WorldPass(this.textures);
        ui = new UiPass(fonts, this.textures);
    }

    /// <summary>How the last frame reached its target.</summary>
    public FrameDrawing LastDrawing { get; private set; }

    /// <summary>What the back buffer is known to hold; Unknown until the first frame on the window.</summary>
    public BackBufferKind BackBufferKind => backBuffer?.Kind ?? BackBufferKind.Unknown;

    /// <summary>Uploads pictures before they are first drawn.</summary>
    public void Prepare(IEnumerable<Quarrow.Platform.Tiles.Sprite> sprites) => textures.Prepare(sprites);

    /// <summary>The next frame on the window is drawn whole (the window went fullscreen or back, say).</summary>
    public void Invalidate() => anyShown = false;

    /// <summary>Draws between BeginDrawing and EndDrawing, in render pixels.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        // We draw in render pixels over the whole framebuffer. raylib keeps a viewport offset and a
        // high-DPI scale from the moment the window opened, which a resize in the first frames
        // leaves stale (the picture drawn shifted and cut off): set all three from this frame.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();

        var list = recording;
        int before = PixelsVersion;
        Record(engine, list, width, height);
        // A later label needed more letters and its atlas was made again, or a page was packed
        // afresh for a new picture: what was recorded before points at the old places.
        if (PixelsVersion != before) Record(engine, list, width, height);
        int pixels = PixelsVersion;

        if (Rlgl.GetActiveFramebuffer() != 0)
        {
            // Into someone else's render texture (an off-screen shot): drawn whole, and the
            // window's back buffer still holds the frame it held.
            LastDrawing = FrameDrawing.Whole;
            compositor.Draw(list, FrameDrawing.Whole, height);
        }
        else
        {
            backBuffer ??= BackBuffer.Detect(Environment.GetEnvironmentVariable);
            var how = compositor.Plan(anyShown ? shown : null, list, backBuffer.Age(), pixels != shownPixels);
            compositor.Draw(list, how, height);
            LastDrawing = how;
            (recording, shown) = (shown, list);
            anyShown = true;
            shownPixels = pixels;
        }
        textures.EndFrame();
        fonts.EndFrame();
    }

    /// <summary>Moves whenever pixels a recorded call could show may have changed.</summary>
    int PixelsVersion => textures.PixelsVersion + fonts.PixelsVersion;

    void Record(Engine engine, DrawList list, int width, int height)
    {
        var camera = engine.MainCamera;
        list.Begin(width, height, camera != null ? WorldPass.ToRl(camera.BackgroundColor) : Raylib_cs.Color.Black);
        if (camera != null) RecordWorld(engine, camera, list, width, height);
        ui.Draw(engine, list);
    }

    /// <summary>
    /// The world through the camera, inside the camera's view only: moved to the view's corner
    /// and cut to its rectangle, so nothing of the board lies under the HUD around it.
    /// </summary>
    void RecordWorld(Engine engine, Camera camera, DrawList list, int width, int height)
    {
        var view = camera.ViewRect;
        int x = (int)MathF.Round(view.X), y = (int)MathF.Round(view.Y);
        int w = (int)MathF.Round(view.Right) - x, h = (int)MathF.Round(view.Bottom) - y;
        if (w <= 0 || h <= 0) return;
        bool whole = x == 0 && y == 0 && w == width && h == height;
        list.SetClip(!whole, new PixelRect(x, y, w, h));
        list.OffsetX = x;
        list.OffsetY = y;
        world.Draw(engine, camera, list, w, h);
        list.OffsetX = list.OffsetY = 0;
        list.SetClip(false, default);
    }

    public void Dispose()
    {
        fonts.Dispose();
        textures.Dispose();
        recording.Dispose();
        shown.Dispose();
    }
}
