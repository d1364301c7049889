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
        // We draw in render pixels; drop raylib's own high-DPI scaling of logical coordinates.
        Rlgl.LoadIdentity();
        var camera = engine.MainCamera;
        Raylib.ClearBackground(camera != null ? WorldPass.ToRl(camera.BackgroundColor) : Raylib_cs.Color.Black);
        if (camera != null) world.Draw(engine, camera, width, height);
        ui.Draw(engine, width, height);
        textures.EndFrame();
        fonts.EndFrame();
    }

    public void Dispose()
    {
        world.Dispose();
        fonts.Dispose();
        textures.Dispose();
    }
}
