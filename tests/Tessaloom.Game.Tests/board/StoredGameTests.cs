/*
 * Covers what the game keeps between runs through DataManager: the saved game as JSON text, the
 * tutorial step and the best score. DataManager is static and works on the preferences of the
 * current Engine, so each test that stores something creates an engine first and can look at the
 * same values through e.Prefs. Example and ExampleRecord describe one game as text and as an
 * object, and the failure tests derive damaged texts from Example. A text that can't be played
 * must load as null, with one logged error unless it is shorter than two characters.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Loom;
using Xunit;
using Tessaloom.Game.Board;

namespace Tessaloom.Tests.Board
{
    public class StoredGameTests
    {
        /// <summary>
        /// The last array is the bottom row of the board, so the 3 is the red cell in column 0, row
        /// 0. Other tests edit this text with Replace, so changing its layout can leave their
        /// search strings without a match.
        /// </summary>
        const string Example = "{\"mapData\":{\"data\":[[-1,-1,-1,-1,-1,-1,-1,-1],[-1,-1,-1,-1,-1,-1,-1,-1],[-1,-1,-1,-1,-1,-1,-1,-1],[-1,-1,-1,-1,-1,-1,-1,-1],[-1,-1,-1,-1,-1,-1,-1,-1],[-1,-1,-1,-1,-1,-1,-1,-1],[-1,-1,-1,-1,-1,-1,-1,-1],[3,-1,-1,-1,-1,-1,-1,-1]]},\"blocksData\":{\"blockDatas\":[[0,0,0,0,1,0,0,0,0],[0,0,0,1,1,1,0,0,0],[1,1,1,1,1,1,1,1,1]],\"blockColors\":[5,0,2],\"blockVisible\":[true,false,true]},\"score\":12,\"saveMeCount\":1}";

        static GameData ExampleRecord()
        {
            var map = new MapData();
            map.data[7][0] = (int)Const.Cell.Color.Red;
            var tray = new BlockLoaderData();
            tray.blockDatas.AddRange(new[] { BlockMatrixData.B1_i, BlockMatrixData.B3_h, BlockMatrixData.B9 });
            tray.blockColors.AddRange(new[] { 5, 0, 2 });
            tray.blockVisible.AddRange(new[] { true, false, true });
            // The save-me count is not set here, yet Example contains 1: that is the value a new
            // record starts with.
            return new GameData(map, tray, 12);
        }

        [Fact]
        public void TheStoredTextIsCompactWithMembersInFieldOrder()
        {
            Assert.Equal(Example, Json.ToJson(ExampleRecord()));
        }

        [Fact]
        public void StoringAndLoadingGivesTheSameRecordAndAnEraseGivesNone()
        {
            using var e = new Engine(new EngineOptions());
            e.Log.WriteToConsole = false;
            var g = ExampleRecord();
            // Uses 0 because 1 is the default: a count that was not stored would come back as 1
            // and go unnoticed if the test used 1.
            g.saveMeCount = 0;
            DataManager.SaveGameData(g);
            var back = DataManager.LoadGameData();
            Assert.Equal(Json.ToJson(g), Json.ToJson(back));
            Assert.Equal(0, back.saveMeCount);
            // Saving null is how a game is erased. It leaves an empty string under the key, which
            // then loads as no game without an error message.
            DataManager.SaveGameData(null);
            Assert.Equal("", e.Prefs.GetString(DataManager.GAME_DATA_KEY));
            Assert.Null(DataManager.LoadGameData());
            Assert.DoesNotContain(e.Log.Messages(), m => m.StartsWith("Data not match"));
        }

        [Theory]
        [InlineData(",\"extra\":{\"deep\":[1,2,3]}}", 1)]
        [InlineData(",\"saveMeCount\":0}", 0)]
        public void UnknownMembersAreSkippedAndAMissingSaveMeCountGivesOne(string tail, int expected)
        {
            using var e = new Engine(new EngineOptions());
            // Removes the closing brace together with the count, so each tail has to bring its own
            // brace to make the text valid JSON again.
            var withoutCount = Example.Replace(",\"saveMeCount\":1}", "");
            e.Prefs.SetString(DataManager.GAME_DATA_KEY, withoutCount + tail);
            var g = DataManager.LoadGameData();
            Assert.NotNull(g);
            Assert.Equal(expected, g.saveMeCount);
            Assert.Equal(12, g.score);
        }

        /// <summary>
        /// Lengths 0 and 1 count as nothing stored, so even the malformed "{" must not be logged.
        /// </summary>
        [Theory]
        [InlineData("")]
        [InlineData("{")]
        public void TextShorterThanTwoCharactersIsNoGameSilently(string text)
        {
            using var e = new Engine(new EngineOptions());
            e.Log.WriteToConsole = false;
            e.Prefs.SetString(DataManager.GAME_DATA_KEY, text);
            Assert.Null(DataManager.LoadGameData());
            Assert.Empty(e.Log.Messages());
        }

        /// <summary>
        /// Each entry damages one thing and names the text expected in the log. An empty reason
        /// matches any message, so for those two only the prefix and the single error are checked.
        /// Replace returns the text unchanged when nothing matches, and the record would then load
        /// and fail the test, so a stale search string doesn't pass silently.
        /// </summary>
        public static IEnumerable<object[]> Broken => new[]
        {
            new object[] { "{\"score\":5}", "no board" },
            new object[] { Example.Replace("\"blocksData\":{\"blockDatas\":[[0,0,0,0,1,0,0,0,0],[0,0,0,1,1,1,0,0,0],[1,1,1,1,1,1,1,1,1]],\"blockColors\":[5,0,2],\"blockVisible\":[true,false,true]},", ""), "no tray" },
            new object[] { Example.Replace("[3,-1,-1,-1,-1,-1,-1,-1]]", "[3,-1]]"), "fewer than 8 cells" },
            new object[] { Example.Replace("\"blockColors\":[5,0,2]", "\"blockColors\":[5,0]"), "fewer than 3 slots" },
            new object[] { Example.Replace("[3,-1,-1", "[9,-1,-1"), "unknown colour 9" },
            new object[] { Example.Replace("[1,1,1,1,1,1,1,1,1]", "[1,1,1,1]"), "no block shape" },
            new object[] { Example.Replace("\"score\":12", "\"score\":\"twelve\""), "" },
            new object[] { "not json at all", "" },
        };

        [Theory]
        [MemberData(nameof(Broken))]
        public void ARecordThatCannotBePlayedIsLoggedAndCountsAsNone(string text, string reason)
        {
            using var e = new Engine(new EngineOptions());
            e.Log.WriteToConsole = false;
            e.Prefs.SetString(DataManager.GAME_DATA_KEY, text);
            Assert.Null(DataManager.LoadGameData());
            // Exactly one error is allowed, so a failure must not be reported a second time
            // further up.
            var line = Assert.Single(e.Log.Messages(LogLevel.Error));
            Assert.StartsWith("Data not match: ", line);
            Assert.Contains(reason, line);
            Assert.Equal(text, e.Prefs.GetString(DataManager.GAME_DATA_KEY)); // left untouched
        }

        [Fact]
        public void ManyMutatedAndTruncatedRecordsNeverThrow()
        {
            using var e = new Engine(new EngineOptions());
            e.Log.WriteToConsole = false;
            // The fixed seed gives the same variants in each run, so a failing one can be found
            // again.
            var rnd = new Random(17);
            var variants = new List<string>();
            // Starts with the empty text and grows by three characters, so cuts fall inside names,
            // numbers and arrays.
            for (int cut = 0; cut < Example.Length; cut += 3) variants.Add(Example.Substring(0, cut));
            var alphabet = "{}[]\",:-0123456789tfn ex";
            for (int i = 0; i < 1500; i++)
            {
                var chars = Example.ToCharArray();
                // One to four positions are changed. The same position may be hit twice or receive
                // the character it already had, so a variant can still be a valid record.
                int flips = 1 + rnd.Next(4);
                for (int k = 0; k < flips; k++) chars[rnd.Next(chars.Length)] = alphabet[rnd.Next(alphabet.Length)];
                variants.Add(new string(chars));
            }
            // This number is one above int.MaxValue and tests overflow while parsing. The next two
            // put null where a row and a shape are expected.
            variants.Add(Example.Replace("-1", "2147483648"));
            variants.Add(Example.Replace("[[-1", "[null,[-1"));
            variants.Add(Example.Replace("\"blockDatas\":[", "\"blockDatas\":[null,"));
            int valid = 0;
            foreach (var v in variants)
            {
                e.Prefs.SetString(DataManager.GAME_DATA_KEY, v);
                var g = DataManager.LoadGameData();
                if (g != null)
                {
                    valid++;
                    // Validate returns null when it finds no problem. A mutated record may load,
                    // but only if it passes the same check again.
                    Assert.Null(GameLoader.Validate(g));
                }
            }
            // Needs at least one loaded and one refused variant, otherwise the loop would have
            // tested only one of the two outcomes.
            Assert.InRange(valid, 1, variants.Count - 1);
        }

        [Fact]
        public void TheTopRowOfTheScreenIsTheFirstArray()
        {
            using var f = new BoardFixture();
            // Map text and stored data both start with the top row, but the map itself counts rows
            // from the bottom. The 1 is therefore map[7].a[0] and data[0][0], and the 5 is
            // map[0].a[7] and data[7][7].
            var map = f.Map("1.......", "........", "........", "........", "........", "........", "........", ".......5");
            var data = GameLoader.BuildMapData(map);
            Assert.Equal(1, data.data[0][0]);
            Assert.Equal(5, data.data[7][7]);
            // Of the 64 slots two are filled, and the other 62 are stored as -1.
            Assert.Equal(62, data.data.SelectMany(r => r).Count(v => v == -1));
            map[7].a[0].HintCrush(Const.Cell.Color.Yellow, null); // a hover tint is not stored
            Assert.Equal(1, GameLoader.BuildMapData(map).data[0][0]);
        }

        [Fact]
        public void TheTutorialStepIsKeptAndFlushed()
        {
            using var e = new Engine(new EngineOptions());
            Assert.Equal(0, DataManager.GetTutorialCurrentStep());
            // The counter is read after the first lookup, so the check below measures just the
            // flush made by SaveTutorialStep.
            int saves = e.Prefs.SaveCount;
            DataManager.SaveTutorialStep(2);
            Assert.Equal(2, DataManager.GetTutorialCurrentStep());
            Assert.Equal(saves + 1, e.Prefs.SaveCount);
        }

        /// <summary>
        /// Only a higher score is an update: an equal 50 returns false, keeps the value and causes
        /// no flush.
        /// </summary>
        [Theory]
        [InlineData(0, 0, false, 0)]
        [InlineData(50, 50, false, 50)]
        [InlineData(50, 80, true, 80)]
        [InlineData(50, 20, false, 50)]
        public void TheBestScoreOnlyGrowsAndIsFlushedWhenItDoes(int stored, int score, bool updated, int after)
        {
            using var e = new Engine(new EngineOptions());
            // For 0 the key is left unset, so that case also covers a player without a stored
            // score.
            if (stored > 0) e.Prefs.SetInt(DataManager.HIGH_SCORE_KEY, stored);
            int saves = e.Prefs.SaveCount;
            Assert.Equal(updated, DataManager.UpdateHighScore(score));
            Assert.Equal(after, DataManager.GetHighScrore());
            Assert.Equal(saves + (updated ? 1 : 0), e.Prefs.SaveCount);
        }
    }
}
