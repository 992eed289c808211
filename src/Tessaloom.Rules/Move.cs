using System;
using System.Collections.Generic;
using System.Text;

namespace Tessaloom.Rules;

public enum MoveKind
{
    /// <summary>A tray block placed with its origin cell on (X, Y).</summary>
    Place = 0,
    /// <summary>The save-me clearing of rows Row..Row + 4 and columns Column..Column + 4.</summary>
    SaveMe = 1,
}

/// <summary>One step of a game: a placement from a tray slot, or the one save-me of a game.</summary>
public readonly struct Move : IEquatable<Move>
{
    public readonly MoveKind Kind;
    /// <summary>The tray slot of a placement (0–2).</summary>
    public readonly int Slot;
    /// <summary>A placement: the board column of the origin cell; a save-me: the square's first column.</summary>
    public readonly int X;
    /// <summary>A placement: the board row of the origin cell (row 0 at the bottom); a save-me: the square's first row.</summary>
    public readonly int Y;

    Move(MoveKind kind, int slot, int x, int y)
    {
        Kind = kind; Slot = slot; X = x; Y = y;
    }

    public static Move Place(int slot, int x, int y) => new Move(MoveKind.Place, slot, x, y);

    /// <summary>The save-me square starting on row iStart and column jStart.</summary>
    public static Move SaveMe(int iStart, int jStart) => new Move(MoveKind.SaveMe, 0, jStart, iStart);

    public bool Equals(Move other) => Kind == other.Kind && Slot == other.Slot && X == other.X && Y == other.Y;
    public override bool Equals(object obj) => obj is Move m && Equals(m);
    public override int GetHashCode() => HashCode.Combine(Kind, Slot, X, Y);
    public override string ToString() => Kind == MoveKind.SaveMe ? $"save-me at row {Y}, column {X}" : $"slot {Slot} at column {X}, row {Y}";
}

/// <summary>
/// A game's moves as text, the way they travel and are stored: three characters a move, a placement as its
/// slot, column and row digits ("207" = slot 2, column 0, row 7), the save-me as "s" and its first row and
/// column ("s12"). Seventy moves are 210 characters.
/// </summary>
public static class MoveList
{
    public static string Format(IReadOnlyList<Move> moves)
    {
        var text = new StringBuilder(moves.Count * 3);
        foreach (var m in moves) Append(text, m);
        return text.ToString();
    }

    public static void Append(StringBuilder text, Move m)
    {
        if (m.Kind == MoveKind.SaveMe) text.Append('s').Append((char)('0' + m.Y)).Append((char)('0' + m.X));
        else text.Append((char)('0' + m.Slot)).Append((char)('0' + m.X)).Append((char)('0' + m.Y));
    }

    /// <summary>
    /// Reads a move list; on a malformed one, <paramref name="error"/> names the first bad move (counted from 1)
    /// and the list is null. Only the shape of each move is checked here: whether it is legal is the replay's.
    /// </summary>
    public static bool TryParse(string text, int maxMoves, out List<Move> moves, out string error)
    {
        moves = null;
        error = null;
        if (text == null) { error = "no moves"; return false; }
        if (text.Length % 3 != 0) { error = $"move {text.Length / 3 + 1}: a move is three characters"; return false; }
        if (text.Length / 3 > maxMoves) { error = $"more than {maxMoves} moves"; return false; }
        var list = new List<Move>(text.Length / 3);
        for (int i = 0; i < text.Length; i += 3)
        {
            char a = text[i], b = text[i + 1], c = text[i + 2];
            if (!IsDigit(b) || !IsDigit(c)) { error = $"move {i / 3 + 1}: \"{Printable(text, i)}\" is not a move"; return false; }
            if (a == 's') list.Add(Move.SaveMe(b - '0', c - '0'));
            else if (a >= '0' && a <= '2') list.Add(Move.Place(a - '0', b - '0', c - '0'));
            else { error = $"move {i / 3 + 1}: \"{Printable(text, i)}\" is not a move"; return false; }
        }
        moves = list;
        return true;
    }

    static bool IsDigit(char c) => c >= '0' && c <= '7';

    static string Printable(string text, int at)
    {
        var sb = new StringBuilder(3);
        for (int k = at; k < at + 3 && k < text.Length; k++) sb.Append(text[k] >= ' ' && text[k] < 127 && text[k] != '"' ? text[k] : '?');
        return sb.ToString();
    }
}
