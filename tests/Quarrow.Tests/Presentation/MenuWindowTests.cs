using System.Numerics;
using Quarrow.Platform;
using Quarrow.Scenes;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Presentation;

/// <summary>The real game window on the menu, a second and a half in.</summary>
public sealed class MenuShot() : WindowShot("menu", ["--frames", "90", "--seed", "11"], () =>
    new HeadlessHost(new EngineServices { Screen = new FixedScreen(540, 960), Random = new PcgRandom(11) }, GameScenes.RegisterAll)
        .LoadScene(GameScenes.Main));

[Collection(WindowCollection.Name)]
public sealed class MenuWindowTests(MenuShot shot) : IClassFixture<MenuShot>
{
    (byte R, byte G, byte B, byte A) At(Vector2 world)
    {
        var p = shot.Layout!.WorldToScreen(world);
        return shot.Image[(int)p.X, (int)p.Y];
    }

    [Fact]
    public void The_turtle_swims_in_the_menu_with_a_green_shell_and_a_pale_head_above_it()
    {
        var spot = MainScene.TurtleSpot;
        var shell = At(spot + new Vector2(0, -0.07f));
        Assert.True(shell.G > shell.R + 30 && shell.G > shell.B + 10, $"the shell's middle is #{shell.R:X2}{shell.G:X2}{shell.B:X2}");
        var head = At(spot + new Vector2(-0.014f, 0.6f));
        Assert.True(head.G > 150 && head.G > head.R, $"the head is #{head.R:X2}{head.G:X2}{head.B:X2}");
        // Beside the turtle lies the road or the bare background, never more turtle.
        var aside = At(spot + new Vector2(2.2f, 0));
        Assert.True(aside.G < 90, $"beside the turtle #{aside.R:X2}{aside.G:X2}{aside.B:X2}");
    }

    [Fact]
    public void The_road_is_drawn_behind_the_menu()
    {
        var image = shot.Image;
        int stone = 0;
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                var c = image[x, y];
                // Between the road's dark and light stone, and bluer than the background.
                if (c.R is >= 0x2A and <= 0x3D && c.G is >= 0x32 and <= 0x47 && c.B is >= 0x42 and <= 0x5A && c.B - c.R >= 0x14) stone++;
            }
        // Every pixel counted stands for four; a cell of road is about 96 × 96 pixels, and the road
        // always runs on past the turtle on at least one side.
        Assert.True(stone * 4 > 2 * 96 * 96, $"only {stone * 4} pixels of road stone");
    }
}
