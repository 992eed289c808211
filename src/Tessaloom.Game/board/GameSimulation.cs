using System;
using System.Numerics;
using Loom;
using Tessaloom.Rules;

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
/// Plays whole games without a screen on the rules the game and the service share (<see cref="RulesGame"/>):
/// the tray's shapes come from the game's seed as in a real game; a turn places one tray shape chosen by the
/// policy; when no tray shape fits, the game's one save-me offer is taken (a watched video) and clears its
/// square, and the next time nothing fits the game ends. The choices and the save-me square come from a
/// random source of the simulation's own. Allocation-free per move; one instance per thread.
/// </summary>
public sealed class GameSimulator
{
    readonly int[] candidates = new int[3 * 64];
    readonly RandomSource random = new RandomSource(0);

    /// <summary>The seed of game number <paramref name="index"/> of a run: games do not depend on which thread plays them.</summary>
    public static int GameSeed(int runSeed, int index) => (int)(((uint)runSeed * 2654435761u) ^ (uint)index * 40503u ^ 0x5bd1e995u);

    public SimulatedGame Play(int seed, SimulationPolicy policy)
    {
        random.Reseed(seed);
        var rules = new RulesGame((ulong)(uint)seed * 0x9E3779B97F4A7C15UL);
        var game = new SimulatedGame { saveMeSquare = -1 };
        while (true)
        {
            if (!ChooseMove(rules, policy, out Move move))
            {
                if (rules.SaveMeUsed) break;
                BoardModelBits.PickSaveMeSquare(random, out int iStart, out int jStart);
                rules.Apply(Move.SaveMe(iStart, jStart), out _);
                game.saveMeSquare = BoardBits.SaveMeSquareIndex(iStart, jStart);
                if (!rules.AnyMoveLeft()) break;
                game.savedByMe = true;
                continue;
            }
            rules.Apply(move, out TurnResult turn);
            if (turn.Cleared != 0)
            {
                int nRow = BitOperations.PopCount((uint)turn.Rows), nCol = BitOperations.PopCount((uint)turn.Columns);
                switch (Const.Score.ComboType(nCol, nRow))
                {
                    case Const.Score.Combo.Good: game.clearsGood++; break;
                    case Const.Score.Combo.Cool: game.clearsCool++; break;
                    case Const.Score.Combo.Exellent: game.clearsExellent++; break;
                    default: game.clearsNone++; break;
                }
            }
        }
        game.score = rules.Score;
        game.turns = rules.Turns;
        return game;
    }

    bool ChooseMove(RulesGame rules, SimulationPolicy policy, out Move move)
    {
        ulong board = rules.Board;
        int count = 0, best = -1, bestValue = int.MinValue;
        for (int i = 0; i < RulesGame.TraySize; i++)
        {
            if (rules.IsUsed(i)) continue;
            var shape = ShapeCatalog.Shapes[rules.TrayShape(i)];
            for (int bottom = 0; bottom + shape.Height <= Const.Map.N_ROW; bottom++)
                for (int left = 0; left + shape.Width <= Const.Map.N_COL; left++)
                {
                    int shift = bottom * Const.Map.N_COL + left;
                    ulong at = shape.Mask << shift;
                    if ((board & at) != 0) continue;
                    int candidate = i << 6 | shift;
                    if (policy == SimulationPolicy.Random)
                    {
                        candidates[count++] = candidate;
                        continue;
                    }
                    int value = MoveValue(board, at, shape.CellCount);
                    if (value > bestValue)
                    {
                        bestValue = value;
                        best = candidate;
                    }
                }
        }
        if (policy == SimulationPolicy.Random && count > 0) best = candidates[random.Range(0, count)];
        if (best < 0)
        {
            move = default;
            return false;
        }
        int slot = best >> 6, at6 = best & 63;
        var chosen = ShapeCatalog.Shapes[rules.TrayShape(slot)];
        move = Move.Place(slot, at6 % Const.Map.N_COL - chosen.MinX, at6 / Const.Map.N_COL - chosen.MinY);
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
