/*
 * Checks the world-space maths that scenes rest on: camera conversion between pixels and world
 * units, the tile cell under a position, and the pose of transforms under a parent. Each test
 * builds its own engine through NewEngine, creates objects in it and asks them for positions
 * straight away, without running a frame. Results that pass through rotation or division go
 * through the Near helpers, while cells, counts and scales are compared exactly. The tests share
 * no state, so they can run in any order.
 */
using System.Numerics;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;

namespace Quarrow.Tests.Platform;

public sealed class WorldSpaceTests
{
    /// <summary>
    /// The screen is handed back beside the engine so that a test can resize it after the engine
    /// has been built around it.
    /// </summary>
    static (Engine Engine, FixedScreen Screen) NewEngine(int width = 540, int height = 960)
    {
        var screen = new FixedScreen(width, height);
        return (new Engine(new EngineServices { Screen = screen }), screen);
    }

    /// <summary>
    /// The tolerance bounds the length of the whole error vector, not each component on its own.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Looser by default than the three-dimensional form because it compares pixels: near 1920
    /// neighbouring floats lie about 0.00012 apart, so 1e-4 would be finer than a single step.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Crosses a portrait and a landscape screen with three sizes, six rows in all, so that a
    /// mix-up of width and height shows.
    /// </summary>
    public static TheoryData<int, int, float> CameraSetups()
    {
        var data = new TheoryData<int, int, float>();
        foreach (var (w, h) in new[] { (540, 960), (1920, 1080) })
            foreach (var size in new[] { 1f, 5f, 16.5f })
                data.Add(w, h, size);
        return data;
    }

