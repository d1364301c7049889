using Quarrow.Platform.Tiles;

namespace Quarrow.Match;

// The board on screen: a dots layer over a colour layer, and visualMap, the codes as drawn.
public sealed partial class GlobalScript
{
    /// <summary>Sees every RedrawTile call (x, y, oldValue, specialValue); null in play.</summary>
    internal Action<int, int, int, int>? redrawTrace;

    bool InBoard(int cX, int cY) => cX >= 0 && cY >= 0 && cX < originalMapWidth && cY < originalMapHeight;

    /// <summary>The model's code of a position; off the board (the ring) it reads as removed.</summary>
    int MapCodeAt(int cX, int cY) => InBoard(cX, cY) ? map[cX][cY] : forbiddenMap;

    /// <summary>
    /// The one way a cell change reaches the screen. (−1, −1): draw the model now; (old, −1):
    /// queue a change animation from old to the model; (−1, code): draw that code now;
    /// both set: nothing. Cells in the no-animation list are left alone unless specialMode.
    /// </summary>
    internal void RedrawTile(int cX, int cY, int oldValue, int specialValue, bool specialMode)
    {
        redrawTrace?.Invoke(cX, cY, oldValue, specialValue);
        if (!specialMode && NotAnimateTile(cX, cY)) return;
        if (specialValue == -1)
        {
            if (oldValue != -1)
            {
                int now = MapCodeAt(cX, cY);
                EnqueueOrSettle(cX, cY, (oldValue % 1000) * 10 + now % 1000, (oldValue / 1000) * 10 + now / 1000, now);
                return;
            }
            DrawCode(cX, cY, MapCodeAt(cX, cY));
            return;
        }
        if (oldValue != -1) return;
        DrawCode(cX, cY, specialValue);
    }

    /// <summary>Draws the resting picture of a code and records it in visualMap.</summary>
    void DrawCode(int cX, int cY, int v)
    {
        int d = v % 1000, o = v / 1000;
        tileMap?.SetTile(cX, cY, DotsSet(d)[0]);
        if (InBoard(cX, cY)) visualMap[cX][cY] = VisualCode(d, o);
        if (o == 0)
        {
            // An empty picture never paints over a cell the model already owns.
            if (MapCodeAt(cX, cY) != 0) return;
            tileMapColor?.SetTile(cX, cY, color1Tiles[0]);
            return;
        }
        tileMapColor?.SetTile(cX, cY, ColorSet(o)[0]);
    }

    /// <summary>Draws frame animIndex of a change animation and records it in visualMap.</summary>
    internal void RedrawAnimatedTile(int cX, int cY, int animIndex, int animColor, int animValue)
    {
        tileMap?.SetTile(cX, cY, DotsSet(animValue)[animIndex]);
        if (InBoard(cX, cY)) visualMap[cX][cY] = VisualCode(animValue, animColor);
        tileMapColor?.SetTile(cX, cY, ColorSet(animColor)[animIndex]);
    }

    /// <summary>The code a picture of these dots and this owner digit stands for; digit 9 is the removed picture.</summary>
    static int VisualCode(int dots, int owner) =>
        (dots >= 0 && dots <= 4 ? dots : 0) + (owner >= 1 && owner <= 4 ? owner * 1000 : owner == 9 ? forbiddenMap : 0);

    internal Tile[] DotsSet(int dots) => dots switch
    {
        1 => firstTiles,
        2 => secondTiles,
        3 => thirdTiles,
        4 => fourthTiles,
        _ => zeroTiles,
    };

    internal Tile[] ColorSet(int owner) => owner switch
    {
        1 => color3Tiles,
        2 => color4Tiles,
        3 => color5Tiles,
        4 => color6Tiles,
        9 => color2Tiles,
        _ => color1Tiles,
    };

    /// <summary>True while the cell is in the no-animation list.</summary>
    internal bool NotAnimateTile(int cX, int cY)
    {
        int key = CellKey(cX, cY);
        int n = Math.Min(noAnimationCellsCounter, noAnimationCells.Length);
        for (int i = 0; i < n; i++)
            if (noAnimationCells[i] == key) return true;
        return false;
    }
}
