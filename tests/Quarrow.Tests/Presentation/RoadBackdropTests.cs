/*
 * Checks the menu's moving road in a scene with only a camera and the backdrop. The generated road
 * stays in TileMapReader as data, while a second tilemap, "Road View", shows it with x and y
 * swapped, and RoadGlideScript moves along its cells. Fixed seeds make the road repeatable, so one
 * test can lay the same road again, untouched, and compare.
 */
using System.Numerics;
using Quarrow.Art;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Presentation;
using Quarrow.Scenes;

namespace Quarrow.Tests.Presentation;

/// <summary>The road as the menu shows it: mirrored across its diagonal and gliding under the turtle.</summary>
public class RoadBackdropTests
{
    static readonly Vector2 Anchor = new(0.3f, -3.5f);

    static HeadlessHost Backdrop(float startCell = 0) =>
        new HeadlessHost(new EngineServices { Random = new PcgRandom(1) }, e => e.RegisterScene("Backdrop", engine =>
        {
            engine.Objects.Create("Main Camera").AddComponent(new Camera());
            ScenePresentation.AddRoadBackdrop(engine, new PcgRandom(31), Anchor, startCell);
        })).LoadScene("Backdrop");

    [Fact]
    public void Every_path_cell_is_shown_mirrored_with_its_mirrored_tile_and_the_items_turn_with_it()
    {
        var host = Backdrop();
        // The same seed as in Backdrop, so the second host below lays an identical road without
        // the mirroring.
        var made = new PcgRandom(31);
        var r = host.Find<TileMapReader>();
        // The road the generator laid, item by item, before the picture moved anything.
        var generated = new HeadlessHost(new EngineServices(), e => e.RegisterScene("R", engine => ScenePresentation.AddRoad(engine, made)))
            .LoadScene("R").Find<TileMapReader>();
        var before = generated.powerUpObject!.Transform.Children.Select(t => (t.LocalPosition, t.LocalRotation)).ToList();

        host.RunFrame();
        var view = host.FindObject("Road View").GetComponent<Tilemap>()!;
        // The generated map must not draw, or the road would appear twice, once unmirrored.
        Assert.False(r.tileMap!.Enabled);
        var mirrored = RoadArt.Shared.MirroredTiles();
        for (int i = 0; i < r.totalTiles.Count; i++)
        {
            var c = r.totalTiles[i];
            // Mirroring across the diagonal swaps the coordinates, so the tile of cell (X, Y) is
            // looked up at (Y, X).
            Assert.Same(mirrored[r.tilesNames[i]], view.GetTile(c.Y, c.X));
        }
        // Equal counts rule out leftover tiles in the view as well as path cells that overlap.
        Assert.Equal(r.totalTiles.Count, view.TileCount);

        var after = r.powerUpObject!.Transform.Children;
        Assert.Equal(before.Count, after.Count);
        for (int i = 0; i < before.Count; i++)
        {
            var (p, rotation) = before[i];
            Assert.Equal(new Vector3(p.Y, p.X, p.Z), after[i].LocalPosition);
            // Up ↔ right (0° ↔ −90°), down ↔ left (−180° ↔ −270°).
            float expected = rotation switch { 0f => -90f, -90f => 0f, -180f => -270f, _ => -180f };
            // The mirror takes an angle r to -90 - r, give or take a full turn: -180 gives 90,
            // written as -270. The comparison is exact, so the angle must also come in that form.
            Assert.Equal(expected, after[i].LocalRotation);
        }
    }

    [Fact]
    public void The_glide_brings_the_current_cell_under_the_anchor_and_turns_back_at_the_end()
    {
        var host = Backdrop(startCell: 24);
        var glide = host.Find<RoadGlideScript>();
        var r = host.Find<TileMapReader>();
        host.RunFrame(0.25f);
        var view = host.FindObject("Road View").GetComponent<Tilemap>()!;
        // On the first frame the ride stands on its starting cell exactly.
        var under = view.WorldToCell(new Vector3(Anchor, 0));
        // Either the starting cell or the next one is accepted, so a ride that has already moved
        // on within this long frame still passes.
        var start = RoadGlideScript.Mirror(r.totalTiles[24]);
        var next = RoadGlideScript.Mirror(r.totalTiles[25]);
        Assert.True((under.X, under.Y) == ((int)start.X, (int)start.Y) || (under.X, under.Y) == ((int)next.X, (int)next.Y), $"under the anchor lies {under}");

        // The last cell has index Count - 1, so this puts the ride a tenth of a cell short of the
        // end. A second later it must be heading back, less than one cell from the end.
        glide.progress = r.totalTiles.Count - 1.1f;
        host.RunFor(1f);
        Assert.Equal(-1, glide.heading);
        Assert.InRange(glide.progress, r.totalTiles.Count - 2f, r.totalTiles.Count - 1f);
    }
}