    [Theory]
    [MemberData(nameof(CameraSetups))]
    public void Camera_converts_screen_and_world_both_ways_with_y_up(int width, int height, float size)
    {
        var (engine, _) = NewEngine(width, height);
        var go = engine.Objects.Create("Camera");
        go.Transform.Position = new Vector3(16, 16, -10);
        var cam = go.AddComponent(new Camera { OrthographicSize = size });
        // The orthographic size is half the view's height in world units, so half the width is
        // that times the aspect ratio: size 5 on 1920 × 1080 gives about 8.89. Starting from the
        // float keeps integer division out; 540 / 960 alone would be 0.
        float halfWidth = size * width / height;

        // The middle of the screen is the camera; the top-left pixel is up and to the left.
        Near(new Vector3(16, 16, 0), cam.ScreenToWorld(new Vector2(width / 2f, height / 2f)));
        // The expected z is 0 although the camera stands at z = -10, so conversions must land on
        // the plane z = 0 and not at the camera's depth.
        Near(new Vector3(16 - halfWidth, 16 + size, 0), cam.ScreenToWorld(Vector2.Zero));
        Near(new Vector3(16 + halfWidth, 16 - size, 0), cam.ScreenToWorld(new Vector2(width, height)));
        Assert.Equal(halfWidth, cam.HalfWidth, 4);

        // Several of these points lie outside the view: at size 1 it spans only y 15 to 17. The
        // conversion must therefore carry on past the screen's edges without clamping.
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(16.5f, 3.25f), new Vector2(-7, 40), new Vector2(31.9f, 0.1f) })
        {
            var screen = cam.WorldToScreen(new Vector3(p, 0));
            Near(new Vector3(p, 0), cam.ScreenToWorld(screen));
            // Higher in the world is nearer the top of the screen.
            Assert.True(cam.WorldToScreen(new Vector3(p.X, p.Y + 1, 0)).Y < screen.Y);
        }
        foreach (var s in new[] { new Vector2(0, 0), new Vector2(width - 1, 0), new Vector2(13, height - 7) })
            Near(s, cam.WorldToScreen(cam.ScreenToWorld(s)));
    }

    [Fact]
    public void Camera_gives_finite_positions_on_a_screen_of_no_height()
    {
        var (engine, screen) = NewEngine();
        var cam = engine.Objects.Create("Camera").AddComponent(new Camera());
        // The height drops to zero only once the camera exists. Dividing by it unguarded would
        // yield infinity or NaN, which the assertion below rejects.
        screen.Height = 0;

        var world = cam.ScreenToWorld(new Vector2(10, 10));
        Assert.True(float.IsFinite(world.X) && float.IsFinite(world.Y), world.ToString());
    }

    /// <summary>
    /// Cells are found by rounding down, not towards zero: -0.001 belongs to cell -1 and -1.5 to
    /// cell -2. A cell owns its lower edge but not its upper one, so 0.999 is in cell 0 and 1 is
    /// already in cell 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(0.999f, 0.999f, 0, 0)]
    [InlineData(1f, 1f, 1, 1)]
    [InlineData(-0.001f, 0f, -1, 0)]
    [InlineData(-1f, -1f, -1, -1)]
    [InlineData(-1.5f, 2.5f, -2, 2)]
    [InlineData(31.5f, 0.5f, 31, 0)]
    public void Tilemap_finds_the_cell_of_a_world_position(float x, float y, int cx, int cy)
    {
        var (engine, _) = NewEngine();
        var map = engine.Objects.Create("Grid").AddComponent(new Tilemap());

        Assert.Equal((cx, cy), map.WorldToCell(new Vector3(x, y, 0)));
        // The cell's corner maps back into the same cell.
        Assert.Equal((cx, cy), map.WorldToCell(map.CellToWorld(cx, cy)));
    }

    [Fact]
    public void Tilemap_holds_named_tiles_on_any_cell()
    {
        var (engine, _) = NewEngine();
        var map = engine.Objects.Create("Grid").AddComponent(new Tilemap());
        var red = new Tile("red4", null, new Color(1, 0, 0));

        map.SetTile(-3, 5, red);
        map.SetTile(2, -7, red);
        // Setting null clears the cell, so the count has to fall back from two to one.
        map.SetTile(2, -7, null);

        Assert.Equal("red4", map.GetTile(-3, 5)!.Name);
        Assert.Null(map.GetTile(2, -7));
        // This is the occupied cell (-3, 5) with its coordinates swapped, which catches a lookup
        // that confuses x and y.
        Assert.Null(map.GetTile(5, -3));
        Assert.Equal(1, map.TileCount);
    }

    [Fact]
    public void Children_follow_their_parent_through_position_rotation_and_scale()
    {
        var (engine, _) = NewEngine();
        var parent = engine.Objects.Create("Parent").Transform;
        parent.LocalPosition = new Vector3(2, 3, 0);
        parent.LocalRotation = 90;
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = engine.Objects.Create("Child", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalRotation = 30;

        // One local unit along x is two world units along y after a quarter turn.
        Near(new Vector3(2, 5, 0), child.Position);
        // Rotations are in degrees and add up along the chain: 90 + 30.
        Assert.Equal(120f, child.Rotation, 4);
        Assert.Equal(new Vector3(2, 2, 1), child.LossyScale);
        Assert.Same(parent, child.Parent);

        // Writing the world position has to solve for the local one. The offset from the parent is
        // (-2, 0), turned back a quarter it is (0, 2), and divided by the scale of 2 it is (0, 1).
        child.Position = new Vector3(0, 3, 0);
        Near(new Vector3(0, 1, 0), child.LocalPosition);
        child.Rotation = 45;
        Assert.Equal(-45f, child.LocalRotation, 4);
    }

    [Fact]
    public void World_and_local_points_round_trip_under_rotation_and_scale()
    {
        var (engine, _) = NewEngine();
        var root = engine.Objects.Create("Root").Transform;
        root.LocalPosition = new Vector3(-4, 7, 0);
        root.LocalRotation = 37;
        // The scales are equal in x and y, so rotating between parent and child brings no shear
        // and the inverse stays a plain turn and division.
        root.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var leaf = engine.Objects.Create("Leaf", root).Transform;
        leaf.LocalPosition = new Vector3(3, -2, 0);
        leaf.LocalRotation = -110;
        leaf.LocalScale = new Vector3(0.5f, 0.5f, 1);

        foreach (var p in new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(-2.5f, 4, 0), new Vector3(100, -30, 0) })
        {
            // Both orders are tried, since each method must undo the other. The tolerance is wider
            // because points as far out as (100, -30) gather more rounding error.
            Near(p, leaf.InverseTransformPoint(leaf.TransformPoint(p)), 1e-3f);
            Near(p, leaf.TransformPoint(leaf.InverseTransformPoint(p)), 1e-3f);
        }
        // Distances scale by the product of the scales along the chain.
        float d = Vector3.Distance(leaf.TransformPoint(Vector3.Zero), leaf.TransformPoint(new Vector3(1, 0, 0)));
        // 1.5 on the root times 0.5 on the leaf.
        Assert.Equal(0.75f, d, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_or_the_local_one(bool worldPositionStays)
    {
        var (engine, _) = NewEngine();
        var newParent = engine.Objects.Create("P").Transform;
        newParent.LocalPosition = new Vector3(10, 0, 0);
        newParent.LocalRotation = 90;
        newParent.LocalScale = new Vector3(2, 2, 1);
        var t = engine.Objects.Create("T").Transform;
        t.LocalPosition = new Vector3(1, 2, 0);
        t.LocalRotation = 10;

        t.SetParent(newParent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 0), t.Position);
            Assert.Equal(10f, t.Rotation, 4);
            // The new parent doubles lengths, so the local scale has to become 0.5 for the world
            // scale to stay at 1.
            Assert.Equal(new Vector3(1, 1, 1), t.LossyScale);
        }
        else
        {
            Assert.Equal(new Vector3(1, 2, 0), t.LocalPosition);
            // The local pose is now read through the parent: (1, 2) doubled is (2, 4), a quarter
            // turn makes it (-4, 2), and the parent's offset of 10 along x gives (6, 2).
            Near(new Vector3(6, 2, 0), t.Position);
        }
        // By now t hangs under newParent in both cases, so the reverse link would close a loop and
        // must be refused.
        Assert.Throws<InvalidOperationException>(() => newParent.SetParent(t));
    }
}
