using Quarrow.Platform;
using Raylib_cs;

namespace Quarrow.Desktop;

/// <summary>Draws one frame of the engine's scene: the world through the camera, then the UI.</summary>
public sealed class Renderer : IDisposable
{
    readonly TextureCache textures = new();
    readonly TextRenderer fonts;
    readonly WorldPass world;
    readonly UiPass ui;

    public Renderer(string? fontPath, TextWriter log)
    {
        fonts = new TextRenderer(fontPath, log);
        world = new WorldPass(textures);
        ui = new UiPass(fonts, textures);
    }

    /// <summary>Uploads pictures before they are first drawn.</summary>
    public void Prepare(IEnumerable<Quarrow.Platform.Sprite> sprites) => textures.Prepare(sprites);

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
        var camera = engine.MainCamera;
        Raylib.ClearBackground(camera != null ? WorldPass.ToRl(camera.BackgroundColor) : Raylib_cs.Color.Black);
        if (camera != null) DrawWorld(engine, camera, width, height);
        ui.Draw(engine, width, height);
        textures.EndFrame();
        fonts.EndFrame();
    }

    /// <summary>
    /// The world through the camera, inside the camera's view only: moved to the view's corner
    /// and cut to its rectangle, so nothing of the board lies under the HUD around it.
    /// </summary>
    void DrawWorld(Engine engine, Camera camera, int width, int height)
    {
        var view = camera.ViewRect;
        int x = (int)MathF.Round(view.X), y = (int)MathF.Round(view.Y);
        int w = (int)MathF.Round(view.Right) - x, h = (int)MathF.Round(view.Bottom) - y;
        if (w <= 0 || h <= 0) return;
        bool whole = x == 0 && y == 0 && w == width && h == height;
        if (!whole)
        {
            Rlgl.EnableScissorTest();
            // GL counts scissor rows from the bottom.
            Rlgl.Scissor(x, height - (y + h), w, h);
            Rlgl.PushMatrix();
            Rlgl.Translatef(x, y, 0);
        }
        world.Draw(engine, camera, w, h, x, y, width, height);
        if (!whole)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
            Rlgl.DisableScissorTest();
        }
    }

    public void Dispose()
    {
        world.Dispose();
        fonts.Dispose();
        textures.Dispose();
    }
}
