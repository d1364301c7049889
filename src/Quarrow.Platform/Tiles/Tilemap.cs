using System.Numerics;
using Quarrow.Platform.Scenes;

namespace Quarrow.Platform.Tiles;

/// <summary>
/// Tiles on a grid of one world unit per cell; cell (0, 0) covers the square from the map's
/// origin to origin + (1, 1). Any integer cell may hold a tile, negative ones included.
/// </summary>
/// <remarks>
/// Cells live in one dense block that grows to cover what is set, so a lookup is an index into
/// an array at any board size. A cell far away from the rest (a block covering it would be
/// mostly empty) goes to a small spill table instead, so a stray tile cannot cost a huge block.
/// </remarks>
public sealed class Tilemap : WorldRenderer
{
    // The block never grows past this many cells per tile it holds (or a small floor).
    const int MinDenseCells = 4096;
    const long DenseCellsPerTile = 8;

    Tile?[] cells = [];
    int gridX, gridY, gridW, gridH;
    Dictionary<(int X, int Y), Tile>? spill;
    int count;
    int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;

    public void SetTile(int x, int y, Tile? tile)
    {
        int i = IndexOf(x, y);
        if (i >= 0)
        {
            ref var slot = ref cells[i];
            if (ReferenceEquals(slot, tile)) return;
            if (slot == null) count++;
            else if (tile == null) count--;
            slot = tile;
            Revision++;
        }
        else if (tile == null)
        {
            if (spill != null && spill.Remove((x, y)))
            {
                count--;
                Revision++;
            }
            return;
        }
        else if (spill != null && spill.TryGetValue((x, y), out var old))
        {
            if (ReferenceEquals(old, tile)) return;
            spill[(x, y)] = tile;
            Revision++;
        }
        else if (Grow(x, y))
        {
            cells[IndexOf(x, y)] = tile;
            count++;
            Revision++;
        }
        else
        {
            (spill ??= [])[(x, y)] = tile;
            count++;
            Revision++;
        }
        if (tile == null) return;
        if (x < minX) minX = x;
        if (y < minY) minY = y;
        if (x > maxX) maxX = x;
        if (y > maxY) maxY = y;
    }

    public Tile? GetTile(int x, int y)
    {
        uint cx = (uint)(x - gridX), cy = (uint)(y - gridY);
        if (cx < (uint)gridW && cy < (uint)gridH) return cells[(int)cy * gridW + (int)cx];
        return spill != null && spill.TryGetValue((x, y), out var t) ? t : null;
    }

    /// <summary>Grows with every change of a tile, for hosts that cache a drawn layer.</summary>
    public long Revision { get; private set; }
    public int TileCount => count;
    /// <summary>Smallest and largest cell ever set (empty map: min > max).</summary>
    public (int MinX, int MinY, int MaxX, int MaxY) Bounds => (minX, minY, maxX, maxY);

    /// <summary>The cell that contains a world position (cells are half-open: [x, x + 1)).</summary>
    public (int X, int Y) WorldToCell(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return ((int)MathF.Floor(local.X), (int)MathF.Floor(local.Y));
    }

    /// <summary>World position of a cell's lower-left corner.</summary>
    public Vector3 CellToWorld(int x, int y) => Transform.TransformPoint(new Vector3(x, y, 0));

    public void ClearAllTiles()
    {
        Array.Clear(cells);
        spill?.Clear();
        count = 0;
        minX = minY = int.MaxValue;
        maxX = maxY = int.MinValue;
        Revision++;
    }

    int IndexOf(int x, int y)
    {
        uint cx = (uint)(x - gridX), cy = (uint)(y - gridY);
        return cx < (uint)gridW && cy < (uint)gridH ? (int)cy * gridW + (int)cx : -1;
    }

    /// <summary>
    /// Widens the block to take (x, y), at least doubling the side it grows on so that filling a
    /// board cell by cell copies each cell only a few times; false when the block would be mostly empty.
    /// </summary>
    bool Grow(int x, int y)
    {
        // In longs: a cell next to int.MaxValue must not wrap the block's far edge around.
        bool empty = gridW == 0;
        long left = empty ? x : Math.Min(gridX, x);
        long bottom = empty ? y : Math.Min(gridY, y);
        long right = empty ? x + 1L : Math.Max(gridX + (long)gridW, x + 1L);
        long top = empty ? y + 1L : Math.Max(gridY + (long)gridH, y + 1L);
        long limit = Math.Max(MinDenseCells, DenseCellsPerTile * (count + 1));
        if ((right - left) * (top - bottom) > limit) return false;

        // Room to spare in the direction of growth, as far as the limit and the int range allow.
        if (!empty)
        {
            long l = x < gridX ? left - gridW : left, r = x >= gridX + gridW ? right + gridW : right;
            long b = y < gridY ? bottom - gridH : bottom, t = y >= gridY + gridH ? top + gridH : top;
            if ((r - l) * (t - b) <= limit && l >= int.MinValue && b >= int.MinValue && r <= int.MaxValue && t <= int.MaxValue)
                (left, right, bottom, top) = (l, r, b, t);
        }
        if (right > int.MaxValue || top > int.MaxValue) return false;

        int w = (int)(right - left), h = (int)(top - bottom);
        var grown = new Tile?[w * h];
        for (int row = 0; row < gridH; row++)
            Array.Copy(cells, row * gridW, grown, (int)(gridY + row - bottom) * w + (int)(gridX - left), gridW);
        cells = grown;
        gridX = (int)left;
        gridY = (int)bottom;
        gridW = w;
        gridH = h;
        AdoptSpill();
        return true;
    }

    /// <summary>Moves spilled tiles the block now covers into it, so each cell lives in one place.</summary>
    void AdoptSpill()
    {
        if (spill == null || spill.Count == 0) return;
        List<(int X, int Y)>? moved = null;
        foreach (var (cell, tile) in spill)
        {
            int i = IndexOf(cell.X, cell.Y);
            if (i < 0) continue;
            cells[i] = tile;
            (moved ??= []).Add(cell);
        }
        if (moved == null) return;
        foreach (var cell in moved) spill.Remove(cell);
    }

    /// <summary>Every set cell with its tile; the enumerator allocates nothing.</summary>
    public Enumerator GetEnumerator() => new(this);

    public readonly record struct TileAt(int X, int Y, Tile Tile);

    public struct Enumerator
    {
        readonly Tilemap map;
        int index;
        Dictionary<(int X, int Y), Tile>.Enumerator spilled;
        bool inSpill;

        internal Enumerator(Tilemap map)
        {
            this.map = map;
            index = -1;
            spilled = default;
            inSpill = false;
            Current = default;
        }

        public TileAt Current { get; private set; }

        public bool MoveNext()
        {
            if (!inSpill)
            {
                var cells = map.cells;
                while (++index < cells.Length)
                {
                    if (cells[index] is { } tile)
                    {
                        Current = new TileAt(map.gridX + index % map.gridW, map.gridY + index / map.gridW, tile);
                        return true;
                    }
                }
                if (map.spill == null) return false;
                spilled = map.spill.GetEnumerator();
                inSpill = true;
            }
            if (!spilled.MoveNext()) return false;
            var (cell, t) = spilled.Current;
            Current = new TileAt(cell.X, cell.Y, t);
            return true;
        }
    }
}
