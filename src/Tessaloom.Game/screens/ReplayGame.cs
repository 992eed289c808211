using System.Collections.Generic;
using Loom.Backend;
using Tessaloom.Game.Backend;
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
        if (!ShapeSequence.TryParse(answer.Seed, out ulong seed)) { problem = "the seed \"" + VerifiedGames.Printable(answer.Seed, 24) + "\" is not 16 hex digits"; return false; }
        if (!MoveList.TryParse(answer.Moves, MaxMoves, out var moves, out string error)) { problem = "the moves do not read: " + error; return false; }
        var rules = new RulesGame(seed);
        for (int i = 0; i < moves.Count; i++)
        {
            var fault = rules.Apply(moves[i], out _);
            if (fault == MoveFault.None) continue;
            problem = "move " + (i + 1) + " (" + moves[i] + ") is refused: " + fault;
            return false;
        }
        if (rules.Score != answer.Score)
        {
            problem = "the moves earn " + rules.Score + ", the answer says " + answer.Score;
            return false;
        }
        game = new ReplayGame
        {
            Seed = seed,
            Moves = moves,
            Score = rules.Score,
            PlayerId = answer.PlayerId ?? "",
            DisplayName = answer.DisplayName,
            EndsOver = !rules.AnyMoveLeft(),
        };
        problem = null;
        return true;
    }
}
