using System.Numerics;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;

namespace Quarrow.Presentation;

/// <summary>What a placed power-up is: where the path turns, or a straight special cell before a gap.</summary>
public sealed class ItemScript : Behaviour
{
    /// <summary>1 the path turns counter-clockwise here, 2 clockwise, 10 a straight special cell followed by a gap.</summary>
    public int itemType;
    /// <summary>0, 1, 2, … in order of placement.</summary>
    public int itemOrder;
}

/// <summary>
/// Lays a random path of tiles on a tile map in nine stages of rising difficulty, with a
/// power-up at every turn and every straight special step, and records it cell by cell.
/// <see cref="ReadTileMap"/> walks a hand-drawn path by its tiles' names instead.
/// Directions: 1 up, 2 right, 3 down, 4 left; any other value steps like 1.
/// </summary>
public sealed class TileMapReader : Behaviour
{
    public const int blocksNumber = 50;
    /// <summary>
    /// <see cref="ReadTileMap"/> gives up after this many empty cells in a row: the walk has left
    /// the drawn path (a map without "finalObject", or a direction tile that points at nothing).
    /// </summary>
    public const int maxEmptyRun = 64;

    public GameObject? tileMapObject;
    public Tile? baseTile;
    public Tile? slimTile;
    public Tile? reverseSlimTile;
    public Tile? topTile, rightTile, downTile, leftTile;
    public ObjectTemplate? powerUpPrefab;
    public GameObject? powerUpObject;
    /// <summary>The draws of the path; the engine's random source unless the scene gives its own.</summary>
    public IRandom? random;

    internal Tilemap? tileMap;
    internal readonly List<Vector3Int> totalTiles = [];
    internal readonly List<string> tilesNames = [];
    internal Vector3Int currentTile;
    internal int currentDirection = 1;
    internal float superTileChance = 0.01f;
    internal float slimBlockChance = 0.1f;
    internal int order;
    internal bool isEnded;
    /// <summary>The walk of <see cref="ReadTileMap"/> stopped without reaching "finalObject".</summary>
    internal bool walkAbandoned;

    IRandom Draws => random ?? Random;

    protected override void OnStarted()
    {
        tileMap = tileMapObject?.GetComponent<Tilemap>();
        currentTile = new Vector3Int(-1, -1, 0);
        tileMap?.SetTile(currentTile.X, currentTile.Y, baseTile);
        CreateNewLevel();
    }

    static readonly (float Super, float Slim, int Steps)[] stages =
    [
        (0.01f, 0.10f, 25),
        (0.05f, 0.15f, blocksNumber),
        (0.10f, 0.20f, blocksNumber),
        (0.15f, 0.30f, blocksNumber),
        (0.20f, 0.30f, blocksNumber),
        (0.25f, 0.35f, blocksNumber),
        (0.30f, 0.35f, blocksNumber),
        (0.35f, 0.35f, blocksNumber),
        (0.50f, 0.50f, 150),
    ];

    /// <summary>Builds the whole path from (−1, −1): 525 steps in nine stages.</summary>
    public void CreateNewLevel()
    {
        currentTile = new Vector3Int(-1, -1, 0);
        totalTiles.Add(currentTile);
        tilesNames.Add(NameAt(currentTile));
        for (int s = 0; s < stages.Length; s++)
        {
            superTileChance = stages[s].Super;
            slimBlockChance = stages[s].Slim;
            for (int i = 0; i < stages[s].Steps; i++) GenerateNewBlock();
        }
    }

    /// <summary>One step of the path: an ordinary cell, a turn, or a straight special cell and a gap.</summary>
    public void GenerateNewBlock()
    {
        currentTile = Step(currentTile, currentDirection);
        float r1 = Draws.Range(0f, 1f);
        if (!(r1 < superTileChance))
        {
            float r2 = Draws.Range(0f, 1f);
            Tile? tile = r2 < slimBlockChance
                ? (currentDirection is 1 or 3 ? slimTile : reverseSlimTile)
                : baseTile;
            Record(currentTile, tile);
            return;
        }
        int n = Draws.Range(0, 100);
        if (n < 75)
        {
            int d = Draws.Range(0, 2);
            int direction, type;
            if (d == 0)
            {
                direction = currentDirection - 1;
                type = 1;
                if (direction < 1) { direction = 2; type = 2; }
            }
            else
            {
                direction = currentDirection + 1;
                type = 2;
                if (direction >= 4) { direction = 2; type = 1; }
            }
            currentDirection = direction;
            Record(currentTile, PointingTile(direction));
            CreatePowerUp(currentTile, type, direction is >= 1 and <= 4 ? direction : 1);
            return;
        }
        Record(currentTile, PointingTile(currentDirection));
        CreatePowerUp(currentTile, 10, currentDirection is >= 1 and <= 4 ? currentDirection : 1);
        // The path jumps one cell: stepping over it here, the next step lands just beyond it.
        // (Two cells here would leave two empty cells, not the one an item of type 10 stands for.)
        currentTile = Step(currentTile, currentDirection);
    }

