using System.Collections.Generic;
using Loom.Backend;
using Tessaloom.Rules;

namespace Tessaloom.Game.Screens;

/// <summary>
/// A ranked game as the service sends it to be watched: its seed, its moves and the score they earn. Read
/// only once the rules have played the moves through from the seed and earned the score the answer names,
/// so the player never has to give up half-way through a game that cannot be shown.
/// </summary>
public sealed class ReplayGame
{
    /// <summary>More moves than any game holds (a game of this length would play for hours).</summary>
    public const int MaxMoves = 100_000;

    public ulong Seed { get; private init; }
    public IReadOnlyList<Move> Moves { get; private init; }
    /// <summary>The score the moves earn under the rules (the one on the board).</summary>
    public int Score { get; private init; }
    public string PlayerId { get; private init; } = "";
    public string DisplayName { get; private init; }
    /// <summary>No tray block fits after the last move: the game ended there (with or without its save-me).</summary>
    public bool EndsOver { get; private init; }

    /// <summary>Reads an answer of <c>games/replay</c>; on a damaged one, <paramref name="problem"/> says what is wrong.</summary>
    public static bool TryRead(GetGameReplayResult answer, out ReplayGame game, out string problem)
    {
        game = null;
        if (answer == null) { problem = "no answer"; return false; }
        if (!ShapeSequence.TryParse(answer.Seed, out ulong seed)) { problem = "the seed \"" + Printable(answer.Seed) + "\" is not 16 hex digits"; return false; }
        if (!MoveList.TryParse(answer.Moves, MaxMoves, out var moves, out string error)) { problem = "the moves do not read: " + error; return false; }
        var outcome = RulesGame.Replay(seed, moves);
        if (!outcome.Ok)
        {
            problem = "move " + (outcome.FailedAt + 1) + " (" + moves[outcome.FailedAt] + ") is refused: " + outcome.Fault;
            return false;
        }
        if (outcome.Score != answer.Score)
        {
            problem = "the moves earn " + outcome.Score + ", the answer says " + answer.Score;
            return false;
        }
        game = new ReplayGame
        {
            Seed = seed,
            Moves = moves,
            Score = outcome.Score,
            PlayerId = answer.PlayerId ?? "",
            DisplayName = answer.DisplayName,
            EndsOver = !HasMoveLeft(seed, moves),
        };
        problem = null;
        return true;
    }

    static bool HasMoveLeft(ulong seed, List<Move> moves)
    {
        var rules = new RulesGame(seed);
        foreach (var m in moves) rules.Apply(m, out _);
        return rules.AnyMoveLeft();
    }

    static string Printable(string text)
    {
        if (text == null) return "";
        var sb = new System.Text.StringBuilder();
        foreach (char ch in text)
        {
            if (sb.Length >= 24) { sb.Append('…'); break; }
            sb.Append(ch >= ' ' && ch < 127 && ch != '"' ? ch : '?');
        }
        return sb.ToString();
    }
}
