/*
 * Stores games from their start to their removal and links finished ones to the leaderboard
 * entries they earned. InsertGameAsync writes an open game, FinishGameAsync closes it once and
 * writes links to game_entries, and PruneGamesAsync deletes expired games that no entry links to.
 * A link carries its game's score, and it counts as current only while statistic_values still
 * holds that same value. A score must therefore be stored as a statistic before its game is
 * finished, or no link is made.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using Npgsql;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend.Scale;

public sealed partial class PostgresBackendStore
{
    /// <summary>
    /// ReadGame reads these nine columns by position, 0 to 8, so both must change together. A query
    /// that uses them must name the games table g.
    /// </summary>
    private const string GameColumns = "g.game_id, g.title_id, g.player_ref, g.seed, g.created, g.expires, g.finished, g.score, g.moves";

    public Task InsertGameAsync(GameRecord game) => WriteAsync(async c =>
    {
        // finished, score and moves are not set here; a null finished is what FinishGameAsync
        // takes as an open game.
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO games (game_id, title_id, player_ref, seed, created, expires) VALUES ($1, $2, $3, $4, $5, $6)", c);
        cmd.Parameters.AddWithValue(game.GameId);
        cmd.Parameters.AddWithValue(game.TitleId);
        cmd.Parameters.AddWithValue(game.PlayerRef);
        // The seed is unsigned but bigint is signed, so its bits are kept and the number may turn
        // negative: ulong.MaxValue is stored as -1, and ReadGame casts it back.
        cmd.Parameters.AddWithValue(unchecked((long)game.Seed));
        cmd.Parameters.AddWithValue(ToMs(game.Created));
        cmd.Parameters.AddWithValue(ToMs(game.Expires));
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    });

    /// <summary>
    /// Finds a game in any state, finished or expired too, so the caller has to check both. Null
    /// means there is no such id.
    /// </summary>
    public Task<GameRecord?> FindGameAsync(string gameId) => WriteAsync(async c =>
    {
        await using var cmd = new NpgsqlCommand($"SELECT {GameColumns} FROM games g WHERE g.game_id = $1", c);
        cmd.Parameters.AddWithValue(gameId);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? ReadGame(r) : null;
    });

    /// <summary>
    /// The mark and the links in one transaction. A link is written only where the entry holds the
    /// game's score, checked under the entry's row lock, so a post of another instance that beats the
    /// score meanwhile leaves no link to a game that no longer stands.
    /// </summary>
    public Task<bool> FinishGameAsync(string gameId, long playerRef, int score, string? moves, DateTimeOffset finished, IReadOnlyList<GameBoard> boards) =>
        InTransactionAsync(async (c, tx) =>
        {
            // The condition on finished lets a game be closed only once: of two calls at the same
            // time, the second waits for the row and then matches nothing. An unknown game or one
            // of another player matches nothing either. Expiry is not checked here.
            await using (var mark = new NpgsqlCommand(
                "UPDATE games SET finished = $1, score = $2, moves = $3 WHERE game_id = $4 AND player_ref = $5 AND finished IS NULL", c, tx))
            {
                mark.Parameters.AddWithValue(ToMs(finished));
                mark.Parameters.AddWithValue(score);
                // The type is named because DBNull alone does not tell which type the parameter
                // has.
                mark.Parameters.Add(new NpgsqlParameter { Value = (object?)moves ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
                mark.Parameters.AddWithValue(gameId);
                mark.Parameters.AddWithValue(playerRef);
                if (await mark.ExecuteNonQueryAsync().ConfigureAwait(false) == 0)
                    return false;
            }
            // Without boards there is nothing to link, and the mark alone is the whole result.
            if (boards.Count == 0)
                return true;
            // The two arrays are unnested side by side into pairs: ids {7, 9} with versions {0, 3}
            // give the boards (7, 0) and (9, 3). An existing link is replaced only by a higher
            // score, so an equal one keeps the game that got there first.
            await using var link = new NpgsqlCommand(
                "INSERT INTO game_entries (statistic_id, version, player_ref, game_id, score) " +
                "SELECT v.statistic_id, v.version, v.player_ref, $4, $5 FROM statistic_values v " +
                "JOIN unnest($1::bigint[], $2::integer[]) AS b (s, ver) ON v.statistic_id = b.s AND v.version = b.ver " +
                "WHERE v.player_ref = $3 AND v.value = $5 " +
                "ORDER BY v.statistic_id, v.version FOR SHARE OF v " +
                "ON CONFLICT (statistic_id, version, player_ref) DO UPDATE SET game_id = EXCLUDED.game_id, score = EXCLUDED.score " +
                "WHERE game_entries.score < EXCLUDED.score", c, tx);
            link.Parameters.AddWithValue(boards.Select(b => b.StatisticId).ToArray());
            link.Parameters.AddWithValue(boards.Select(b => b.Version).ToArray());
            link.Parameters.AddWithValue(playerRef);
            link.Parameters.AddWithValue(gameId);
            link.Parameters.AddWithValue(score);
            await link.ExecuteNonQueryAsync().ConfigureAwait(false);
            // True says that the game was marked, even if no entry held the score and no link was
            // written.
            return true;
        });

    public Task<EntryGame?> FindEntryGameAsync(string titleId, string playerId, GameBoard board) => WriteAsync(async c =>
    {
        // The join on sv.value = e.score hides a link whose entry has moved on to another value
        // since, so the caller gets null rather than a game that does not explain the score shown.
        await using var cmd = new NpgsqlCommand(
            $"SELECT {GameColumns}, p.player_id, p.display_name FROM players p " +
            "JOIN game_entries e ON e.player_ref = p.id AND e.statistic_id = $1 AND e.version = $2 " +
            "JOIN statistic_values sv ON sv.statistic_id = e.statistic_id AND sv.version = e.version AND sv.player_ref = e.player_ref AND sv.value = e.score " +
            "JOIN games g ON g.game_id = e.game_id " +
            "WHERE p.title_id = $3 AND p.player_id = $4", c);
        cmd.Parameters.AddWithValue(board.StatisticId);
        cmd.Parameters.AddWithValue(board.Version);
        cmd.Parameters.AddWithValue(titleId);
        cmd.Parameters.AddWithValue(playerId);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false))
            return null;
        // The player's id and display name follow the nine game columns, hence positions 9 and 10.
        return new EntryGame(ReadGame(r), r.GetString(9), r.IsDBNull(10) ? null : r.GetString(10));
    });

    public async Task<IReadOnlyDictionary<long, long>> LinkedScoresAsync(GameBoard board, IReadOnlyCollection<long> playerRefs)
    {
        var result = new Dictionary<long, long>();
        // With no players to look up, the empty result is returned without a query.
        if (playerRefs.Count == 0)
            return result;
        return await WriteAsync(async c =>
        {
            // The score is the link's own and is not compared with the stored value, as
            // FindEntryGameAsync does. Players without a link are missing from the result.
            await using var cmd = new NpgsqlCommand(
                "SELECT player_ref, score FROM game_entries WHERE statistic_id = $1 AND version = $2 AND player_ref = ANY($3)", c);
            cmd.Parameters.AddWithValue(board.StatisticId);
            cmd.Parameters.AddWithValue(board.Version);
            cmd.Parameters.AddWithValue(playerRefs.Distinct().ToArray());
            await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            while (await r.ReadAsync().ConfigureAwait(false))
                result[r.GetInt64(0)] = r.GetInt32(1);
            return (IReadOnlyDictionary<long, long>)result;
        }).ConfigureAwait(false);
    }

    public Task<int> PruneGamesAsync(DateTimeOffset now) => WriteAsync(async c =>
    {
        // A game that expires exactly now is included, and a linked one stays however old it is.
        // One call deletes at most 10000 games, which keeps the statement short; a result of 10000
        // means that more may be waiting.
        await using var cmd = new NpgsqlCommand(
            "DELETE FROM games WHERE game_id IN (SELECT g.game_id FROM games g WHERE g.expires <= $1 " +
            "AND NOT EXISTS (SELECT 1 FROM game_entries e WHERE e.game_id = g.game_id) LIMIT 10000)", c);
        cmd.Parameters.AddWithValue(ToMs(now));
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    });

    /// <summary>
    /// Columns 6 to 8 are null for an open game. Moves can be null for a finished one too, so only
    /// finished tells the two apart.
    /// </summary>
    private static GameRecord ReadGame(NpgsqlDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetInt64(2), unchecked((ulong)r.GetInt64(3)),
        DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4)), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(5)),
        r.IsDBNull(6) ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(6)),
        r.IsDBNull(7) ? null : r.GetInt32(7),
        r.IsDBNull(8) ? null : r.GetString(8));
}
