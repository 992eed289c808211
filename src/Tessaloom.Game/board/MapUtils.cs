using Tessaloom.Rules;
using System.Collections.Generic;
using System.Numerics;

namespace Tessaloom.Game.Board;

/// <summary>
/// Rules over the board model: building it, converting between board-local positions and cell indices,
/// placement tests, finding completed lines, taking cells off in clearing waves, and the centre of a clear.
/// Board-local space has its origin at the board's centre, y up, 80 units per cell.
/// </summary>
public static class MapUtils
{
    const float Half = Const.Map.N_COL * Const.Cell.Size / 2f; // 320
    const float FirstCentre = Half - Const.Cell.Size / 2f;      // 280

    public static List<Row> InitMap(int nRow, int nCol)
    {
        var map = new List<Row>(nRow);
        for (int i = 0; i < nRow; i++) map.Add(new Row(nCol));
        return map;
    }

    /// <summary>The indices under a position, each truncated toward zero (so up to a cell left or below the board gives 0).</summary>
    public static Vector2 LocalPosToMatrix(Vector2 p)
    {
        return new Vector2((int)((p.X + Half) / Const.Cell.Size), (int)((p.Y + Half) / Const.Cell.Size));
    }

    public static Vector2 MatrixPosToLocalPos(Vector2 m)
    {
        return new Vector2(Const.Cell.Size * m.X - FirstCentre, Const.Cell.Size * m.Y - FirstCentre);
    }

    public static Vector2 MatrixPosToLocalPos(int x, int y) => MatrixPosToLocalPos(new Vector2(x, y));

    /// <summary>True when the block fits somewhere with all of its cells on the board.</summary>
    public static bool IsPlaceable(List<Row> map, Block block) => block.Shape.FitsAnywhere(BoardModelBits.Occupancy(map));

    /// <summary>The block's origin on (x, y): every cell free. The caller guarantees every cell is on the board.</summary>
    public static bool IsPlaceableShort(List<Row> map, Block block, int x, int y) => IsPlaceable(map, block, x, y);

    /// <summary>The block's origin on (x, y): every cell on the board and free. Safe for any (x, y).</summary>
    public static bool IsPlaceable(List<Row> map, Block block, int x, int y) => block.Shape.Fits(BoardModelBits.Occupancy(map), x, y);

    /// <summary>Row rowId is complete once the new cells count as filled.</summary>
    public static bool IsRowFill(List<Row> map, int rowId, List<Vec2Int> listNewCell) =>
        BoardBits.IsRowFull(BoardModelBits.Occupancy(map) | BoardModelBits.Of(listNewCell), rowId);

    public static bool IsColFill(List<Row> map, int colId, List<Vec2Int> listNewCell) =>
        BoardBits.IsColumnFull(BoardModelBits.Occupancy(map) | BoardModelBits.Of(listNewCell), colId);

    /// <summary>One mark per row touched by the new cells, in order of first appearance, spanning their columns.</summary>
    public static List<EdgeFullMark> BuildAllRow(List<Vec2Int> listNewCell) => BuildMarks(listNewCell, rows: true);

    /// <summary>One mark per column touched by the new cells, in order of first appearance, spanning their rows.</summary>
    public static List<EdgeFullMark> BuildAllCol(List<Vec2Int> listNewCell) => BuildMarks(listNewCell, rows: false);

    static List<EdgeFullMark> BuildMarks(List<Vec2Int> listNewCell, bool rows)
    {
        var marks = new List<EdgeFullMark>();
        foreach (var c in listNewCell)
        {
            int id = rows ? c.y : c.x, along = rows ? c.x : c.y;
            int i = marks.FindIndex(m => m.id == id);
            if (i < 0)
            {
                marks.Add(new EdgeFullMark(id, along, along));
                continue;
            }
            var mark = marks[i];
            if (along < mark.startOrigin) mark.startOrigin = along;
            if (along > mark.endOrigin) mark.endOrigin = along;
            marks[i] = mark;
        }
        return marks;
    }

