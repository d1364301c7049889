using System.Numerics;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;

namespace Quarrow.Presentation;

/// <summary>
/// Shows a generated road as a backdrop and glides it under a fixed point of the view: the
/// road's object moves so that the path, followed cell by cell, passes under <see cref="anchor"/>.
/// At either end of the path it turns back, so the ride never jumps; corners are rounded by
/// easing towards the path.
/// <para>
/// The road is shown mirrored across its diagonal on a map of its own: the generated path runs
/// up, right and down and heads right overall, so mirrored it heads up the screen, the way the
/// figure riding it faces. The generator's own map keeps what it laid (hidden); its items are
/// moved and turned with the picture.
/// </para>
/// </summary>
public sealed class RoadGlideScript : Behaviour
{
    /// <summary>Cells of path per second.</summary>
    public float speed = 0.8f;
    /// <summary>How fast the view catches up with the path, per second; lower rounds corners more.</summary>
    public float easing = 1.6f;
    /// <summary>The cell of the path the ride starts at.</summary>
    public float startCell;
    /// <summary>World point that the road's current cell is brought to.</summary>
    public Vector3 anchor;
    public TileMapReader? reader;
    /// <summary>The object that carries the road's maps and items.</summary>
    public GameObject? road;
    /// <summary>The map the mirrored road is shown on, and the tile it shows for each generated tile's name.</summary>
    public Tilemap? view;
    public Dictionary<string, Tile> viewTiles = [];

    internal float progress;
    internal int heading = 1;
    internal Vector2 eased;
    internal bool shown;
    bool placed;

    protected override void OnStarted() => progress = startCell;

    /// <summary>A cell of the generated path as the mirrored road shows it.</summary>
    public static Vector2 Mirror(Vector3Int cell) => new(cell.Y, cell.X);

    protected override void Tick()
    {
        var path = reader?.totalTiles;
        if (path == null || road == null || path.Count == 0) return;
        if (!shown) Show();

        float last = path.Count - 1;
        progress += heading * speed * Time.DeltaTime;
        if (progress >= last) { progress = last; heading = -1; }
        else if (progress <= 0) { progress = 0; heading = 1; }

        int i = Math.Min((int)progress, path.Count - 1);
        int j = Math.Min(i + 1, path.Count - 1);
        float f = progress - i;
        var target = Vector2.Lerp(Mirror(path[i]), Mirror(path[j]), f) + new Vector2(0.5f, 0.5f);
        if (!placed)
        {
            eased = target;
            placed = true;
        }
        else eased += (target - eased) * (1f - MathF.Exp(-easing * Time.DeltaTime));
        road.Transform.Position = new Vector3(anchor.X - eased.X, anchor.Y - eased.Y, road.Transform.Position.Z);
    }

    /// <summary>Draws the path mirrored on the view map, hides the generator's map and turns its items to match.</summary>
    void Show()
    {
        shown = true;
        var r = reader!;
        if (view == null) return;
        for (int i = 0; i < r.totalTiles.Count; i++)
        {
            if (!viewTiles.TryGetValue(r.tilesNames[i], out var tile)) continue;
            var m = Mirror(r.totalTiles[i]);
            view.SetTile((int)m.X, (int)m.Y, tile);
        }
        if (r.tileMap != null) r.tileMap.Enabled = false;
        var items = r.powerUpObject?.Transform;
        if (items == null) return;
        for (int i = 0; i < items.ChildCount; i++)
        {
            var t = items.GetChild(i);
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.Y, p.X, p.Z);
            // Facing up, right, down, left becomes facing right, up, left, down.
            int facing = 1 - (int)MathF.Round(t.LocalRotation / 90f);
            int mirrored = facing switch { 1 => 2, 2 => 1, 3 => 4, _ => 3 };
            t.LocalRotation = (1 - mirrored) * 90f;
        }
    }
}
