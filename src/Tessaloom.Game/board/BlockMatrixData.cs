using System;
using System.Collections.Generic;
using System.Numerics;
using Loom;

namespace Tessaloom.Game.Board;

/// <summary>
/// The fourteen block shapes: square matrices, row-major, top row first, non-zero = cell,
/// the middle element = the block's origin cell. One fixed orientation each.
/// </summary>
public static class BlockMatrixData
{
    public enum Type
    {
        B1_i = 0, B2_h, B2_v, B3_h, B3_v, B3_TL, B4_i, B4_L, B4_tri, B4_z, B4_v, B5_a, B5_h, B9,
    }

    public static readonly int[] B1_i = { 0, 0, 0, 0, 1, 0, 0, 0, 0 };
    public static readonly int[] B2_h = { 0, 0, 0, 0, 1, 1, 0, 0, 0 };
    public static readonly int[] B2_v = { 0, 0, 0, 0, 1, 0, 0, 1, 0 };
    public static readonly int[] B3_h = { 0, 0, 0, 1, 1, 1, 0, 0, 0 };
    public static readonly int[] B3_v = { 0, 1, 0, 0, 1, 0, 0, 1, 0 };
    public static readonly int[] B3_TL = { 0, 0, 0, 0, 1, 1, 0, 1, 0 };
    public static readonly int[] B4_i = { 0, 0, 0, 0, 1, 1, 0, 1, 1 };
    public static readonly int[] B4_L = { 0, 0, 0, 1, 0, 0, 1, 1, 1 };
    public static readonly int[] B4_tri = { 0, 1, 0, 1, 1, 1, 0, 0, 0 };
    public static readonly int[] B4_z = { 0, 1, 1, 1, 1, 0, 0, 0, 0 };
    public static readonly int[] B4_v =
    {
        0, 0, 0, 0, 0,
        0, 0, 1, 0, 0,
        0, 0, 1, 0, 0,
        0, 0, 1, 0, 0,
        0, 0, 1, 0, 0,
    };
    public static readonly int[] B5_a = { 1, 1, 1, 0, 0, 1, 0, 0, 1 };
    public static readonly int[] B5_h =
    {
        0, 0, 0, 0, 0,
        0, 0, 0, 0, 0,
        1, 1, 1, 1, 1,
        0, 0, 0, 0, 0,
        0, 0, 0, 0, 0,
    };
    public static readonly int[] B9 = { 1, 1, 1, 1, 1, 1, 1, 1, 1 };

    static readonly int[][] byType = { B1_i, B2_h, B2_v, B3_h, B3_v, B3_TL, B4_i, B4_L, B4_tri, B4_z, B4_v, B5_a, B5_h, B9 };

    public static int TypeCount => byType.Length;

    public static int[] Get(Type type) => byType[(int)type];

    /// <summary>A uniformly drawn shape: the catalogue array itself.</summary>
    public static int[] RandomData() => RandomData(Engine.Current.Random);

    public static int[] RandomData(RandomSource random) => byType[RandomIndex(random)];

    /// <summary>The catalogue index of a uniformly drawn shape.</summary>
    public static int RandomIndex(RandomSource random) => random.Range(0, byType.Length);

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