    /// <summary>The rows and columns that the new cells complete; only lines holding a new cell are reported.</summary>
    public static void FindFullEdge(List<Row> map, List<Vec2Int> listNewCell, out List<EdgeFullMark> listRowFull, out List<EdgeFullMark> listColFull)
    {
        listRowFull = new List<EdgeFullMark>();
        listColFull = new List<EdgeFullMark>();
        ulong placed = BoardModelBits.Of(listNewCell);
        BoardBits.CompletedLines(BoardModelBits.Occupancy(map) | placed, placed, out int rows, out int cols);
        foreach (var m in BuildAllRow(listNewCell))
            if (m.id >= 0 && m.id < Const.Map.N_ROW && (rows & (1 << m.id)) != 0) listRowFull.Add(m);
        foreach (var m in BuildAllCol(listNewCell))
            if (m.id >= 0 && m.id < Const.Map.N_COL && (cols & (1 << m.id)) != 0) listColFull.Add(m);
    }

    /// <summary>Takes the cell of slot (colId, rowId) off the board into the list; an empty slot is left alone.</summary>
    public static void RemoveCell(int rowId, int colId, List<Cell> listCellRemoved, List<Row> map)
    {
        var cell = map[rowId].a[colId];
        if (cell == null) return;
        listCellRemoved.Add(cell);
        map[rowId].a[colId] = null;
    }

    /// <summary>
    /// Empties the completed lines at once and returns their cells in clearing waves: wave 0 is the span of
    /// the new cells on each line, each further wave one step outwards on both ends. Column marks are served
    /// before row marks, so a crossing cell goes with its column. Wave 0 is always returned, later waves only
    /// when they hold a cell.
    /// </summary>
    public static List<List<Cell>> PrepareListCrushCell(List<EdgeFullMark> listColFull, List<EdgeFullMark> listRowFull, List<Row> map)
    {
        int n = System.Math.Max(Const.Map.N_COL, Const.Map.N_ROW);
        var waves = new List<List<Cell>>();
        var first = new List<Cell>();
        foreach (var m in listColFull)
            for (int row = m.startOrigin; row <= m.endOrigin; row++) RemoveCell(row, m.id, first, map);
        foreach (var m in listRowFull)
            for (int col = m.startOrigin; col <= m.endOrigin; col++) RemoveCell(m.id, col, first, map);
        waves.Add(first);
        for (int i = 1; i < n; i++)
        {
            var wave = new List<Cell>();
            foreach (var m in listColFull)
            {
                if (m.startOrigin - i >= 0) RemoveCell(m.startOrigin - i, m.id, wave, map);
                if (m.endOrigin + i <= Const.Map.N_ROW - 1) RemoveCell(m.endOrigin + i, m.id, wave, map);
            }
            foreach (var m in listRowFull)
            {
                if (m.startOrigin - i >= 0) RemoveCell(m.id, m.startOrigin - i, wave, map);
                if (m.endOrigin + i <= Const.Map.N_COL - 1) RemoveCell(m.id, m.endOrigin + i, wave, map);
            }
            if (wave.Count > 0) waves.Add(wave);
        }
        return waves;
    }

    /// <summary>Takes every cell of rows i_start..i_end and columns j_start..j_end off the board, row by row.</summary>
    public static List<Cell> PrepareListCrushCellSaveMe(int i_start, int i_end, int j_start, int j_end, List<Row> map)
    {
        var cells = new List<Cell>();
        for (int i = i_start; i <= i_end; i++)
            for (int j = j_start; j <= j_end; j++)
                RemoveCell(i, j, cells, map);
        return cells;
    }

    /// <summary>The board-local point where a clear's score shows: the mean of the middles of the new cells' spans.</summary>
    public static Vector2 CrushCenterPos(List<EdgeFullMark> listColFull, List<EdgeFullMark> listRowFull)
    {
        if (listColFull.Count == 0 && listRowFull.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var m in listColFull) sum += new Vector2(m.id, (m.startOrigin + m.endOrigin) * 0.5f);
        foreach (var m in listRowFull) sum += new Vector2((m.startOrigin + m.endOrigin) * 0.5f, m.id);
        sum /= listColFull.Count + listRowFull.Count;
        return MatrixPosToLocalPos(sum);
    }
}
