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
        public const int N_COL = 8;
        public const int N_ROW = 8;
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
        public const int ScoreCell = 1;
        public const int ScoreFactor = 10;

        public enum Combo
        {
            None = 0,
            Good = 1,
            Cool = 2,
            Exellent = 3,
        }

        public static int ScorePlace(int nCell) => nCell * ScoreCell;

        /// <summary>10 × n(n + 1) / 2 for n = nCol + nRow lines cleared by one placement.</summary>
        public static int ScoreClear(int nCol, int nRow)
        {
            int n = nCol + nRow;
            return ScoreFactor * n * (n + 1) / 2;
        }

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
