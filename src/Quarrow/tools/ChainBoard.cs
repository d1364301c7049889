using Quarrow.Match;

namespace Quarrow.Tools;

/// <summary>Boards set up for the longest chain there is, for the warm-up and the benchmarks.</summary>
internal static class ChainBoard
{
    /// <summary>
    /// Every cell of the full board four dots of one owner, drawn at once, the queue and the
    /// no-animation list empty: one tap on any cell sets off a chain across the whole board.
    /// </summary>
    public static void FillWithFourDots(GlobalScript gs, int owner = 1)
    {
        for (int x = 0; x < gs.originalMapWidth; x++)
            for (int y = 0; y < gs.originalMapHeight; y++)
            {
                gs.map[x][y] = owner * 1000 + 4;
                gs.RedrawTile(x, y, -1, -1, false);
            }
        gs.animatingTilesCounter = 0;
        gs.noAnimationCellsCounter = 0;
        gs.isGlobalStop = false;
        gs.RebuildAnimationIndex();
        gs.CalculatePlayerCells();
        gs.isGlobalStop = false;
    }
}
