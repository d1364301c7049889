using Quarrow.Menu;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;

namespace Quarrow.Match;

/// <summary>
/// The match controller of "Level": owns the board, the four players, the shrinking arena,
/// the tile animations and the match's display objects. Split into partial files by concern.
/// Scene settings are public fields; run-time state is internal so tests read the real thing.
/// </summary>
public sealed partial class GlobalScript : Behaviour
{
    // ---- constants ----
    public const int maxPlayers = 5;
    /// <summary>
    /// Divided by 1000 this gives 9, which matches no owner from 1 to 4. IsVictory still has to
    /// test for it by name, or such a cell would count as an opponent's.
    /// </summary>
    public const int forbiddenMap = 9255;
    /// <summary>
    /// FrameIndex and AnimationStep also depend on ten frames, through their literals 9 and 5, so a
    /// new count means changing those and refilling the tile arrays below.
    /// </summary>
    public const int animationSprites = 10;
    public const float animationTime = 0.5f;
    /// <summary>
    /// Sizes both the animation queue and the no-animation list, and through BoardSizeProblem also
    /// limits how large a board may be.
    /// </summary>
    public const int maxAnimatingTiles = 2500;
    public const float noAnimationTime = 1f / 3f;
    public const int maxStepsC = 100;
    public const float lineSpeed = 1.0f;
    public const float blockTime = 0.6f;
    public const float startTime = 3.3f;
    public const float globalStopTime = 0.75f;
    public const float blockButtonTime = 2.0f;
    /// <summary>
    /// CheckMap adds this to the saved bot average after a win and subtracts loseDeltaPower after a
    /// loss: an average of 50 becomes 60 or 32.
    /// </summary>
    public const int winDeltaPower = 10;
    public const int loseDeltaPower = 18;
    public const int deltaPower = 15;
    public const float playerZeroMinReactionTime = 0.15f;
    public const float playerZeroMaxReactionTime = 1.2f;
    public const float playerHundredMinReactionTime = 0.075f;
    public const float playerHundredMaxReactionTime = 0.2f;
    public const int chanceForBlind = 25;
    public const int chanceForBlindThree = 50;
    public const int numberToExplore = 4;
    public const int secondDirectionPercentage = 20;
    public const int minDirectionSteps = 3;
    public const int maxDirectionSteps = 7;
    /// <summary>Entries of each per-owner cell list: the largest board the match supports.</summary>
    public const int maxCells = 10000;

    // ---- scene settings and references ----
    public int mapWidth = 32;
    public int mapHeight = 32;
    /// <summary>Tests of single moves may stand on a board too small for the arena; they never run it.</summary>
    internal bool skipBoardSizeCheck;
    public GameObject? mainCamera;
    public GameObject? tileMapObject;
    public GameObject? tileMapColorObject;
    public GameObject[] flags = new GameObject[4];
    public Color[] flagsColors = new Color[4];
    public Label? timerText;
    public GameObject? startMenu;
    public Label? startTimerText;
    public GameObject? restartMenu;
    public GameObject? winMenu;
    public LineRenderer? lR;
    public GameObject? maskObject;
    public GameObject? backObject;
    public Label[] nickNamesTexts = new Label[4];
    /// <summary>The line each result panel shows when "Watch again" finds the recording unreadable.</summary>
    public GameObject?[] replayProblems = new GameObject?[2];
    public Tile[] zeroTiles = new Tile[animationSprites];
    public Tile[] firstTiles = new Tile[animationSprites];
    public Tile[] secondTiles = new Tile[animationSprites];
    public Tile[] thirdTiles = new Tile[animationSprites];
    public Tile[] fourthTiles = new Tile[animationSprites];
    public Tile[] color1Tiles = new Tile[animationSprites];
    public Tile[] color2Tiles = new Tile[animationSprites];
    public Tile[] color3Tiles = new Tile[animationSprites];
    public Tile[] color4Tiles = new Tile[animationSprites];
    public Tile[] color5Tiles = new Tile[animationSprites];
    public Tile[] color6Tiles = new Tile[animationSprites];

