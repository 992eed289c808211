/*
 * Compares the JSON text written through the registered type information in Json.Options with the
 * text a reflection-based resolver writes for the same record. The samples come from Records, and
 * each is also read back and written again, so a member lost in either direction changes the text.
 * A last test covers a type that has no registered shape.
 */
using System;
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Loom;
using Loom.Backend;
using Xunit;
using Tessaloom.Game.Board;

namespace Tessaloom.Tests.Board
{
    /// <summary>
    /// The generated record shapes write exactly what the reflection-based writer wrote before them
    /// (names, order, text), and read it back; the native build has only the generated ones.
    /// </summary>
    public class RecordJsonTests
    {
        static GameData Game()
        {
            // The two cells sit in opposite corners of the array, so swapped rows and columns
            // would change the text.
            var map = new MapData();
            map.data[7][0] = 3;
            map.data[0][7] = 5;
            var tray = new BlockLoaderData();
            tray.blockDatas.Add(BlockMatrixData.B9);
            tray.blockColors.Add(2);
            tray.blockVisible.Add(true);
            // A new GameData starts with a saveMeCount of 1. Setting 0 means that a count lost on
            // reading would come back as 1 and show up in the second comparison.
            return new GameData(map, tray, 40) { saveMeCount = 0 };
        }

        /// <summary>
        /// The samples include quotes, non-ASCII letters and a null name, where escaping and null
        /// handling could differ between the two writers.
        /// </summary>
        public static IEnumerable<object[]> Records => new[]
        {
            new object[] { Game() },
            new object[] { Game().mapData },
            new object[] { Game().blocksData },
            new object[] { new BackendError { Error = "NotAuthenticated", ErrorMessage = "the ticket \"x\" is not valid – früh", HttpStatus = 401, ErrorCode = 2001 } },
            new object[] { new UpdatePlayerStatisticsResult { Statistics = { new StatisticValue { StatisticName = "score_daily", Version = 3, Value = 120 } } } },
            new object[] { new UpdateUserTitleDisplayNameResult { DisplayName = "Zoë" } },
            new object[] { new GetLeaderboardResult { Version = 2, Leaderboard = { new PlayerLeaderboardEntry { DisplayName = null, PlayerId = "p1", Position = 0, StatValue = 9 } } } },
            new object[] { new UnlinkGameServiceAccountResult() },
        };

        [Theory]
        [MemberData(nameof(Records))]
        public void GeneratedShapesWriteWhatReflectionWroteAndReadItBack(object record)
        {
            // Copies the options and replaces only the resolver, so naming, escaping and null
            // rules are the same on both sides and a difference can come only from the type
            // shapes.
            var reflection = new JsonSerializerOptions(Json.Options) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
            string expected = JsonSerializer.Serialize(record, record.GetType(), reflection);
            var info = Json.Options.GetTypeInfo(record.GetType());
            Assert.IsNotType<DefaultJsonTypeInfoResolver>(info.OriginatingResolver);
            string written = JsonSerializer.Serialize(record, info);
            Assert.Equal(expected, written);
            var back = JsonSerializer.Deserialize(written, info);
            // Comparing text avoids the need for value equality on the record types.
            Assert.Equal(expected, JsonSerializer.Serialize(back, info));
        }

        /// <summary>
        /// Stays out of the registered contexts on purpose: registering it would break the test
        /// below.
        /// </summary>
        sealed class Unregistered { public int x = 0; }

        [Fact]
        public void ATypeNoContextKnowsIsRefusedAsUnreadable()
        {
            // An unknown type must be reported through the false result and an error naming the
            // type, not through an exception.
            Assert.False(Json.TryFromJson<Unregistered>("{\"x\":1}", out _, out var error));
            Assert.Contains(nameof(Unregistered), error);
        }
    }
}
