using System.Collections.Generic;
using System.Numerics;

namespace Tessaloom.Rules;

/// <summary>Why a move is refused.</summary>
public enum MoveFault
{
    None = 0,
    /// <summary>The slot is not 0, 1 or 2.</summary>
    NoSuchSlot,
    /// <summary>The slot's block was placed already and the tray has not been refilled.</summary>
    SlotUsed,
    /// <summary>A cell of the block would be off the board.</summary>
    OffBoard,
    /// <summary>A cell of the block would land on a filled slot.</summary>
    Occupied,
    /// <summary>The game's one save-me was used already.</summary>
    SaveMeTwice,
    /// <summary>A save-me while a tray block still fits.</summary>
    SaveMeWhileMoveLeft,
    /// <summary>A save-me square other than the four of the rules.</summary>
    NotASaveMeSquare,
    /// <summary>A move after the game has ended.</summary>
    GameOver,
}

/// <summary>What one accepted move did.</summary>
public struct TurnResult
{
    /// <summary>The slots the block filled (0 for a save-me).</summary>
    public ulong Placed;
    /// <summary>The slots emptied: the completed lines, or the save-me square.</summary>
    public ulong Cleared;
    /// <summary>The completed rows and columns as bits (row r = bit r).</summary>
    public int Rows, Columns;
    /// <summary>The points the move earned.</summary>
    public int Points;

    public int LineCount => BitOperations.PopCount((uint)Rows) + BitOperations.PopCount((uint)Columns);
}

/// <summary>A replayed game: the score its moves earned, or the first move refused.</summary>
public readonly struct ReplayOutcome
{
    public readonly int Score, Moves, Turns;
    /// <summary>The index of the first refused move (from 0), or -1 when every move was legal.</summary>
    public readonly int FailedAt;
    public readonly MoveFault Fault;
    /// <summary>No tray block fits and no save-me can help: the game ended as the rules end it.</summary>
    public readonly bool Over;

    public ReplayOutcome(int score, int moves, int turns, int failedAt, MoveFault fault, bool over)
    {
        Score = score; Moves = moves; Turns = turns; FailedAt = failedAt; Fault = fault; Over = over;
    }

    public bool Ok => FailedAt < 0;
}

/// <summary>
/// One game under the rules: an 8 × 8 board, a tray of three shapes drawn from the game's seed, refilled with
/// three new ones once all three are placed (a slot's next shape is drawn as its block is placed, so the
/// order of the draws follows the order of the placements), one point a placed cell and
/// <see cref="Scoring.ScoreClear"/> for the lines a placement completes, which empty at once; once per game,
/// when no tray block fits, a save-me empties one of four 5 × 5 squares. Allocation-free per move.
/// </summary>
public sealed class RulesGame
{
    public const int TraySize = 3;

    readonly ShapeSequence shapes;
    readonly int[] tray = new int[TraySize];
    readonly bool[] used = new bool[TraySize];

    public RulesGame(ulong seed)
    {
        shapes = new ShapeSequence(seed);
        for (int i = 0; i < TraySize; i++) tray[i] = shapes.Next();
    }

    public ulong Seed => shapes.Seed;
    public ulong Board { get; private set; }
    public int Score { get; private set; }
    /// <summary>Blocks placed.</summary>
    public int Turns { get; private set; }
    public bool SaveMeUsed { get; private set; }
    /// <summary>Shapes drawn from the seed so far (three at the start, one a placement).</summary>
    public int ShapesDrawn => shapes.Drawn;

    /// <summary>The catalogue index of a slot's shape; a used slot holds the shape it shows after the refill.</summary>
    public int TrayShape(int slot) => tray[slot];
    public bool IsUsed(int slot) => used[slot];

    /// <summary>Whether a tray block fits somewhere.</summary>
    public bool AnyMoveLeft()
    {
        for (int i = 0; i < TraySize; i++)
            if (!used[i] && ShapeCatalog.Shapes[tray[i]].FitsAnywhere(Board)) return true;
        return false;
    }

    public bool CanSaveMe => !SaveMeUsed && !AnyMoveLeft();

    /// <summary>No tray block fits and the save-me was used: nothing more can happen.</summary>
    public bool IsOver => SaveMeUsed && !AnyMoveLeft();

    /// <summary>Whether a move would be accepted, without making it.</summary>
    public MoveFault Check(in Move move)
    {
        if (move.Kind == MoveKind.SaveMe)
        {
            if (SaveMeUsed) return MoveFault.SaveMeTwice;
            if (AnyMoveLeft()) return MoveFault.SaveMeWhileMoveLeft;
            if (!BoardBits.IsSaveMeSquare(move.Y, move.X)) return MoveFault.NotASaveMeSquare;
            return MoveFault.None;
        }
        if (IsOver) return MoveFault.GameOver;
        if (move.Slot < 0 || move.Slot >= TraySize) return MoveFault.NoSuchSlot;
        if (used[move.Slot]) return MoveFault.SlotUsed;
        if (!ShapeCatalog.Shapes[tray[move.Slot]].TryAt(move.X, move.Y, out ulong slots)) return MoveFault.OffBoard;
        if ((Board & slots) != 0) return MoveFault.Occupied;
        return MoveFault.None;
    }

    public MoveFault Apply(in Move move, out TurnResult result)
    {
        result = default;
        var fault = Check(move);
        if (fault != MoveFault.None) return fault;
        if (move.Kind == MoveKind.SaveMe)
        {
            SaveMeUsed = true;
            result.Cleared = BoardBits.SaveMeSquare(move.Y, move.X);
            Board &= ~result.Cleared;
            return MoveFault.None;
        }
        var shape = ShapeCatalog.Shapes[tray[move.Slot]];
        shape.TryAt(move.X, move.Y, out ulong placed);
        ulong board = Board | placed;
        ulong cleared = BoardBits.CompletedLines(board, placed, out int rows, out int columns);
        result.Placed = placed;
        result.Cleared = cleared;
        result.Rows = rows;
        result.Columns = columns;
        result.Points = Scoring.ScorePlace(shape.CellCount);
        if (cleared != 0) result.Points += Scoring.ScoreClear(BitOperations.PopCount((uint)columns), BitOperations.PopCount((uint)rows));
        Board = board & ~cleared;
        Score += result.Points;
        Turns++;
        tray[move.Slot] = shapes.Next();
        used[move.Slot] = true;
        if (used[0] && used[1] && used[2]) used[0] = used[1] = used[2] = false;
        return MoveFault.None;
    }

    /// <summary>Plays a move list from the seed; stops at the first refused move.</summary>
    public static ReplayOutcome Replay(ulong seed, IReadOnlyList<Move> moves)
    {
        var game = new RulesGame(seed);
        for (int i = 0; i < moves.Count; i++)
        {
            var fault = game.Apply(moves[i], out _);
            if (fault != MoveFault.None) return new ReplayOutcome(game.Score, i, game.Turns, i, fault, game.IsOver);
        }
        return new ReplayOutcome(game.Score, moves.Count, game.Turns, -1, MoveFault.None, game.IsOver);
    }
}
