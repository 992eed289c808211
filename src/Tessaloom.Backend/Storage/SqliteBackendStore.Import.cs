/*
 * Fills a title's leaderboard with generated players, each holding one value of a chosen
 * statistic. The definition and its version are settled before the write starts; then a single
 * Write delegate runs two prepared inserts per player, joined by the row id SQLite gave the first.
 * The caller supplies the values through a function of the player's index, which is called on the
 * writer while the write is open, so it should be quick.
 */
using System;
using System.Security.Cryptography;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend.Storage;

public sealed partial class SqliteBackendStore : IPlayerImport
{
    /// <summary>
    /// Creates <paramref name="count"/> players of a title, each with one value of a statistic in its
    /// current version, in one transaction: for moving a leaderboard over from elsewhere and for load
    /// tests. Device ids are random, so the players cannot log in. Returns the number of players made.
    /// </summary>
    public Task<int> ImportPlayersWithStatisticAsync(string titleId, string statisticName, int count, Func<int, int> valueOf, DateTimeOffset now)
    {
        // An unknown title and an unknown statistic end in the same exception. The method is not
        // async, so it is thrown straight to the caller and not through the task.
        StatisticDefinition definition = Array.Find(_statistics.TryGetValue(titleId, out var defs) ? defs : Array.Empty<StatisticDefinition>(), d => d.Name == statisticName)
                         ?? throw new ArgumentException($"Title '{titleId}' has no statistic '{statisticName}'.", nameof(statisticName));
        // Taken once, so all values land in the same version however long the import runs.
        int version = definition.VersionAt(now);
        return Write(c =>
        {
            using var player = c.CreateCommand();
            player.CommandText = "INSERT INTO players (title_id, player_id, device_hash, created) VALUES ($t, $p, $d, $now)";
            var pT = player.Parameters.Add("$t", SqliteType.Text);
            var pP = player.Parameters.Add("$p", SqliteType.Text);
            var pD = player.Parameters.Add("$d", SqliteType.Blob);
            var pNow = player.Parameters.Add("$now", SqliteType.Integer);
            player.Prepare();

            using var value = c.CreateCommand();
            value.CommandText = "INSERT INTO statistic_values (statistic_id, version, player_ref, value, seq, updated) VALUES ($s, $v, $p, $val, $seq, $now)";
            var vS = value.Parameters.Add("$s", SqliteType.Integer);
            var vV = value.Parameters.Add("$v", SqliteType.Integer);
            var vP = value.Parameters.Add("$p", SqliteType.Integer);
            var vVal = value.Parameters.Add("$val", SqliteType.Integer);
            var vSeq = value.Parameters.Add("$seq", SqliteType.Integer);
            var vNow = value.Parameters.Add("$now", SqliteType.Integer);
            value.Prepare();

            using var lastId = c.CreateCommand();
            lastId.CommandText = "SELECT last_insert_rowid()";
            lastId.Prepare();

            long ms = ToMs(now);
            // What is the same for all rows is set once here; the loop changes only the hash, the
            // ids, the value and the seq.
            pT.Value = titleId;
            pNow.Value = ms;
            vS.Value = definition.Id;
            vV.Value = version;
            vNow.Value = ms;
            var hash = new byte[32];
            for (int i = 0; i < count; i++)
            {
                // The one buffer can be refilled each round because the insert that uses it has
                // run by then.
                RandomNumberGenerator.Fill(hash);
                pD.Value = hash;
                pP.Value = NewPlayerId();
                // A plain INSERT: a clash of ids throws and ends the import, whereas
                // GetOrCreatePlayerAsync would draw another id.
                player.ExecuteNonQuery();
                // Must be read straight after the player's insert, before the next insert on this
                // connection can change it.
                vP.Value = (long)lastId.ExecuteScalar()!;
                vVal.Value = (long)valueOf(i);
                vSeq.Value = NextSeq();
                value.ExecuteNonQuery();
            }
            return count;
        });
    }
}