    // ---- board ----
    internal int mapLeft;
    internal int mapBot;
    internal int originalMapWidth;
    internal int originalMapHeight;
    /// <summary>
    /// Indexed column first, map[x][y]. Code 3001 is owner 3 (3001 / 1000) in state 1 (3001 % 10).
    /// </summary>
    internal int[][] map = [];
    /// <summary>
    /// Same shape as map. When a cell's last animation ends and the two arrays differ there,
    /// AnimationStep redraws the cell.
    /// </summary>
    internal int[][] visualMap = [];
    internal int playerColor = 1;
    /// <summary>
    /// Colours count from 0 by slot, and slot 0 is the human's. Owner indices are one higher, since
    /// owner 0 means an empty cell.
    /// </summary>
    internal int[] currentColors = new int[4];
    internal Tilemap? tileMap;
    internal Tilemap? tileMapColor;

    // ---- arena ----
    internal int centerX, centerY;
    internal int localCenterX, localCenterY;
    internal int mSX, mSY;
    internal int remainedSteps;
    internal float[] stepTimers = new float[maxStepsC];
    internal int[] stepBorders = new int[maxStepsC];
    internal int maxSteps;
    internal int currentStep;
    internal int destructionBorder;
    internal float destructionTimer;

    // ---- players ----
    internal int[][] playerCells = [];
    /// <summary>
    /// Just the first playerCellsCounters[p] entries of playerCells[p] are live; the rest of the
    /// list is spare room.
    /// </summary>
    internal int[] playerCellsCounters = new int[maxPlayers];
    internal int activePlayers = 5;
    internal int winnerColor = 1;

    // ---- loop ----
    internal float startTimer = startTime;
    internal float blockTimer;
    internal bool isGlobalStop;
    internal float globalStopTimer;
    internal int globalColor = 1;
    internal float blockButtonTimer;

    // ---- HUD ----
    internal float[] currentLineXs = new float[4];
    internal float[] currentLineYs = new float[4];
    internal float[] nextLineXs = new float[4];
    internal float[] nextLineYs = new float[4];
    internal string[] nickNames = new string[4];

    // ---- bots ----
    internal float[] playersMinReactionTimes = new float[maxPlayers];
    internal float[] playersMaxReactionTimes = new float[maxPlayers];
    internal float[] playerTimers = new float[maxPlayers];
    internal int botAveragePower;
    internal int[] botPowers = new int[maxPlayers];
    internal int[] chancesOfError = new int[maxPlayers];
    internal int[] currentDirectionSteps = new int[maxPlayers];
    internal int[] currentDirection1 = new int[maxPlayers];
    internal int[] currentDirection2 = new int[maxPlayers];

    // ---- tile animation queue ----
    internal int[] animatingTilesX = new int[maxAnimatingTiles];
    internal int[] animatingTilesY = new int[maxAnimatingTiles];
    /// <summary>
    /// Seconds left, counted down from animationTime. Two entries of one cell whose timers differ
    /// by less than a millisecond are merged into one.
    /// </summary>
    internal float[] animatingTilesTimers = new float[maxAnimatingTiles];
    /// <summary>
    /// Two digits per entry: the tens serve frames 0 to 4, the units frames 5 to 9, and -1 marks a
    /// finished entry. With animation 12 and colour 34 the first half draws 1 in colour 3, the
    /// second 2 in colour 4, and the cell ends as 4002.
    /// </summary>
    internal int[] animatingTilesAnimations = new int[maxAnimatingTiles];
    internal int[] animatingTilesColors = new int[maxAnimatingTiles];
    internal int[] alreadyAnimatedTiles = new int[maxAnimatingTiles];
    /// <summary>
    /// Live entries fill the indices below this. EnsureIndex notices a changed count but not
    /// changed contents, so code that overwrites entries in place must call RebuildAnimationIndex
    /// itself.
    /// </summary>
    internal int animatingTilesCounter;
    internal int alreadyAnimatedTilesCounter;
    internal int animIndex;
    /// <summary>
    /// Holds CellKey values (x × 1000 + y), paired by index with the timers below. Expired cells
    /// are replaced by the last one, so the order is not stable.
    /// </summary>
    internal int[] noAnimationCells = new int[maxAnimatingTiles];
    internal float[] noAnimationCellsTimers = new float[maxAnimatingTiles];
    internal int noAnimationCellsCounter;

