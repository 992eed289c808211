/*
 * Stores played games from their creation to their finish and ties the best ones to leaderboard
 * entries. A new game goes to the database and then to _handedOut, which answers FindGameAsync
 * until the game is finished, expires or the cache is cleared; other lookups use pooled read
 * connections. A finish marks the row at most once and then links the game to those boards whose
 * stored value is its score. Game writes share statements prepared on the writer connection, so
 * they may run only inside a delegate queued on _writes. Pruning removes expired games that no
 * board entry refers to.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend.Storage;

public sealed partial class SqliteBackendStore
{
    /// <summary>
    /// The order is a contract: GameLookup.Find and ReadGame read these columns by position.
    /// FindEntryGameAsync splits the text on a comma and one space to prefix each name, so the
    /// separator must stay exactly that.
    /// </summary>
    private const string GameColumns = "game_id, title_id, player_ref, seed, created, expires, finished, score, moves";

    /// <summary>
    /// These stay null until the first game write and belong to the writer connection, so code on a
    /// read connection must not use them.
    /// </summary>
    private RawStatement? _insertGame;
    private RawStatement? _markGame;
    private RawStatement? _keepMoves;
    private RawStatement? _linkGame;

    /// <summary>
    /// A game's writes come with every game played, beside its score post: their statements are
    /// prepared once on the writer connection, and they run without a savepoint of their own (their
    /// input is the service's own, and a failure runs the batch again write by write).
    /// </summary>
    private (RawStatement Insert, RawStatement Mark, RawStatement Link) GameStatements(SqliteConnection writer)
    {
        // This statement is not part of the returned tuple; FinishAndPostWrite takes it from the
        // field after Mark has made sure it exists.
        _keepMoves ??= new RawStatement(writer, "UPDATE games SET moves = ?1 WHERE game_id = ?2");
        _insertGame ??= new RawStatement(writer,
            "INSERT INTO games (game_id, title_id, player_ref, seed, created, expires) VALUES (?1, ?2, ?3, ?4, ?5, ?6)");
        // The test on finished lets only the first finish change the row, and the test on
        // player_ref keeps one player from finishing another's game. Mark learns from the change
        // count whether both held.
        _markGame ??= new RawStatement(writer,
            "UPDATE games SET finished = ?1, score = ?2, moves = ?3 WHERE game_id = ?4 AND player_ref = ?5 AND finished IS NULL");
        // An entry is written only if the player's stored statistic equals this score at that
        // moment, and an existing entry gives way only to a higher score. With an entry at 900 and
        // a stored value of 1200, a game of 1200 takes the entry over; a later game that also
        // scores 1200 leaves the earlier one in place.
        _linkGame ??= new RawStatement(writer,
            "INSERT INTO game_entries (statistic_id, version, player_ref, game_id, score) " +
            "SELECT ?1, ?2, ?3, ?4, ?5 WHERE EXISTS (SELECT 1 FROM statistic_values WHERE statistic_id = ?1 AND version = ?2 AND player_ref = ?3 AND value = ?5) " +
            "ON CONFLICT (statistic_id, version, player_ref) DO UPDATE SET game_id = excluded.game_id, score = excluded.score " +
            "WHERE game_entries.score < excluded.score");
        return (_insertGame, _markGame, _linkGame);
    }

    /// <summary>
    /// Games known from their insert, so that a finish soon after need not read the database.
    /// Whatever changes or removes a game's row must also drop it here, or FindGameAsync would go
    /// on returning the old state.
    /// </summary>
    private readonly HandedOutGames _handedOut = new();

    public async Task InsertGameAsync(GameRecord game)
    {
        // The row comes first: if the insert throws, the game is never remembered, and no lookup
        // can return a game the database does not have.
        await InsertGameRowAsync(game).ConfigureAwait(false);
        _handedOut.Add(game);
    }

    private Task InsertGameRowAsync(GameRecord game) => _writes.Enqueue(c =>
    {
        RawStatement insert = GameStatements(c).Insert;
        insert.Bind(1, game.GameId);
        insert.Bind(2, game.TitleId);
        insert.Bind(3, game.PlayerRef);
        // SQLite integers are signed, so the seed keeps its 64 bits and may turn negative: the
        // largest ulong is stored as -1. The readers cast it back the same way.
        insert.Bind(4, unchecked((long)game.Seed));
        insert.Bind(5, ToMs(game.Created));
        insert.Bind(6, ToMs(game.Expires));
        insert.Execute();
        return 0;
    }, validated: true);

    /// <summary>
    /// Holds only idle lookups. A caller takes one out for the length of its read, so no two
    /// threads step the same statement, and a new one is made when the bag is empty.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentBag<GameLookup> _gameLookups = new();

    /// <summary>
    /// Every finish reads its game first: on a few read connections of their own, each with the
    /// statement prepared once, as the writer keeps its own (a pooled connection and a new command
    /// per read cost several times SQLite's work).
    /// </summary>
    public Task<GameRecord?> FindGameAsync(string gameId)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_handedOut.Find(gameId) is { } handedOut)
            return Task.FromResult<GameRecord?>(handedOut);
        GameLookup? lookup = null;
        try
        {
            if (!_gameLookups.TryTake(out lookup))
                lookup = new GameLookup(_connectionString);
            GameRecord? game = lookup.Find(gameId);
            // If the store was disposed while this read ran, the bag may already have been
            // emptied, so the lookup is closed here instead of being put back.
            if (_disposed)
                lookup.Dispose();
            else
                _gameLookups.Add(lookup);
            return Task.FromResult(game);
        }
        catch (SqliteException e)
        {
            // A lookup that failed does not return to the bag. It is null here when opening it was
            // what failed.
            lookup?.Dispose();
            throw Translate(e);
        }
    }

    private void DisposeGameLookups()
    {
        while (_gameLookups.TryTake(out GameLookup? lookup))
            lookup.Dispose();
    }

    private sealed class GameLookup : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly SQLitePCL.sqlite3_stmt _stmt;

        public GameLookup(string connectionString)
        {
            _connection = new SqliteConnection(connectionString);
            _connection.Open();
            int rc = SQLitePCL.raw.sqlite3_prepare_v2(_connection.Handle, $"SELECT {GameColumns} FROM games WHERE game_id = ?1", out _stmt);
            if (rc != SQLitePCL.raw.SQLITE_OK)
            {
                _connection.Dispose();
                SqliteException.ThrowExceptionForRC(rc, _connection.Handle);
            }
        }

        public GameRecord? Find(string gameId)
        {
            SQLitePCL.sqlite3 db = _connection.Handle!;
            try
            {
                SqliteException.ThrowExceptionForRC(SQLitePCL.raw.sqlite3_bind_text(_stmt, 1, gameId), db);
                int rc = SQLitePCL.raw.sqlite3_step(_stmt);
                // The first step decides: done means no such game, a row means it was found.
                // game_id is the only condition, and no second row is read.
                if (rc == SQLitePCL.raw.SQLITE_DONE)
                    return null;
                if (rc != SQLitePCL.raw.SQLITE_ROW)
                    SqliteException.ThrowExceptionForRC(rc, db);
                // SQLite returns 0 when a NULL is read as an integer, so the type is checked
                // first; otherwise an unfinished game would seem finished in 1970 with a score of
                // 0.
                long? Long(int i) => SQLitePCL.raw.sqlite3_column_type(_stmt, i) == SQLitePCL.raw.SQLITE_NULL ? null : SQLitePCL.raw.sqlite3_column_int64(_stmt, i);
                string? Text(int i) => SQLitePCL.raw.sqlite3_column_type(_stmt, i) == SQLitePCL.raw.SQLITE_NULL ? null : SQLitePCL.raw.sqlite3_column_text(_stmt, i).utf8_to_string();
                return new GameRecord(Text(0)!, Text(1)!, Long(2)!.Value, unchecked((ulong)Long(3)!.Value),
                    DateTimeOffset.FromUnixTimeMilliseconds(Long(4)!.Value), DateTimeOffset.FromUnixTimeMilliseconds(Long(5)!.Value),
                    Long(6) is { } f ? DateTimeOffset.FromUnixTimeMilliseconds(f) : null, Long(7) is { } s ? (int)s : null, Text(8));
            }
            finally
            {
                // The reset must happen on every path. A statement left standing on a row keeps
                // its read transaction open and refuses new bindings, so the next caller to take
                // this lookup would fail.
                SQLitePCL.raw.sqlite3_reset(_stmt);
                SQLitePCL.raw.sqlite3_clear_bindings(_stmt);
            }
        }

        public void Dispose()
        {
            // The statement belongs to the connection, so it is finalized before the connection
            // closes.
            _stmt.Dispose();
            _connection.Dispose();
        }
    }

    /// <summary>
    /// Here the caller names the boards and the moves are stored at once, whereas
    /// FinishGameAndPostAsync works out the boards from the statistics it writes. False means that
    /// no unfinished game with this id belongs to the player.
    /// </summary>
    public async Task<bool> FinishGameAsync(string gameId, long playerRef, int score, string? moves, DateTimeOffset finished, IReadOnlyList<GameBoard> boards)
    {
        try
        {
            return await _writes.Enqueue(c => MarkAndLink(c, gameId, playerRef, score, moves, finished, boards), validated: true).ConfigureAwait(false);
        }
        finally
        {
            // Finished now or before: its row answers from here on (as it does for a game whose write failed).
            _handedOut.Forget(gameId);
        }
    }

    /// <summary>
    /// Marks the game, posts its statistics and links its entries in one queued write, so a second
    /// finish of the same game posts nothing: it gets false and an empty list.
    /// </summary>
    public async Task<(bool Finished, IReadOnlyList<StatisticWriteResult> Results)> FinishGameAndPostAsync(string gameId, long playerRef, int score, string moves,
        DateTimeOffset now, IReadOnlyList<StatisticUpdate> updates)
    {
        try
        {
            return await FinishAndPostWrite(gameId, playerRef, score, moves, now, updates).ConfigureAwait(false);
        }
        finally
        {
            _handedOut.Forget(gameId);
        }
    }

    private Task<(bool Finished, IReadOnlyList<StatisticWriteResult> Results)> FinishAndPostWrite(string gameId, long playerRef, int score, string moves,
        DateTimeOffset now, IReadOnlyList<StatisticUpdate> updates) => _writes.Enqueue(c =>
    {
        // The mark alone first (a few bytes of the row): most games are beaten on every board, and
        // their moves are never asked for; a game that holds an entry keeps them.
        if (!Mark(c, gameId, playerRef, score, null, now))
            return (false, (IReadOnlyList<StatisticWriteResult>)Array.Empty<StatisticWriteResult>());
        List<StatisticWriteResult> results = WriteStatistics(c, playerRef, updates, now);
        var boards = new List<GameBoard>(results.Count);
        foreach (StatisticWriteResult r in results)
        {
            // A board is kept when its value after the post is this game's score. A game of 1200
            // against a maximum of 1500 gets 1500 back and is skipped; one that ties at 1200
            // passes, and the link statement then keeps the older entry if that has the same
            // score.
            if (r.StoredValue == score)
                boards.Add(new GameBoard(r.Definition.Id, r.Version));
        }
        if (boards.Count > 0)
        {
            // The field is set by now, because Mark went through GameStatements.
            _keepMoves!.Bind(1, moves);
            _keepMoves.Bind(2, gameId);
            _keepMoves.Execute();
            Link(c, gameId, playerRef, score, boards);
        }
        return (true, results);
    }, validated: true);

    /// <summary>False, with nothing written, when the game had finished already.</summary>
    private bool MarkAndLink(SqliteConnection c, string gameId, long playerRef, int score, string? moves, DateTimeOffset finished, IReadOnlyList<GameBoard> boards)
    {
        if (!Mark(c, gameId, playerRef, score, moves, finished))
            return false;
        // The order matters: linking only after a successful mark keeps a repeated finish from
        // touching any entry.
        Link(c, gameId, playerRef, score, boards);
        return true;
    }

    private bool Mark(SqliteConnection c, string gameId, long playerRef, int score, string? moves, DateTimeOffset finished)
    {
        RawStatement mark = GameStatements(c).Mark;
        mark.Bind(1, ToMs(finished));
        mark.Bind(2, score);
        if (moves is null)
            mark.BindNull(3);
        else
            mark.Bind(3, moves);
        mark.Bind(4, gameId);
        mark.Bind(5, playerRef);
        mark.Execute();
        // No change can mean an unknown game, another player's game or one already finished; the
        // caller cannot tell these apart.
        return mark.Changes > 0;
    }

    private void Link(SqliteConnection c, string gameId, long playerRef, int score, IReadOnlyList<GameBoard> boards)
    {
        RawStatement link = GameStatements(c).Link;
        // Each board is decided by the statement itself. A board whose stored value is no longer
        // this score is passed over without an error.
        foreach (GameBoard b in boards)
        {
            link.Bind(1, b.StatisticId);
            link.Bind(2, b.Version);
            link.Bind(3, playerRef);
            link.Bind(4, gameId);
            link.Bind(5, score);
            link.Execute();
        }
    }

    /// <summary>
    /// Finds the game behind a player's entry on a board. The join on sv.value = e.score hides an
    /// entry that the statistic has moved past: if the entry says 900 and a post without a game
    /// raised the value to 1200, the result is null.
    /// </summary>
    public Task<EntryGame?> FindEntryGameAsync(string titleId, string playerId, GameBoard board) => Task.FromResult(Read(c =>
    {
        using var cmd = Command(c,
            $"SELECT {string.Join(", ", GameColumns.Split(", ").Select(x => "g." + x))}, p.player_id, p.display_name " +
            "FROM players p " +
            "JOIN game_entries e ON e.player_ref = p.id AND e.statistic_id = $s AND e.version = $v " +
            "JOIN statistic_values sv ON sv.statistic_id = e.statistic_id AND sv.version = e.version AND sv.player_ref = e.player_ref AND sv.value = e.score " +
            "JOIN games g ON g.game_id = e.game_id " +
            "WHERE p.title_id = $t AND p.player_id = $pid",
            ("$s", board.StatisticId), ("$v", board.Version), ("$t", titleId), ("$pid", playerId));
        using var r = cmd.ExecuteReader();
        // The nine game columns take positions 0 to 8, so the player's id and name follow at 9 and
        // 10. A column added to GameColumns shifts both.
        return r.Read() ? new EntryGame(ReadGame(r, 0), r.GetString(9), r.IsDBNull(10) ? null : r.GetString(10)) : null;
    }));

    /// <summary>
    /// Gives the score of each player's linked game on one board. Players without an entry are
    /// missing from the result, and the score is the entry's own, not compared with the current
    /// statistic as FindEntryGameAsync does.
    /// </summary>
    public Task<IReadOnlyDictionary<long, long>> LinkedScoresAsync(GameBoard board, IReadOnlyCollection<long> playerRefs)
    {
        var result = new Dictionary<long, long>();
        if (playerRefs.Count == 0)
            return Task.FromResult<IReadOnlyDictionary<long, long>>(result);
        return Task.FromResult<IReadOnlyDictionary<long, long>>(Read(c =>
        {
            using var cmd = c.CreateCommand();
            AddInParameters(cmd, "p", playerRefs.Distinct().Cast<object>(), out string list);
            cmd.Parameters.AddWithValue("$s", board.StatisticId);
            cmd.Parameters.AddWithValue("$v", board.Version);
            cmd.CommandText = $"SELECT player_ref, score FROM game_entries WHERE statistic_id = $s AND version = $v AND player_ref IN ({list})";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                result[r.GetInt64(0)] = r.GetInt64(1);
            return result;
        }));
    }

    public Task<int> PruneGamesAsync(DateTimeOffset now)
    {
        // First, so that no finish is answered from memory for a game the database is removing.
        _handedOut.ForgetExpired(now);
        return PruneGameRowsAsync(now);
    }

    private Task<int> PruneGameRowsAsync(DateTimeOffset now) => Write(c =>
    {
        // Expired games that a board entry points to stay. One call removes at most 10000 rows,
        // which bounds the time the writer is held, so a result of 10000 can mean that more are
        // waiting. The limit sits in the subquery because SQLite accepts one directly on DELETE
        // only when built with that option.
        using var cmd = Command(c,
            "DELETE FROM games WHERE game_id IN (SELECT game_id FROM games WHERE expires <= $now " +
            "AND NOT EXISTS (SELECT 1 FROM game_entries e WHERE e.game_id = games.game_id) LIMIT 10000)",
            ("$now", ToMs(now)));
        return cmd.ExecuteNonQuery();
    });

    /// <summary>
    /// Reads the columns of GameColumns starting at the given position. GameLookup.Find maps the
    /// same columns through the raw interface, so a change to one must be made in the other.
    /// </summary>
    private static GameRecord ReadGame(SqliteDataReader r, int at) => new(
        r.GetString(at), r.GetString(at + 1), r.GetInt64(at + 2), unchecked((ulong)r.GetInt64(at + 3)),
        DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(at + 4)), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(at + 5)),
        r.IsDBNull(at + 6) ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(at + 6)),
        r.IsDBNull(at + 7) ? null : r.GetInt32(at + 7),
        r.IsDBNull(at + 8) ? null : r.GetString(at + 8));
}
