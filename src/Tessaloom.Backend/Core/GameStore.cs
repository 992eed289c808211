using System;
using System.Collections.Generic;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Core;

/// <summary>
/// One seeded game: handed out by games/start, finished once by games/finish with its moves. The
/// moves and the replayed score are kept with the game once it has finished.
/// </summary>
public sealed record GameRecord(string GameId, string TitleId, long PlayerRef, ulong Seed, DateTimeOffset Created, DateTimeOffset Expires,
    DateTimeOffset? Finished, int? Score, string? Moves);

/// <summary>The game behind a board entry, with the player it belongs to.</summary>
public sealed record EntryGame(GameRecord Game, string PlayerId, string? DisplayName);

/// <summary>A board (statistic and version) a finished game's score was posted to.</summary>
public readonly record struct GameBoard(long StatisticId, int Version);

/// <summary>
/// The seeded games and the link from a board entry to the game whose score it holds. A link is
/// only believed while the entry still holds the linked score: a later, higher post of another kind
/// leaves the link behind without a game to show.
/// </summary>
public interface IGameStore
{
    Task InsertGameAsync(GameRecord game);

    Task<GameRecord?> FindGameAsync(string gameId);

    /// <summary>
    /// Marks the game finished with its score (and its moves, when given: a game that holds no board
    /// entry needs none) and, in the same transaction, links each of the boards whose entry of the
    /// game's player holds exactly that score to the game (a link to an earlier game of the same or a
    /// higher score stays: the first to reach a score holds it). False, with nothing changed, when the
    /// game had finished already.
    /// </summary>
    Task<bool> FinishGameAsync(string gameId, long playerRef, int score, string? moves, DateTimeOffset finished, IReadOnlyList<GameBoard> boards);

    /// <summary>The game whose score stands as the player's entry on the board, or null.</summary>
    Task<EntryGame?> FindEntryGameAsync(string titleId, string playerId, GameBoard board);

    /// <summary>Of the given players, the score each one's linked game holds on the board (only players with a link).</summary>
    Task<IReadOnlyDictionary<long, long>> LinkedScoresAsync(GameBoard board, IReadOnlyCollection<long> playerRefs);

    /// <summary>
    /// Removes the games past their expiry that no board entry links to: unfinished ones that can no
    /// longer finish, and finished ones that were never ranked or were beaten on every board.
    /// </summary>
    Task<int> PruneGamesAsync(DateTimeOffset now);
}

/// <summary>
/// A store that can finish a game and post its score in one write: the mark first, so that a game
/// finished already posts nothing, then the score boards as a statistics update writes them, then the
/// links of the boards whose entry holds the score. Without it the service posts, then marks.
/// </summary>
public interface IFinishGameInOneWrite
{
    /// <summary>Finished false (and no results) when the game had finished already.</summary>
    Task<(bool Finished, IReadOnlyList<StatisticWriteResult> Results)> FinishGameAndPostAsync(string gameId, long playerRef, int score, string moves,
        DateTimeOffset now, IReadOnlyList<StatisticUpdate> updates);
}