    protected override void OnCreated()
    {
        BeginMatch();
        SetBotsPower();
        restartMenu?.SetActive(false);
        winMenu?.SetActive(false);
        ReadColors();
        for (int i = 0; i < 4; i++)
        {
            var image = flags[i]?.GetComponent<Image>();
            if (image != null) image.Color = flagsColors[currentColors[i]];
        }
        playerColor = currentColors[0] + 1;
        // A watched match seats a bot of the saved strength itself where the human would sit.
        if (humanIsBot) SeatBotForHuman();
        InitMapSteps();
        InitMap();
        InitPlayers();
        InitLine();
        InitNickNames();
        InitMask();
        RecordStart();
    }

    void ReadColors()
    {
        bool valid = true;
        int seen = 0;
        for (int i = 0; i < 4; i++)
        {
            currentColors[i] = Prefs.GetInt(SavedKeys.CurrentColors[i], i);
            // The range test comes first because C# wraps shift counts at 32, so a bad value could
            // pass for a good bit. Stored colours 2, 0, 2, 1 fail at the third slot, whose bit is
            // already set, and all four slots then fall back to 0, 1, 2, 3.
            if (currentColors[i] < 0 || currentColors[i] > 3 || (seen & (1 << currentColors[i])) != 0) valid = false;
            else seen |= 1 << currentColors[i];
        }
        // A damaged store must not leave the human without an owner index, nor two slots with
        // one colour while another owner has no flag or label at all.
        if (!valid)
            for (int i = 0; i < 4; i++) currentColors[i] = i;
    }

    /// <summary>Allocates and clears the board, draws the target centre and the ring of removed tiles.</summary>
    internal void InitMap()
    {
        // Throws before anything is assigned, so a rejected size leaves the previous board as it
        // was.
        if (!skipBoardSizeCheck && BoardSizeProblem(mapWidth, mapHeight) is string problem) throw new InvalidOperationException(problem);
        originalMapHeight = mapHeight;
        originalMapWidth = mapWidth;
        map = new int[mapWidth][];
        visualMap = new int[mapWidth][];
        for (int x = 0; x < mapWidth; x++)
        {
            map[x] = new int[mapHeight];
            visualMap[x] = new int[mapHeight];
        }
        int largest = 0;
        int steps = Math.Min(maxSteps, maxStepsC);
        for (int i = 0; i < steps; i++)
            if (stepBorders[i] > largest) largest = stepBorders[i];
        // Half the largest border keeps the target centre away from the edges: with a largest
        // border of 6, a width of 32 and mapLeft at 0, the range runs from 3 to 29.
        int half = largest / 2;
        centerX = Random.Range(mapLeft + half, mapWidth - half);
        centerY = Random.Range(mapBot + half, mapHeight - half);
        remainedSteps = maxSteps - currentStep - 1;
        mSX = 0;
        mSY = 0;
        tileMap = tileMapObject?.GetComponent<Tilemap>();
        tileMapColor = tileMapColorObject?.GetComponent<Tilemap>();
        // Takes its size from originalMapWidth and originalMapHeight, so it has to stay below
        // their assignment.
        AllocateAnimationIndex();
        AllocateChainStack();
        for (int x = 0; x < mapWidth; x++)
            for (int y = 0; y < mapHeight; y++)
            {
                map[x][y] = 0;
                RedrawTile(x, y, -1, -1, false);
            }
        int b = stepBorders[0];
        localCenterX = NextCentre(mapLeft, mapWidth, mSX, b);
        localCenterY = NextCentre(mapBot, mapHeight, mSY, b);
        var ring = color2Tiles[0];
        // Without a colour tilemap just the ring is skipped. Set up anything the rules need above
        // this line.
        if (tileMapColor == null) return;
        // Running from -1 to mapWidth inclusive covers the corners too; the second loop sets them
        // again with the same tile.
        for (int k = -1; k <= mapWidth; k++)
        {
            tileMapColor.SetTile(k, -1, ring);
            tileMapColor.SetTile(k, mapHeight, ring);
        }
        for (int k = -1; k <= mapHeight; k++)
        {
            tileMapColor.SetTile(-1, k, ring);
            tileMapColor.SetTile(mapWidth, k, ring);
        }
    }

