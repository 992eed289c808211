namespace Tessaloom.Rules;

/// <summary>
/// The board's occupancy as 64 bits (bit row × 8 + column, row 0 at the bottom) and the rules that need no
/// more than that: where a shape fits, which lines a placement completes, the save-me square. Nothing here
/// allocates.
/// </summary>
public static class BoardBits
{
    /// <summary>Columns and rows of the board; the bit layout is made for 8 × 8.</summary>
    public const int Side = 8;

    public const ulong RowZero = 0xFFUL;
    public const ulong ColumnZero = 0x0101010101010101UL;
    public const ulong Full = ulong.MaxValue;

    public static ulong Bit(int col, int row) => 1UL << (row * Side + col);
    public static ulong RowMask(int row) => RowZero << (row * Side);
    public static ulong ColumnMask(int col) => ColumnZero << col;

    public static bool IsOnBoard(int col, int row) => col >= 0 && col < Side && row >= 0 && row < Side;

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

    /// <summary>Whether (iStart, jStart) is one of the four save-me squares: rows 1–5 or 2–6, columns 1–5 or 2–6.</summary>
    public static bool IsSaveMeSquare(int iStart, int jStart) => iStart is 1 or 2 && jStart is 1 or 2;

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
