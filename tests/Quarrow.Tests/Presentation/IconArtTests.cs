using System.Xml.Linq;
using Quarrow.Art;
using Quarrow.Scenes;

namespace Quarrow.Tests.Presentation;

public sealed class IconArtTests
{
    static (float R, float G, float B, float A) At(Quarrow.Platform.Tiles.Sprite icon, float fx, float fy)
    {
        int x = (int)(fx * icon.Width), y = (int)(fy * icon.Height);
        int i = (y * icon.Width + x) * 4;
        var p = icon.Pixels;
        return (p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);
    }

    static void Near(Quarrow.Platform.Scenes.Color want, (float R, float G, float B, float A) got, float tolerance, string where) =>
        Assert.True(Math.Abs(want.R - got.R) <= tolerance && Math.Abs(want.G - got.G) <= tolerance && Math.Abs(want.B - got.B) <= tolerance && got.A > 0.99f,
            $"{where}: wanted {want}, got {got}");

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(512)]
    public void The_icon_is_four_cells_of_the_players_colours_with_their_dots_on_the_board(int side)
    {
        var icon = IconArt.Draw(side);
        Assert.Equal((side, side), (icon.Width, icon.Height));
        // Round corners: nothing drawn in the very corner.
        Assert.Equal(0, icon.Pixels[3]);
        // Top left holds one dot in its middle; the others' middles show their colour (two on
        // the diagonal's ends, four in the corners) or a dot (three on the diagonal).
        Near(Palette.Pip, At(icon, 0.29f, 0.29f), 0.05f, "the one dot");
        Near(Palette.Owner(1), At(icon, 0.71f, 0.29f), 0.1f, "the middle of the two-dot cell");
        Near(Palette.Owner(2), At(icon, 0.29f, 0.71f), 0.1f, "the middle of the four-dot cell");
        Near(Palette.Pip, At(icon, 0.71f, 0.71f), 0.05f, "the middle dot of three");
        // The colour shows beside the dots too.
        Near(Palette.Owner(0), At(icon, 0.14f, 0.43f), 0.1f, "the one-dot cell beside its dot");
        Near(Palette.Owner(3), At(icon, 0.57f, 0.86f), 0.1f, "the three-dot cell beside its dots");
    }

    [Fact]
    public void Between_the_cells_the_board_shows()
    {
        var icon = IconArt.Draw(512);
        Near(Palette.Background, At(icon, 0.5f, 0.5f), 0.02f, "the board between the four cells");
        Near(Palette.Background, At(icon, 0.5f, 0.04f), 0.02f, "the board's rim");
    }

    [Fact]
    public void The_scalable_icon_draws_the_same_cells_and_dots()
    {
        var svg = XDocument.Parse(IconArt.Svg());
        XNamespace ns = "http://www.w3.org/2000/svg";
        Assert.Equal(ns + "svg", svg.Root!.Name);
        // The board and four cells; each of the ten dots with its shadow.
        Assert.Equal(5, svg.Descendants(ns + "rect").Count());
        var dots = svg.Descendants(ns + "circle").Where(c => (string?)c.Attribute("fill") == "#ffffff").ToArray();
        Assert.Equal(10, dots.Length);
        Assert.Equal(20, svg.Descendants(ns + "circle").Count());
        // Each cell's fill is its owner's gradient, light at the top.
        var gradients = svg.Descendants(ns + "linearGradient").ToDictionary(g => (string)g.Attribute("id")!);
        for (int c = 0; c < 4; c++) Assert.True(gradients.ContainsKey("owner" + c));
    }
}
