using System.Collections.Generic;
using Tessaloom.Game.Board;

namespace Tessaloom.Game.Screens;

/// <summary>
/// The tutorial's fixed boards and trays. Boards are written as the stored game writes them (top row first,
/// leftmost column first); 0 is an empty cell and k ≥ 1 a group of cells that gets one colour.
/// </summary>
public static class TutorialSetup
{
    public static int[][] CreateMapData_TypeRowx3() => new[]
    {
        new[] { 0, 0, 1, 1, 1, 2, 0, 0 },
        new[] { 0, 0, 1, 1, 1, 2, 0, 0 },
        new[] { 0, 0, 1, 1, 1, 2, 0, 0 },
        new[] { 0, 0, 3, 3, 3, 2, 0, 0 },
        new[] { 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 0, 0, 4, 5, 5, 5, 0, 0 },
        new[] { 0, 0, 4, 5, 5, 5, 0, 0 },
        new[] { 0, 0, 4, 5, 5, 5, 0, 0 },
    };

    public static int[][] CreateMapData_TypeColx3() => new[]
    {
        new[] { 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 1, 1, 0, 3, 3, 3, 5, 6 },
        new[] { 1, 1, 0, 3, 3, 3, 5, 6 },
        new[] { 2, 2, 0, 3, 3, 3, 5, 6 },
        new[] { 2, 2, 0, 4, 4, 4, 4, 4 },
        new[] { 0, 0, 0, 0, 0, 0, 0, 0 },
        new[] { 0, 0, 0, 0, 0, 0, 0, 0 },
    };

    public static int[][] CreateMapData_TypeSquare() => new[]
    {
        new[] { 0, 0, 0, 1, 1, 0, 0, 0 },
        new[] { 0, 0, 0, 1, 1, 0, 0, 0 },
        new[] { 0, 0, 0, 1, 1, 0, 0, 0 },
        new[] { 2, 2, 2, 0, 0, 4, 4, 4 },
        new[] { 2, 2, 2, 0, 0, 4, 4, 4 },
        new[] { 0, 0, 0, 3, 3, 0, 0, 0 },
        new[] { 0, 0, 0, 3, 3, 0, 0, 0 },
        new[] { 0, 0, 0, 3, 3, 0, 0, 0 },
    };

    public static List<int[]> CreateBlockDatas_TypeRowx3() => new List<int[]> { BlockMatrixData.B3_h, BlockMatrixData.B3_h, BlockMatrixData.B3_h };
    public static List<int[]> CreateBlockDatas_TypeColx3() => new List<int[]> { BlockMatrixData.B3_v, BlockMatrixData.B3_v, BlockMatrixData.B3_v };
    public static List<int[]> CreateBlockDatas_Type_Square() => new List<int[]> { BlockMatrixData.B4_i, BlockMatrixData.B4_i, BlockMatrixData.B4_i };

    /// <summary>The board of a step, built fresh with new colours: step 0 the row board, step 2 the square board, any other the column board.</summary>
    public static MapData GetMapData(int curStep)
    {
        var raw = curStep == (int)TutorialStep.Add_Rowx3 ? CreateMapData_TypeRowx3()
            : curStep == (int)TutorialStep.StartFirstGame ? CreateMapData_TypeSquare()
            : CreateMapData_TypeColx3();
        return new MapData { data = SetupMapDataFromRaw(raw) };
    }

    /// <summary>The tray of a step: step 0 three horizontal bars, step 1 three vertical bars, any other three squares.</summary>
    public static List<int[]> GetTutorialBlockData(int curStep) =>
        curStep == (int)TutorialStep.Add_Rowx3 ? CreateBlockDatas_TypeRowx3()
        : curStep == (int)TutorialStep.Add_Colx3 ? CreateBlockDatas_TypeColx3()
        : CreateBlockDatas_Type_Square();

    /// <summary>Colours a raw table in place: each group k ≥ 1 gets a colour drawn at random, 0 becomes empty (−1).</summary>
    public static int[][] SetupMapDataFromRaw(int[][] map)
    {
        int n = FindMax(map);
        var colours = new int[n + 1];
        for (int k = 1; k <= n; k++) colours[k] = (int)Const.Cell.RandomColor();
        for (int i = 0; i < map.Length; i++)
            for (int j = 0; j < map[i].Length; j++)
                map[i][j] = map[i][j] <= 0 ? -1 : colours[map[i][j]];
        return map;
    }

    public static int FindMax(int[][] data)
    {
        int max = data[0][0];
        foreach (var row in data)
            foreach (int v in row)
                if (v > max) max = v;
        return max;
    }
}
