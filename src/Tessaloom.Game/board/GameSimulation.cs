using System;
using System.Numerics;
using Loom;

namespace Tessaloom.Game.Board;

/// <summary>How the simulated player chooses a move.</summary>
public enum SimulationPolicy
{
    /// <summary>The move that scores the most now; among equal ones, the one that leaves the fewest lone holes.</summary>
    Greedy = 0,
    /// <summary>Any move that fits, each as likely.</summary>
    Random = 1,
}

/// <summary>What one simulated game came to.</summary>
public struct SimulatedGame
{
    public int score;
    public int turns;
    /// <summary>Placements that cleared lines, by combo grade (index = <see cref="Const.Score.Combo"/>; None = one line).</summary>
    public int clearsNone, clearsGood, clearsCool, clearsExellent;
    /// <summary>The save-me square used (<see cref="BoardBits.SaveMeSquareIndex"/>), or -1 when the game ended without one.</summary>
    public int saveMeSquare;
    /// <summary>Whether play went on after the save-me clearing.</summary>
    public bool savedByMe;

    public int Clears(Const.Score.Combo grade) => grade switch
    {
        Const.Score.Combo.Good => clearsGood,
        Const.Score.Combo.Cool => clearsCool,
        Const.Score.Combo.Exellent => clearsExellent,
        _ => clearsNone,
    };
}

/// <summary>
/// Plays whole games without a screen on the board rules of the game (<see cref="BoardBits"/>, the shape
/// catalogue, <see cref="Const.Score"/>): a tray of three shapes drawn uniformly, refilled when all three
/// are used; a turn places one tray shape, scores its cells and the lines it completes, and empties those
/// lines; when no tray shape fits, the game's one save-me offer is taken (a watched video) and clears its
/// square, and the next time nothing fits the game ends. Allocation-free per move; one instance per thread.
/// </summary>
public sealed class GameSimulator
{
    static readonly BlockShape[] Shapes = BuildShapes();

    readonly BlockShape[] tray = new BlockShape[3];
    readonly bool[] used = new bool[3];
    readonly int[] candidates = new int[3 * 64];
    readonly RandomSource random = new RandomSource(0);

    static BlockShape[] BuildShapes()
    {
        var shapes = new BlockShape[BlockMatrixData.TypeCount];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = BlockShape.Of(BlockMatrixData.Get((BlockMatrixData.Type)i));
        return shapes;
    }

    /// <summary>The seed of game number <paramref name="index"/> of a run: games do not depend on which thread plays them.</summary>
    public static int GameSeed(int runSeed, int index) => (int)(((uint)runSeed * 2654435761u) ^ (uint)index * 40503u ^ 0x5bd1e995u);

    public SimulatedGame Play(int seed, SimulationPolicy policy)
    {
        random.Reseed(seed);
        var game = new SimulatedGame { saveMeSquare = -1 };
        ulong board = 0;
        int saveMeLeft = 1;
        FillTray();
        while (true)
        {
            if (!ChooseMove(board, policy, out int slot, out ulong slots))
            {
                if (saveMeLeft <= 0) break;
                saveMeLeft--;
                BoardBits.PickSaveMeSquare(random, out int iStart, out int jStart);
                game.saveMeSquare = BoardBits.SaveMeSquareIndex(iStart, jStart);
                board &= ~BoardBits.SaveMeSquare(iStart, jStart);
                if (!AnyFits(board)) break;
                game.savedByMe = true;
                continue;
            }
            board |= slots;
            game.turns++;
            game.score += Const.Score.ScorePlace(tray[slot].CellCount);
            ulong cleared = BoardBits.CompletedLines(board, slots, out int rows, out int cols);
            if (cleared != 0)
            {
                int nRow = BitOperations.PopCount((uint)rows), nCol = BitOperations.PopCount((uint)cols);
                game.score += Const.Score.ScoreClear(nCol, nRow);
                switch (Const.Score.ComboType(nCol, nRow))
                {
                    case Const.Score.Combo.Good: game.clearsGood++; break;
                    case Const.Score.Combo.Cool: game.clearsCool++; break;
                    case Const.Score.Combo.Exellent: game.clearsExellent++; break;
                    default: game.clearsNone++; break;
                }
                board &= ~cleared;
            }
            used[slot] = true;
            if (used[0] && used[1] && used[2]) FillTray();
        }
        return game;
    }

    void FillTray()
    {
        for (int i = 0; i < 3; i++)
        {
            tray[i] = Shapes[BlockMatrixData.RandomIndex(random)];
            used[i] = false;
        }
    }

    bool AnyFits(ulong board)
    {
        for (int i = 0; i < 3; i++)
            if (!used[i] && tray[i].FitsAnywhere(board)) return true;
        return false;
    }

    bool ChooseMove(ulong board, SimulationPolicy policy, out int slot, out ulong slots)
    {
        int count = 0, best = -1, bestValue = int.MinValue;
        for (int i = 0; i < 3; i++)
        {
            if (used[i]) continue;
            var shape = tray[i];
            for (int bottom = 0; bottom + shape.Height <= Const.Map.N_ROW; bottom++)
                for (int left = 0; left + shape.Width <= Const.Map.N_COL; left++)
                {
                    int shift = bottom * Const.Map.N_COL + left;
                    ulong at = shape.Mask << shift;
                    if ((board & at) != 0) continue;
                    int move = i << 6 | shift;
                    if (policy == SimulationPolicy.Random)
                    {
                        candidates[count++] = move;
                        continue;
                    }
                    int value = MoveValue(board, at, shape.CellCount);
                    if (value > bestValue)
                    {
                        bestValue = value;
                        best = move;
                    }
                }
        }
        if (policy == SimulationPolicy.Random && count > 0) best = candidates[random.Range(0, count)];
        if (best < 0)
        {
            slot = -1;
            slots = 0;
            return false;
        }
        slot = best >> 6;
        slots = tray[slot].Mask << (best & 63);
        return true;
    }

    static int MoveValue(ulong board, ulong at, int cellCount)
    {
        ulong after = board | at;
        ulong cleared = BoardBits.CompletedLines(after, at, out int rows, out int cols);
        int points = Const.Score.ScorePlace(cellCount);
        if (cleared != 0) points += Const.Score.ScoreClear(BitOperations.PopCount((uint)cols), BitOperations.PopCount((uint)rows));
        int holes = BitOperations.PopCount(BoardBits.IsolatedHoles(after & ~cleared));
        return points * 64 - holes;
    }
}