    /// <summary>Places a power-up on a cell: its order and type, turned to face rot, at the cell's centre.</summary>
    public void CreatePowerUp(Vector3Int pos, int type, int rot)
    {
        if (powerUpPrefab == null) { order++; return; }
        var item = Objects.Instantiate(powerUpPrefab);
        item.Transform.Position = new Vector3(pos.X, pos.Y, pos.Z);
        item.Transform.Rotation = 0;
        if (powerUpObject != null) item.Transform.SetParent(powerUpObject.Transform, worldPositionStays: true);
        var script = item.GetComponent<ItemScript>();
        if (script != null)
        {
            script.itemOrder = order;
            script.itemType = type;
        }
        item.Transform.Rotation += (1 - rot) * 90f;
        item.Transform.Position = new Vector3(pos.X + 0.5f, pos.Y + 0.5f, item.Transform.Position.Z);
        order++;
    }

    /// <summary>
    /// Walks a hand-drawn path from <see cref="currentTile"/> in <see cref="currentDirection"/>,
    /// recording every tile it meets and turning on "turn-1-tap-1" … "turn-1-tap-4" until
    /// "finalObject". Empty cells are crossed; more than <see cref="maxEmptyRun"/> in a row, or more
    /// steps than the map has cells and directions to visit, end the walk without a final tile.
    /// </summary>
    public void ReadTileMap()
    {
        tileMap ??= tileMapObject?.GetComponent<Tilemap>();
        totalTiles.Add(currentTile);
        tilesNames.Add(NameAt(currentTile));
        if (isEnded || tileMap == null) return;
        // A walk that does not loop meets each tile at most once per direction of travel.
        long maxTiles = 4L * tileMap.TileCount;
        int emptyRun = 0;
        long met = 0;
        while (!isEnded)
        {
            currentTile = Step(currentTile, currentDirection);
            var tile = tileMap.GetTile(currentTile.X, currentTile.Y);
            if (tile == null)
            {
                if (++emptyRun > maxEmptyRun) { walkAbandoned = true; return; }
                continue;
            }
            emptyRun = 0;
            if (++met > maxTiles) { walkAbandoned = true; return; }
            totalTiles.Add(currentTile);
            tilesNames.Add(tile.Name);
            switch (tile.Name)
            {
                case "turn-1-tap-1": currentDirection = 1; break;
                case "turn-1-tap-2": currentDirection = 2; break;
                case "turn-1-tap-3": currentDirection = 3; break;
                case "turn-1-tap-4": currentDirection = 4; break;
                case "finalObject": isEnded = true; break;
            }
        }
    }

    void Record(Vector3Int cell, Tile? tile)
    {
        totalTiles.Add(cell);
        tilesNames.Add(tile?.Name ?? "");
        tileMap?.SetTile(cell.X, cell.Y, tile);
    }

    string NameAt(Vector3Int cell) => tileMap?.GetTile(cell.X, cell.Y)?.Name ?? "";

    Tile? PointingTile(int direction) => direction switch
    {
        2 => rightTile,
        3 => downTile,
        4 => leftTile,
        _ => topTile,
    };

    internal static Vector3Int Step(Vector3Int cell, int direction) => direction switch
    {
        2 => cell with { X = cell.X + 1 },
        3 => cell with { Y = cell.Y - 1 },
        4 => cell with { X = cell.X - 1 },
        _ => cell with { Y = cell.Y + 1 },
    };
}

/// <summary>An integer cell of a tile map; z is always 0 on the game's maps.</summary>
public readonly record struct Vector3Int(int X, int Y, int Z);
