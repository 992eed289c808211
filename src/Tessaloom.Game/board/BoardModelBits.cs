using System.Collections.Generic;
using Tessaloom.Rules;

namespace Tessaloom.Game.Board;

/// <summary>The board model and the game's random source in the terms of the rules' bit board.</summary>
public static class BoardModelBits
{
    /// <summary>The filled slots of a board model.</summary>
    public static ulong Occupancy(List<Row> map)
    {
        ulong bits = 0;
        for (int r = 0; r < BoardBits.Side; r++)
        {
            var row = map[r].a;
            for (int c = 0; c < BoardBits.Side; c++)
                if (row[c] != null) bits |= BoardBits.Bit(c, r);
        }
        return bits;
    }

    /// <summary>The slots of a list of board coordinates; coordinates off the board are left out.</summary>
    public static ulong Of(List<Vec2Int> cells)
    {
        ulong bits = 0;
        for (int i = 0; i < cells.Count; i++)
            if (BoardBits.IsOnBoard(cells[i].x, cells[i].y)) bits |= BoardBits.Bit(cells[i].x, cells[i].y);
        return bits;
    }

    /// <summary>One of the four save-me squares, drawn uniformly: rows 1–5 or 2–6, columns 1–5 or 2–6.</summary>
    public static void PickSaveMeSquare(Loom.RandomSource random, out int iStart, out int jStart)
    {
        iStart = random.Range(1, 3);
        jStart = random.Range(1, 3);
    }
}
