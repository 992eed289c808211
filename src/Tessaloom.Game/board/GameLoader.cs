/*
 * Turns the live board and tray into plain number records, and a stored board matrix back into
 * cells. Both board directions flip the row index, because the stored matrix starts at the top row
 * and the board at the bottom, so the two flips must change together. Validation only reads the
 * record; it belongs before a rebuild, which indexes the matrix and casts its values without
 * checks.
 */
using System.Collections.Generic;
using Loom;

namespace Tessaloom.Game.Board;

/// <summary>Converts between the live board and tray and their stored records.</summary>
public static class GameLoader
{
    public static MapData BuildMapData(List<Row> mapCell)
    {
        var data = new MapData();
        for (int r = 0; r < Const.Map.N_ROW; r++)
            for (int c = 0; c < Const.Map.N_COL; c++)
            {
                var cell = mapCell[r].a[c];
                // The new record already holds -1 everywhere, so empty cells need no write. With 8
                // rows, board row 2 goes to index 8 - 1 - 2 = 5.
                if (cell != null) data.data[Const.Map.N_ROW - 1 - r][c] = (int)cell.color;
            }
        return data;
    }

    /// <summary>A board of new cells from a stored matrix; the cells are not positioned here.</summary>
    public static List<Row> CreateMapCell(MapData mapData, Node parent)
    {
        var map = MapUtils.InitMap(Const.Map.N_ROW, Const.Map.N_COL);
        for (int i = 0; i < Const.Map.N_ROW; i++)
            for (int j = 0; j < Const.Map.N_COL; j++)
            {
                int v = mapData.data[i][j];
                // 0 is a valid colour, so only a negative value means no cell.
                if (v >= 0) map[Const.Map.N_ROW - 1 - i].a[j] = CellGenerator.Instance.GenCell((Const.Cell.Color)v, parent);
            }
        return map;
    }

    public static BlockLoaderData BuildBlocksData(List<Block> listBlocks)
    {
        var data = new BlockLoaderData();
        foreach (var b in listBlocks)
        {
            // Index i in all three lists describes the same slot, so hidden blocks are added too.
            data.blockDatas.Add(b.Data);
            data.blockColors.Add((int)b.color);
            data.blockVisible.Add(b.node.ActiveInHierarchy);
        }
        return data;
    }

    /// <summary>Why a record read from storage cannot be played, or null when it can.</summary>
    public static string Validate(GameData g)
    {
        if (g == null) return "the record is empty";
        if (g.mapData?.data == null) return "the record has no board";
        // Extra rows pass, since loading reads just the first N_ROW.
        if (g.mapData.data.Length < Const.Map.N_ROW) return "the board has fewer than " + Const.Map.N_ROW + " rows";
        for (int r = 0; r < Const.Map.N_ROW; r++)
        {
            var row = g.mapData.data[r];
            if (row == null || row.Length < Const.Map.N_COL) return "board row " + r + " has fewer than " + Const.Map.N_COL + " cells";
            for (int c = 0; c < Const.Map.N_COL; c++)
                if (row[c] < -1 || row[c] >= Const.Cell.ColorCount) return "board cell (" + r + ", " + c + ") holds the unknown colour " + row[c];
        }
        var t = g.blocksData;
        if (t == null || t.blockDatas == null || t.blockColors == null || t.blockVisible == null) return "the record has no tray";
        if (t.blockDatas.Count < 3 || t.blockColors.Count < 3 || t.blockVisible.Count < 3) return "the tray has fewer than 3 slots";
        // A slot whose block is no longer visible must still hold a valid shape and colour.
        for (int i = 0; i < 3; i++)
        {
            if (!BlockMatrixData.IsValidShape(t.blockDatas[i])) return "tray slot " + i + " holds no block shape";
            if (t.blockColors[i] < 0 || t.blockColors[i] >= Const.Cell.ColorCount) return "tray slot " + i + " holds the unknown colour " + t.blockColors[i];
        }
        return null;
    }
}
