using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend.Storage;

public sealed partial class SqliteBackendStore
{
    private const string GameColumns = "game_id, title_id, player_ref, seed, created, expires, finished, score, moves";

    public Task InsertGameAsync(GameRecord game) => Write(c =>
    {
        using var cmd = Command(c,
            "INSERT INTO games (game_id, title_id, player_ref, seed, created, expires) VALUES ($g, $t, $p, $s, $c, $e)",
            ("$g", game.GameId), ("$t", game.TitleId), ("$p", game.PlayerRef), ("$s", unchecked((long)game.Seed)),
            ("$c", ToMs(game.Created)), ("$e", ToMs(game.Expires)));
        return cmd.ExecuteNonQuery();
    });

    public Task<GameRecord?> FindGameAsync(string gameId) => Task.FromResult(Read(c =>
    {
        using var cmd = Command(c, $"SELECT {GameColumns} FROM games WHERE game_id = $g", ("$g", gameId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadGame(r, 0) : null;
    }));

    public Task<bool> FinishGameAsync(string gameId, long playerRef, int score, string moves, DateTimeOffset finished, IReadOnlyList<GameBoard> boards) => Write(c =>
    {
        using (var mark = Command(c,
            "UPDATE games SET finished = $f, score = $score, moves = $m WHERE game_id = $g AND player_ref = $p AND finished IS NULL",
            ("$f", ToMs(finished)), ("$score", score), ("$m", moves), ("$g", gameId), ("$p", playerRef)))
        {
            if (mark.ExecuteNonQuery() == 0)
                return false;
        }
        using var link = Command(c,
            "INSERT INTO game_entries (statistic_id, version, player_ref, game_id, score) " +
            "SELECT $s, $v, $p, $g, $score WHERE EXISTS (SELECT 1 FROM statistic_values WHERE statistic_id = $s AND version = $v AND player_ref = $p AND value = $score) " +
            "ON CONFLICT (statistic_id, version, player_ref) DO UPDATE SET game_id = excluded.game_id, score = excluded.score " +
            "WHERE game_entries.score < excluded.score",
            ("$p", playerRef), ("$g", gameId), ("$score", score));
        var s = link.Parameters.Add("$s", SqliteType.Integer);
        var v = link.Parameters.Add("$v", SqliteType.Integer);
        foreach (GameBoard b in boards)
        {
            s.Value = b.StatisticId;
            v.Value = b.Version;
            link.ExecuteNonQuery();
        }
        return true;
    });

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
        return r.Read() ? new EntryGame(ReadGame(r, 0), r.GetString(9), r.IsDBNull(10) ? null : r.GetString(10)) : null;
    }));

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

    public Task<int> PruneGamesAsync(DateTimeOffset now) => Write(c =>
    {
        using var cmd = Command(c,
            "DELETE FROM games WHERE game_id IN (SELECT game_id FROM games WHERE expires <= $now " +
            "AND NOT EXISTS (SELECT 1 FROM game_entries e WHERE e.game_id = games.game_id) LIMIT 10000)",
            ("$now", ToMs(now)));
        return cmd.ExecuteNonQuery();
    });

    private static GameRecord ReadGame(SqliteDataReader r, int at) => new(
        r.GetString(at), r.GetString(at + 1), r.GetInt64(at + 2), unchecked((ulong)r.GetInt64(at + 3)),
        DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(at + 4)), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(at + 5)),
        r.IsDBNull(at + 6) ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(at + 6)),
        r.IsDBNull(at + 7) ? null : r.GetInt32(at + 7),
        r.IsDBNull(at + 8) ? null : r.GetString(at + 8));
}
