using System.Collections.Generic;
using System.Numerics;

namespace Tessaloom.Game.Board;

/// <summary>
/// The board's occupancy as 64 bits (bit row × 8 + column, row 0 at the bottom) and the rules that need no
/// more than that: where a shape fits, which lines a placement completes, the save-me square. The board
/// controller, the tray and the simulation all ask these, so the rules exist once; nothing here allocates.
/// </summary>
public static class BoardBits
{
    // The bit layout is made for the 8 × 8 board (Const.Map).
    const int Side = 8;

    public const ulong RowZero = 0xFFUL;
    public const ulong ColumnZero = 0x0101010101010101UL;
    public const ulong Full = ulong.MaxValue;

    public static ulong Bit(int col, int row) => 1UL << (row * Side + col);
    public static ulong RowMask(int row) => RowZero << (row * Side);
    public static ulong ColumnMask(int col) => ColumnZero << col;

    public static bool IsOnBoard(int col, int row) => col >= 0 && col < Side && row >= 0 && row < Side;

    /// <summary>The filled slots of a board model.</summary>
    public static ulong Occupancy(List<Row> map)
    {
        ulong bits = 0;
        for (int r = 0; r < Side; r++)
        {
            var row = map[r].a;
            for (int c = 0; c < Side; c++)
                if (row[c] != null) bits |= Bit(c, r);
        }
        return bits;
    }

    /// <summary>The slots of a list of board coordinates; coordinates off the board are left out.</summary>
    public static ulong Of(List<Vec2Int> cells)
    {
        ulong bits = 0;
        for (int i = 0; i < cells.Count; i++)
            if (IsOnBoard(cells[i].x, cells[i].y)) bits |= Bit(cells[i].x, cells[i].y);
        return bits;
    }

    public static bool IsRowFull(ulong board, int row) => (board & RowMask(row)) == RowMask(row);
    public static bool IsColumnFull(ulong board, int col) => (board & ColumnMask(col)) == ColumnMask(col);

    /// <summary>
    /// The lines of a board (placed cells included) that are full and hold one of the placed cells: bit r of
    /// rows for row r, bit c of columns for column c. Returns every slot of those lines, the slots a clear empties.
    /// </summary>
    public static ulong CompletedLines(ulong board, ulong placed, out int rows, out int columns)
    {
        rows = 0;
        columns = 0;
        ulong cleared = 0;
        for (int i = 0; i < Side; i++)
        {
            ulong row = RowMask(i), col = ColumnMask(i);
            if ((board & row) == row && (placed & row) != 0) { rows |= 1 << i; cleared |= row; }
            if ((board & col) == col && (placed & col) != 0) { columns |= 1 << i; cleared |= col; }
        }
        return cleared;
    }

    /// <summary>The save-me area: rows iStart..iStart + 4 and columns jStart..jStart + 4.</summary>
    public static ulong SaveMeSquare(int iStart, int jStart)
    {
        ulong bits = 0;
        for (int i = iStart; i <= iStart + 4; i++)
            for (int j = jStart; j <= jStart + 4; j++)
                if (IsOnBoard(j, i)) bits |= Bit(j, i);
        return bits;
    }

    /// <summary>One of the four save-me squares, drawn uniformly: rows 1–5 or 2–6, columns 1–5 or 2–6.</summary>
    public static void PickSaveMeSquare(Loom.RandomSource random, out int iStart, out int jStart)
    {
        iStart = random.Range(1, 3);
        jStart = random.Range(1, 3);
    }

    /// <summary>The four save-me squares start on row 1 or 2 and column 1 or 2; index = (row - 1) × 2 + (column - 1).</summary>
    public static int SaveMeSquareIndex(int iStart, int jStart) => (iStart - 1) * 2 + (jStart - 1);

    /// <summary>Empty slots with no empty neighbour left, right, above or below: holes no shape but the single cell fills.</summary>
    public static ulong IsolatedHoles(ulong board)
    {
        ulong empty = ~board;
        ulong neighbours = ((empty >> 1) & ~ColumnMask(Side - 1)) | ((empty << 1) & ~ColumnMask(0)) | (empty << Side) | (empty >> Side);
        return empty & ~neighbours;
    }
}

/// <summary>
/// A block's shape as bits: its cells at the lower-left corner of the board and the offset of its origin
/// cell, so the slots it covers with its origin on (x, y) are one shift away.
/// </summary>
public readonly struct BlockShape
{
    public readonly ulong Mask;
    public readonly int MinX, MinY, Width, Height, CellCount;

    BlockShape(ulong mask, int minX, int minY, int width, int height, int cellCount)
    {
        Mask = mask; MinX = minX; MinY = minY; Width = width; Height = height; CellCount = cellCount;
    }

    /// <summary>The shape of cells given as offsets from the origin cell (as <see cref="BlockMatrixData.MatrixToListCell"/> gives them).</summary>
    public static BlockShape Of(List<Vector2> cellPos)
    {
        if (cellPos == null || cellPos.Count == 0) return default;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var p in cellPos)
        {
            int x = (int)p.X, y = (int)p.Y;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
        }
        ulong mask = 0;
        foreach (var p in cellPos) mask |= BoardBits.Bit((int)p.X - minX, (int)p.Y - minY);
        return new BlockShape(mask, minX, minY, maxX - minX + 1, maxY - minY + 1, cellPos.Count);
    }

    public static BlockShape Of(int[] matrix) => Of(BlockMatrixData.MatrixToListCell(matrix));

    public bool IsEmpty => CellCount == 0;

    /// <summary>The slots covered with the origin cell on (x, y); false when a cell would be off the board (a shape without cells covers nothing, anywhere).</summary>
    public bool TryAt(int x, int y, out ulong slots)
    {
        int left = x + MinX, bottom = y + MinY;
        if (CellCount == 0)
        {
            slots = 0;
            return true;
        }
        if (left < 0 || bottom < 0 || left + Width > Const.Map.N_COL || bottom + Height > Const.Map.N_ROW)
        {
            slots = 0;
            return false;
        }
        slots = Mask << (bottom * Const.Map.N_COL + left);
        return true;
    }

    /// <summary>With the origin on (x, y) every cell is on the board and free.</summary>
    public bool Fits(ulong board, int x, int y) => TryAt(x, y, out ulong slots) && (board & slots) == 0;

    /// <summary>The shape fits somewhere with all of its cells on the board.</summary>
    public bool FitsAnywhere(ulong board)
    {
        if (CellCount == 0) return true;
        for (int bottom = 0; bottom + Height <= Const.Map.N_ROW; bottom++)
            for (int left = 0; left + Width <= Const.Map.N_COL; left++)
                if ((board & (Mask << (bottom * Const.Map.N_COL + left))) == 0) return true;
        return false;
    }
}
