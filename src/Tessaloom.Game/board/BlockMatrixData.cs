using System;
using System.Collections.Generic;
using System.Numerics;
using Loom;
using Tessaloom.Rules;

namespace Tessaloom.Game.Board;

/// <summary>
/// The fourteen block shapes by name and type (the matrices are the rules' <see cref="ShapeCatalog"/>), and
/// a shape drawn at random from the engine's random source.
/// </summary>
public static class BlockMatrixData
{
    public enum Type
    {
        B1_i = 0, B2_h, B2_v, B3_h, B3_v, B3_TL, B4_i, B4_L, B4_tri, B4_z, B4_v, B5_a, B5_h, B9,
    }

    // The matrices are the rules' own catalogue, named here by the shape types.
    public static readonly int[] B1_i = ShapeCatalog.Matrices[(int)Type.B1_i];
    public static readonly int[] B2_h = ShapeCatalog.Matrices[(int)Type.B2_h];
    public static readonly int[] B2_v = ShapeCatalog.Matrices[(int)Type.B2_v];
    public static readonly int[] B3_h = ShapeCatalog.Matrices[(int)Type.B3_h];
    public static readonly int[] B3_v = ShapeCatalog.Matrices[(int)Type.B3_v];
    public static readonly int[] B3_TL = ShapeCatalog.Matrices[(int)Type.B3_TL];
    public static readonly int[] B4_i = ShapeCatalog.Matrices[(int)Type.B4_i];
    public static readonly int[] B4_L = ShapeCatalog.Matrices[(int)Type.B4_L];
    public static readonly int[] B4_tri = ShapeCatalog.Matrices[(int)Type.B4_tri];
    public static readonly int[] B4_z = ShapeCatalog.Matrices[(int)Type.B4_z];
    public static readonly int[] B4_v = ShapeCatalog.Matrices[(int)Type.B4_v];
    public static readonly int[] B5_a = ShapeCatalog.Matrices[(int)Type.B5_a];
    public static readonly int[] B5_h = ShapeCatalog.Matrices[(int)Type.B5_h];
    public static readonly int[] B9 = ShapeCatalog.Matrices[(int)Type.B9];

    static readonly int[][] byType = ShapeCatalog.Matrices;

    public static int TypeCount => byType.Length;

    public static int[] Get(Type type) => byType[(int)type];

    /// <summary>A uniformly drawn shape: the catalogue array itself.</summary>
    public static int[] RandomData() => RandomData(Engine.Current.Random);

    public static int[] RandomData(RandomSource random) => byType[RandomIndex(random)];

    /// <summary>The catalogue index of a uniformly drawn shape.</summary>
    public static int RandomIndex(RandomSource random) => random.Range(0, byType.Length);

    /// <summary>The cells' offsets from the origin cell, column by column from the left, each column top down.</summary>
    public static List<Vector2> MatrixToListCell(int[] data) => ShapeCatalog.MatrixToListCell(data);

    /// <summary>Whether an array is one of the shapes a block can have (a stored tray must hold such).</summary>
    public static bool IsValidShape(int[] data) => ShapeCatalog.IsValidShape(data);
}
