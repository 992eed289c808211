using System.Collections.Generic;
using System.Numerics;

namespace Tessaloom.Rules;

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

    /// <summary>The shape of cells given as offsets from the origin cell (as <see cref="ShapeCatalog.MatrixToListCell"/> gives them).</summary>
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

    public static BlockShape Of(int[] matrix) => Of(ShapeCatalog.MatrixToListCell(matrix));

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
        if (left < 0 || bottom < 0 || left + Width > BoardBits.Side || bottom + Height > BoardBits.Side)
        {
            slots = 0;
            return false;
        }
        slots = Mask << (bottom * BoardBits.Side + left);
        return true;
    }

    /// <summary>With the origin on (x, y) every cell is on the board and free.</summary>
    public bool Fits(ulong board, int x, int y) => TryAt(x, y, out ulong slots) && (board & slots) == 0;

    /// <summary>The shape fits somewhere with all of its cells on the board.</summary>
    public bool FitsAnywhere(ulong board)
    {
        if (CellCount == 0) return true;
        for (int bottom = 0; bottom + Height <= BoardBits.Side; bottom++)
            for (int left = 0; left + Width <= BoardBits.Side; left++)
                if ((board & (Mask << (bottom * BoardBits.Side + left))) == 0) return true;
        return false;
    }
}
