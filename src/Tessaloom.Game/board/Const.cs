using Tessaloom.Rules;
using Loom;

namespace Tessaloom.Game.Board;

/// <summary>The game's fixed values: screen names, board size, cell size and colours, scoring.</summary>
public static class Const
{
    public static class Scene
    {
        public static readonly string S0_Menu = "Menu";
        public static readonly string S1_GameScreen = "GameScreen";
    }

    public static class Map
    {
        public const int N_COL = Tessaloom.Rules.BoardBits.Side;
        public const int N_ROW = Tessaloom.Rules.BoardBits.Side;
    }

    public static class Cell
    {
        /// <summary>Side of one board cell in board units; the board is 8 cells, 640 units wide.</summary>
        public const float Size = 80.0f;

        public enum Color
        {
            Green = 0,
            Blue_Sky = 1,
            Blue_Sea = 2,
            Red = 3,
            Pink = 4,
            Yellow = 5,
        }

        public const int ColorCount = 6;

        /// <summary>Each colour with probability 1/6, from the process-wide random source.</summary>
        public static Color RandomColor() => (Color)Engine.Current.Random.Range(0, ColorCount);
    }

    public static class Score
    {
        public const int ScoreCell = Tessaloom.Rules.Scoring.ScoreCell;
        public const int ScoreFactor = Tessaloom.Rules.Scoring.ScoreFactor;

        public enum Combo
        {
            None = 0,
            Good = 1,
            Cool = 2,
            Exellent = 3,
        }

        // The points are the rules' (the service replays games with the same code).
        public static int ScorePlace(int nCell) => Tessaloom.Rules.Scoring.ScorePlace(nCell);

        /// <summary>10 × n(n + 1) / 2 for n = nCol + nRow lines cleared by one placement.</summary>
        public static int ScoreClear(int nCol, int nRow) => Tessaloom.Rules.Scoring.ScoreClear(nCol, nRow);

        public static Combo ComboType(int nCol, int nRow)
        {
            int n = nCol + nRow;
            if (n > 3) return Combo.Exellent;
            if (n > 2) return Combo.Cool;
            if (n > 1) return Combo.Good;
            return Combo.None;
        }
    }
}
