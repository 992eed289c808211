namespace Tessaloom.Rules;

/// <summary>The points of a turn: one a placed cell, 10 × n(n + 1) / 2 for n lines cleared at once.</summary>
public static class Scoring
{
    public const int ScoreCell = 1;
    public const int ScoreFactor = 10;

    public static int ScorePlace(int nCell) => nCell * ScoreCell;

    /// <summary>10 × n(n + 1) / 2 for n = nCol + nRow lines cleared by one placement.</summary>
    public static int ScoreClear(int nCol, int nRow)
    {
        int n = nCol + nRow;
        return ScoreFactor * n * (n + 1) / 2;
    }
}
