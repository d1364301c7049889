using System.Numerics;
using Quarrow.Platform.Scenes;
using Quarrow.Scenes;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Presentation;

/// <summary>The real game window on the menu, a second and a half in.</summary>
public sealed class MenuShot() : WindowShot("menu", ["--frames", "90", "--seed", "11"], () =>
    new HeadlessHost(new EngineServices { Screen = new FixedScreen(540, 960), Random = new PcgRandom(11) }, GameScenes.RegisterAll)
        .LoadScene(GameScenes.Main));

[Collection(WindowCollection.Name)]
[Trait(DesktopRunner.Trait, DesktopRunner.RealProgram)]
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
        Assert.True(shell.G > shell.R + 15 && shell.G > shell.B + 10, $"the shell's middle is #{shell.R:X2}{shell.G:X2}{shell.B:X2}");
        var head = At(spot + new Vector2(-0.014f, 0.6f));
        // Pale green skin, lighter than the shell even under the age question's veil.
        Assert.True(head.G > shell.G + 10 && head.G > head.R && head.G > head.B, $"the head is #{head.R:X2}{head.G:X2}{head.B:X2}");
        // Below the turtle lies the road or the bare background, never more turtle.
        var below = At(spot + new Vector2(0, -1.2f));
        Assert.True(below.G < 90, $"below the turtle #{below.R:X2}{below.G:X2}{below.B:X2}");
    }

    [Fact]
    public void The_road_is_drawn_behind_the_menu()
    {
        var image = shot.Image;
        // The bare background is the commonest colour; the road's stones are a few shades bluer
        // and lighter than it, whether or not a panel's veil dims the menu.
        var counts = new Dictionary<(byte, byte, byte), int>();
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                var c = image[x, y];
                counts[(c.R, c.G, c.B)] = counts.GetValueOrDefault((c.R, c.G, c.B)) + 1;
            }
        var bg = counts.MaxBy(kv => kv.Value).Key;
        int stone = counts.Where(kv => kv.Key.Item3 - bg.Item3 is >= 5 and <= 40 && kv.Key.Item3 - kv.Key.Item1 >= bg.Item3 - bg.Item1 + 2
            && kv.Key.Item2 >= bg.Item2 && kv.Key.Item1 >= bg.Item1).Sum(kv => kv.Value);
        // Every pixel counted stands for four; a cell of road is about 96 × 96 pixels, and the road
        // always runs on past the turtle on at least one side.
        Assert.True(stone * 4 > 2 * 96 * 96, $"only {stone * 4} pixels of road stone");
    }
}