    /// <summary>
    /// Why the rules cannot play a board of this size, or null when they can. Each side must outlast
    /// every border of the step table with a cell to spare, and the largest removal must fit the
    /// no-animation list, or removed cells would flicker back through ordinary redraws.
    /// </summary>
    internal string? BoardSizeProblem(int width, int height)
    {
        int steps = Math.Min(maxSteps, maxStepsC);
        int borders = 0, largest = 0;
        for (int i = 0; i < steps; i++)
        {
            borders += stepBorders[i];
            if (stepBorders[i] > largest) largest = stepBorders[i];
        }
        // Borders of 8, 6 and 4 add up to 18, so a side needs 19 cells. The largest, 8, allows
        // width plus height up to 2500 / 8 = 312.
        int minSide = borders + 1;
        // With no borders there is nothing to divide by, and the sum is left unlimited.
        int maxSum = largest == 0 ? int.MaxValue : maxAnimatingTiles / largest;
        // The sum is taken as long so that two huge sides cannot wrap around to a small number and
        // pass.
        if (width >= minSide && height >= minSide && (long)width + height <= maxSum) return null;
        return $"The board cannot be {width} × {height} cells: the shrinking arena takes {borders} cells off each side, " +
            $"so each side needs at least {minSide}, and width plus height may be at most {maxSum}.";
    }

    /// <summary>Places one start cell per owner, points the camera at the human's and arms the bots.</summary>
    internal void InitPlayers()
    {
        // Lists hold every cell of the largest supported board; a larger board still gets room.
        int listSize = Math.Max(maxCells, mapWidth * mapHeight);
        playerCells = new int[maxPlayers][];
        playerCells[0] = [];
        for (int p = 1; p < maxPlayers; p++)
        {
            playerCells[p] = new int[listSize];
            playerCellsCounters[p] = 0;
            currentDirectionSteps[p] = 0;
            currentDirection1[p] = 0;
            currentDirection2[p] = 0;
        }
        Span<int> starts = stackalloc int[maxPlayers];
        for (int p = 1; p < maxPlayers; p++)
        {
            int x, y;
            while (true)
            {
                x = Random.Range(0, mapWidth);
                y = Random.Range(0, mapHeight);
                bool taken = false;
                for (int e = 1; e < p; e++)
                    if (starts[e] == x * mapHeight + y) taken = true;
                if (!taken) break;
            }
            starts[p] = x * mapHeight + y;
            if (p == playerColor && mainCamera != null)
            {
                var pos = mainCamera.Transform.Position;
                mainCamera.Transform.Position = new System.Numerics.Vector3(x, y, pos.Z);
            }
            map[x][y] = p * 1000 + 1;
            RedrawTile(x, y, -1, -1, false);
            playerCells[p][0] = x * mapHeight + y;
            playerCellsCounters[p] = 1;
        }
        for (int p = 1; p < maxPlayers; p++)
            if (p != playerColor || humanIsBot) ArmBotTimer(p);
    }
}
