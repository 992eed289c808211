using System.Collections.Generic;

namespace Tessaloom.Game.Board;

/// <summary>The game in progress as it is stored: board, tray, score and the save-me offers left.</summary>
public class GameData
{
    public MapData mapData;
    public BlockLoaderData blocksData;
    public int score;
    public int saveMeCount;

    public GameData()
    {
        saveMeCount = 1;
    }

    public GameData(MapData mapData, BlockLoaderData blocksData, int score)
    {
        this.mapData = mapData;
        this.blocksData = blocksData;
        this.score = score;
        saveMeCount = 1;
    }
}

/// <summary>
/// The board as 8 rows of 8 colour values, the first row being the top of the screen (board row 7);
/// −1 marks an empty cell.
/// </summary>
public class MapData
{
    public int[][] data;

    public MapData()
    {
        InitMatrix();
    }

    public void InitMatrix()
    {
        data = new int[Const.Map.N_ROW][];
        for (int r = 0; r < Const.Map.N_ROW; r++)
        {
            data[r] = new int[Const.Map.N_COL];
            for (int c = 0; c < Const.Map.N_COL; c++) data[r][c] = -1;
        }
    }
}

/// <summary>The tray: each slot's shape matrix, colour, and whether its block is still in the tray.</summary>
public class BlockLoaderData
{
    public List<int[]> blockDatas = new List<int[]>();
    public List<int> blockColors = new List<int>();
    public List<bool> blockVisible = new List<bool>();
}
