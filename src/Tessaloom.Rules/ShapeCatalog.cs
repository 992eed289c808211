using System;
using System.Collections.Generic;
using System.Numerics;

namespace Tessaloom.Rules;

/// <summary>
/// The fourteen block shapes: square matrices, row-major, top row first, non-zero = cell, the middle element
/// = the block's origin cell. One fixed orientation each; a shape's index is its place in <see cref="Matrices"/>.
/// The arrays are never written to.
/// </summary>
public static class ShapeCatalog
{
    public static readonly int[][] Matrices =
    {
        new[] { 0, 0, 0, 0, 1, 0, 0, 0, 0 },
        new[] { 0, 0, 0, 0, 1, 1, 0, 0, 0 },
        new[] { 0, 0, 0, 0, 1, 0, 0, 1, 0 },
        new[] { 0, 0, 0, 1, 1, 1, 0, 0, 0 },
        new[] { 0, 1, 0, 0, 1, 0, 0, 1, 0 },
        new[] { 0, 0, 0, 0, 1, 1, 0, 1, 0 },
        new[] { 0, 0, 0, 0, 1, 1, 0, 1, 1 },
        new[] { 0, 0, 0, 1, 0, 0, 1, 1, 1 },
        new[] { 0, 1, 0, 1, 1, 1, 0, 0, 0 },
        new[] { 0, 1, 1, 1, 1, 0, 0, 0, 0 },
        new[]
        {
            0, 0, 0, 0, 0,
            0, 0, 1, 0, 0,
            0, 0, 1, 0, 0,
            0, 0, 1, 0, 0,
            0, 0, 1, 0, 0,
        },
        new[] { 1, 1, 1, 0, 0, 1, 0, 0, 1 },
        new[]
        {
            0, 0, 0, 0, 0,
            0, 0, 0, 0, 0,
            1, 1, 1, 1, 1,
            0, 0, 0, 0, 0,
            0, 0, 0, 0, 0,
        },
        new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1 },
    };

    public static int Count => Matrices.Length;

    /// <summary>The shapes as bits, by index.</summary>
    public static readonly BlockShape[] Shapes = BuildShapes();

    static BlockShape[] BuildShapes()
    {
        var shapes = new BlockShape[Matrices.Length];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = BlockShape.Of(Matrices[i]);
        return shapes;
    }

    /// <summary>The index of a shape matrix (the catalogue's array or an equal copy, as a stored game holds), or -1.</summary>
    public static int IndexOf(int[] matrix)
    {
        if (matrix == null) return -1;
        for (int i = 0; i < Matrices.Length; i++)
            if (ReferenceEquals(Matrices[i], matrix) || Matrices[i].AsSpan().SequenceEqual(matrix)) return i;
        return -1;
    }

    /// <summary>The cells' offsets from the origin cell, column by column from the left, each column top down.</summary>
    public static List<Vector2> MatrixToListCell(int[] data)
    {
        int n = (int)MathF.Sqrt(data.Length);
        int h = n / 2;
        var list = new List<Vector2>();
        for (int i = 0; i < n; i++)
            for (int k = 0; k < n; k++)
                if (data[k * n + i] != 0) list.Add(new Vector2(i - h, h - k));
        return list;
    }

    /// <summary>Whether an array is one of the shapes a block can have (a stored tray must hold such).</summary>
    public static bool IsValidShape(int[] data)
    {
        if (data == null || (data.Length != 9 && data.Length != 25)) return false;
        foreach (int v in data) if (v != 0) return true;
        return false;
    }
}
