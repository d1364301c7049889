using Quarrow.Desktop.Drawing;
using Quarrow.Platform.Scenes;
using Quarrow.Tests.Support;
using Raylib_cs;

namespace Quarrow.Tests.Hud;

/// <summary>
/// Draws the engine's current frame with the desktop renderer into an off-screen texture of a
/// chosen size and returns it as a PNG image. The whole window life stays inside one call, on
/// the calling thread, as raylib requires.
/// </summary>
internal static class OffscreenShot
{
    /// <summary>Set to a folder to keep every picture for a look by eye.</summary>
    const string KeepVariable = "QUARROW_TEST_SHOTS";

    public static PngImage Take(Engine engine, int width, int height, TempDir dir, string name)
    {
        string path = dir.File(name + ".png");
        // Translucent layers leave alpha below one in the texture; the screen has none.
        InHiddenWindow(width, height, (renderer, target) => DrawToFile(renderer, engine, width, height, target, path, opaque: true));
        string? keep = Environment.GetEnvironmentVariable(KeepVariable);
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name + ".png"), overwrite: true);
        }
        return Png.Read(path);
    }

    /// <summary>
    /// Opens a hidden window with an off-screen target of its size and the desktop renderer, runs
    /// body, and closes it all again on the calling thread.
    /// </summary>
    public static void InHiddenWindow(int width, int height, Action<Renderer, RenderTexture2D> body)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        HiddenWindow.Run(width, height, "Quarrow test", () =>
        {
            var target = Raylib.LoadRenderTexture(width, height);
            using (var renderer = new Renderer(Path.Combine(AppContext.BaseDirectory, "assets", "NotoSans-Regular.ttf"), TextWriter.Null))
                body(renderer, target);
            Raylib.UnloadRenderTexture(target);
        });
    }

    /// <summary>Draws the engine's frame straight into target and writes it, the right way up, as a PNG.</summary>
    public static void DrawToFile(Renderer renderer, Engine engine, int width, int height, RenderTexture2D target, string path, bool opaque)
    {
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(target);
        renderer.Draw(engine, width, height);
        Raylib.EndTextureMode();
        Raylib.EndDrawing();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        // GL textures are stored bottom-up.
        Raylib.ImageFlipVertical(ref image);
        if (opaque) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        Assert.True(Raylib.ExportImage(image, path), "Could not write " + path);
        Raylib.UnloadImage(image);
    }
}
