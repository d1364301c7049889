using Quarrow.Art;
using Raylib_cs;

namespace Quarrow.Desktop.Drawing;

/// <summary>
/// The build's icon step: the game's icon as PNG files at the theme's sizes and as SVG, named
/// for the desktop's icon theme (DIR/SIZExSIZE/apps/quarrow.png, DIR/scalable/apps/quarrow.svg).
/// </summary>
static class IconFiles
{
    public const string Name = "quarrow";

    public static int Write(string folder, TextWriter log)
    {
        // The image writer's notes would go to stdout.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        try
        {
            foreach (int side in IconArt.Sizes)
            {
                string dir = Path.Combine(folder, $"{side}x{side}", "apps");
                Directory.CreateDirectory(dir);
                string path = Path.Combine(dir, Name + ".png");
                if (!WritePng(IconArt.Draw(side), path))
                {
                    log.WriteLine($"Quarrow: could not write the icon {path}.");
                    return 1;
                }
            }
            string scalable = Path.Combine(folder, "scalable", "apps");
            Directory.CreateDirectory(scalable);
            File.WriteAllText(Path.Combine(scalable, Name + ".svg"), IconArt.Svg());
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"Quarrow: cannot write the icons into {folder}: {e.Message}");
            return 1;
        }
    }

    /// <summary>Encodes the picture with the window library's image writer, which needs no window.</summary>
    static unsafe bool WritePng(Quarrow.Platform.Tiles.Sprite sprite, string path)
    {
        fixed (byte* pixels = sprite.Pixels) return Raylib.ExportImage(TextureCache.ImageOf(sprite, pixels), path);
    }
}
