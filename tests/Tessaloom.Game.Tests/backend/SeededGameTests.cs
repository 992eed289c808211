using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Korvel.Playfab;
using Loom;
using Loom.Backend;
using Tessaloom.Game.Backend;
using Tessaloom.Game.Board;
using Tessaloom.Rules;
using Xunit;

namespace Tessaloom.Tests.Online
{
    /// <summary>
    /// Seeded games on the real game screen: the tray drawn from the seed, the moves recorded, the record kept
    /// beside the stored game, the finished game sent from the queue file, and the direct post for games the
    /// service cannot replay.
    /// </summary>
    public class SeededGameTests
    {
        /// <summary>
        /// Each call gives a new device, and so a new player. A test that restarts the game must
        /// call this once and hand the same value to each rig, or the second run would log in as
        /// somebody else.
        /// </summary>
        static string Device() => "device-" + Guid.NewGuid().ToString("N");

        /// <summary>A run that is logged in and holds a full stock of seeds before the game screen opens.</summary>
        static SeededGameRig Online(LiveService service, SeededGamesStandIn standIn, string folder, string device, int seed = 3, bool ads = false)
        {
            // the service's seeds expire by the service's clock; the player's clock agrees with it
            var rig = new SeededGameRig(folder, device, service.Address, standIn, openGame: false, seed: seed, ads: ads, clock: standIn.PassOn ? new ClockOf(service.Clock) : null);
            // The wait has to come before OpenGame, because a new game takes its seed from the
            // stock as the screen opens. With no seed there it would start unseeded and Play would
            // be null.
            rig.MustReach(() => rig.Verified.Stock().Count == VerifiedGames.StockSize, "a full seed stock");
            rig.OpenGame();
            return rig;
        }

        /// <summary>
        /// The score is reached in two ways that do not share a run: the HUD counts it while the
        /// screen is played, and RulesGame.Replay counts it again from the seed and the moves that
        /// were sent. A move recorded wrongly, or a shape drawn out of order, would set the two
        /// apart.
        /// </summary>
        [Fact]
        public void AGamePlayedToItsEndIsReplayedToTheScoreOnTheHud()
        {
            using var service = LiveService.StartNew();
            var standIn = new SeededGamesStandIn();
            string folder = SeededGameRig.NewFolder();
            try
            {
                using var rig = Online(service, standIn, folder, Device());
                var play = rig.Play;
                Assert.NotNull(play);
                // The seed leaves the stock as soon as its game starts, so a later game cannot be
                // played on it again.
                Assert.DoesNotContain(rig.Verified.Stock(), s => s.gameId == play.GameId);
                // the tray shows the seed's first three shapes
                var sequence = new ShapeSequence(standIn.SeedOf(play.GameId));
                // Next moves the sequence on, so the three calls, made from left to right, give
                // the first, second and third shape. The tray must hold them in that order.
                Assert.Equal(new[] { sequence.Next(), sequence.Next(), sequence.Next() }, rig.Screen.Tray.listBlocks.Select(b => ShapeCatalog.IndexOf(b.Data)));

                rig.PlayToTheEnd();
                // Read before the wait, because the awaited log line contains this number. If the
                // service's score differed, the wait itself would fail, before the comparisons
                // below.
                int hud = rig.Screen.Hud.curScoreValue;
                rig.MustReach(() => rig.Log.Contains("Game " + play.GameId + " verified: score " + hud), "the verified game");
                var accepted = Assert.Single(standIn.Accepted);
                Assert.Equal(play.GameId, accepted.gameId);
                Assert.True(MoveList.TryParse(accepted.moves, 5000, out var moves, out _));
                var replay = RulesGame.Replay(standIn.SeedOf(play.GameId), moves);
                Assert.True(replay.Ok);
                Assert.Equal(hud, replay.Score);
                // Guards against an empty success: a game that recorded nothing and scored nothing
                // would also pass the equality above, as 0 against 0.
                Assert.True(hud > 0);
                Assert.Null(play.Problem);
                // nothing waits, nothing posted directly, the record gone with the game
                Assert.Empty(rig.Verified.Queued());
                Assert.Equal(0, rig.Wire.Answered("statistics/update#\"score\""));
                Assert.False(rig.Prefs.HasKey(VerifiedGames.GAME_KEY));
                Assert.False(rig.Prefs.HasKey(VerifiedGames.ENDED_GAME_KEY));
                Assert.False(rig.Prefs.HasKey(DataManager.UNPOSTED_SCORE_KEY));
            }
            finally { SeededGameRig.RemoveFolder(folder); }
        }

        /// <summary>
        /// Against the service itself, with its boards taking replayed games only: the game reaches the boards
        /// through its moves, with the HUD's score; an unseeded game's direct post is refused and not kept.
        /// </summary>
        [Fact]
        public void TheServiceRanksThePlayedGameWithTheHudsScoreAndRefusesAnUnseededOne()
        {
            using var service = LiveService.StartNew(verifiedScores: true);
            var standIn = new SeededGamesStandIn { PassOn = true };
            string folder = SeededGameRig.NewFolder(), device = Device();
            try
            {
                using (var rig = Online(service, standIn, folder, device))
                {
                    string id = rig.Play.GameId;
                    rig.PlayToTheEnd();
                    int hud = rig.Screen.Hud.curScoreValue;
                    rig.MustReach(() => rig.Log.Contains("Game " + id + " verified: score " + hud), "the verified game");
                    Assert.True(hud > 0);
                    // Logging in with the rig's device gives a ticket for the same player, so the
                    // boards are read as that player's own values.
                    string ticket = service.Login(device);
                    // The device is new and has finished one game, so all three boards must show
                    // exactly that game's score.
                    foreach (var board in new[] { "score", "score_daily", "score_weekly" }) Assert.Equal(hud, service.ValueOf(ticket, board));
                    Assert.Equal(0, rig.Wire.Answered("statistics/update#\"score\""));
                }
                // a stored game from before seeds: it plays, and its score is refused by the boards
                var prefs = new PreferenceStore(Path.Combine(folder, "prefs.json"), new Logger { WriteToConsole = false });
                // Written after the first rig is disposed, so that run cannot save over it. The
                // finished game took its record with it, so this stored game has none and opens
                // with Play null, even though Online has filled the stock with seeds.
                prefs.SetString(DataManager.GAME_DATA_KEY, Json.ToJson(new GameData(new MapData(), OldTray(), 0)));
                prefs.Save();
                using (var old = Online(service, standIn, folder, device))
                {
                    Assert.Null(old.Play);
                    old.PlayToTheEnd();
                    old.MustReach(() => old.Log.Contains("is not ranked (the service ranks replayed games only)"), "the refused post");
                    // Steps on after the refusal is logged, so that a score put aside for a later
                    // try would have shown up under the key by the time it is looked for.
                    old.Screen.Host.Step(2);
                    Assert.False(old.Prefs.HasKey(DataManager.UNPOSTED_SCORE_KEY));
                }
            }
            finally { SeededGameRig.RemoveFolder(folder); }
        }

        /// <summary>
        /// Builds a tray of three blocks by hand. The three lists run in parallel, entry i of each
        /// describing the same block, so each pass must add to all of them.
        /// </summary>
        static BlockLoaderData OldTray()
        {
            var tray = new BlockLoaderData();
            foreach (var shape in new[] { BlockMatrixData.B9, BlockMatrixData.B4_L, BlockMatrixData.B2_h })
            {
                tray.blockDatas.Add(shape);
                tray.blockColors.Add(1);
                tray.blockVisible.Add(true);
            }
            return tray;
        }

        /// <summary>
        /// The second run gets nothing from the first but the folder. The id, the moves so far and
        /// the place in the shape sequence must therefore all come back from the stored record, or
        /// the finished game would not be verified as one game.
        /// </summary>
        [Fact]
        public void AStoredGameResumesItsSequenceAndItsRecord()
        {
            using var service = LiveService.StartNew();
            var standIn = new SeededGamesStandIn();
            string folder = SeededGameRig.NewFolder(), device = Device();
            try
            {
                string gameId, movesBefore;
                using (var first = Online(service, standIn, folder, device))
                {
                    for (int i = 0; i < 7; i++) Assert.True(first.PlayOneMove());
                    gameId = first.Play.GameId;
                    // Kept as text so that the moves finally sent can be checked to begin with
                    // exactly these.
                    movesBefore = first.Play.ToRecord().moves;
                    first.Screen.Host.Pause(); // the window loses the focus: the game is stored
                }
                // A new PreferenceStore reads the file again, so this checks what the pause wrote
                // to disk and not what the first run held in memory.
                var kept = Json.FromJson<VerifiedGameRecord>(new PreferenceStore(Path.Combine(folder, "prefs.json"), new Logger { WriteToConsole = false }).GetString(VerifiedGames.GAME_KEY));
                Assert.Equal(gameId, kept.gameId);
                // Seven moves at three characters each make 21, with no separator between them.
                Assert.Equal(21, kept.moves.Length);
                // Three shapes fill the tray at the start and each placed block draws one more, so
                // seven moves bring the count to 10. A resumed sequence has to skip that many
                // shapes.
                Assert.Equal(3 + 7, kept.drawn);

                // another run, another engine seed: the tray continues the game's own sequence
                using var second = Online(service, standIn, folder, device, seed: 99);
                Assert.True(second.Log.Contains("Game " + gameId + " resumed after 7 moves"));
                Assert.Equal(gameId, second.Play.GameId);
                second.PlayToTheEnd();
                int hud = second.Screen.Hud.curScoreValue;
                second.MustReach(() => second.Log.Contains("Game " + gameId + " verified: score " + hud), "the resumed game verified");
                var accepted = Assert.Single(standIn.Accepted);
                Assert.StartsWith(movesBefore, accepted.moves);
                // StartsWith would also pass if the second run had added nothing, so the text must
                // have grown as well.
                Assert.True(accepted.moves.Length > movesBefore.Length);
                Assert.Equal(hud, accepted.score);
            }
            finally { SeededGameRig.RemoveFolder(folder); }
        }

        public static IEnumerable<object[]> RecordsThatDoNotFit => new[]
        {
            new object[] { "none", null },
            new object[] { "unreadable", "{\"gameId\":" },
            new object[] { "another board", "board" },
            new object[] { "moves the rules refuse", "{\"gameId\":\"game-x\",\"seed\":\"00000000000000ff\",\"drawn\":4,\"moves\":\"0770\"}" },
        };

        /// <summary>
        /// A stored game without its record (from an older version), or with one that does not describe it, loads
        /// and plays; at its end its score goes by the direct post and no finish is sent.
        /// </summary>
        [Theory]
        [MemberData(nameof(RecordsThatDoNotFit))]
        public void AStoredGameWithoutAFittingRecordPlaysOnAndPostsItsScore(string what, string record)
        {
            using var service = LiveService.StartNew();
            var standIn = new SeededGamesStandIn();
            string folder = SeededGameRig.NewFolder(), device = Device();
            try
            {
                // This run leaves a genuine stored game with a fitting record of four moves. Each
                // case then spoils one side of that pair, so the mismatch is the only thing out of
                // order.
                using (var first = Online(service, standIn, folder, device))
                {
                    for (int i = 0; i < 4; i++) Assert.True(first.PlayOneMove());
                    first.Screen.Host.Pause();
                }
                var prefs = new PreferenceStore(Path.Combine(folder, "prefs.json"), new Logger { WriteToConsole = false });
                // There are three ways to break the pair. Null removes the record, the word
                // "board" is a marker that keeps the record and changes the stored board, and any
                // other text replaces the record as it stands.
                if (record == null) prefs.DeleteKey(VerifiedGames.GAME_KEY);
                else if (record == "board")
                {
                    var game = Json.FromJson<GameData>(prefs.GetString(DataManager.GAME_DATA_KEY));
                    // Turns the cell to its opposite whatever the four moves left there: a cell at
                    // -1 becomes 2, and a cell at 2 becomes -1. Writing a fixed value could leave
                    // the board unchanged and the record still fitting.
                    game.mapData.data[0][0] = game.mapData.data[0][0] < 0 ? 2 : -1; // a cell the moves never filled or emptied
                    prefs.SetString(DataManager.GAME_DATA_KEY, Json.ToJson(game));
                }
                else prefs.SetString(VerifiedGames.GAME_KEY, record);
                // The edits must be on disk before the next rig opens, since that rig reads the
                // same prefs.json.
                prefs.Save();

                using var second = Online(service, standIn, folder, device);
                // Shows that the stored game really was loaded. Play alone would not tell which
                // game is on the screen.
                Assert.True(second.Log.Contains("GameData = {\"mapData\""), what + ": the stored game did not load");
                Assert.Null(second.Play);
                // A missing record is an accepted state and need not be logged as an error. One
                // that is present but does not fit must be, so that the loss of the seeded game
                // can be traced.
                if (record != null) Assert.NotEmpty(second.Log.Messages(LogLevel.Error));
                // Set up before the game is played out, because the post follows its end.
                second.Wire.Watch("statistics/update#\"score\"");
                second.PlayToTheEnd();
                int hud = second.Screen.Hud.curScoreValue;
                second.MustReach(() => second.Wire.Answered("statistics/update#\"score\"") == 1, what + ": the direct post");
                Assert.Equal(hud, service.ValueOf(service.Login(device), "score"));
                Assert.Empty(standIn.FinishRequests);
            }
            finally { SeededGameRig.RemoveFolder(folder); }
        }

        /// <summary>
        /// Five runs share one folder: one online to stock seeds, two offline that each leave a
        /// finished game in the queue, one online that sends both, and a last one that must find
        /// nothing to send.
        /// </summary>
        [Fact]
        public void FinishedGamesWaitOfflineAcrossRestartsAndGoOldestFirstEachOnce()
        {
            using var service = LiveService.StartNew();
            var standIn = new SeededGamesStandIn();
            string folder = SeededGameRig.NewFolder(), device = Device();
            try
            {
                using (var online = new SeededGameRig(folder, device, service.Address, standIn, openGame: false))
                    online.MustReach(() => online.Verified.Stock().Count == VerifiedGames.StockSize, "a full seed stock");

                // two offline runs, each a whole game on a seed from the stock
                var ended = new List<(string id, int score)>();
                for (int run = 0; run < 2; run++)
                {
                    // The null address is what makes the run offline. Its game still has a seed
                    // because the stock from the online run lies in the folder.
                    using var offline = new SeededGameRig(folder, device, null, standIn, seed: 10 + run);
                    Assert.NotNull(offline.Play);
                    offline.PlayToTheEnd();
                    ended.Add((offline.Play.GameId, offline.Screen.Hud.curScoreValue));
                    // The queue must grow from 1 to 2. If the second run wrote over the file
                    // instead of adding to it, the count would stay at 1 and the first game would
                    // be lost.
                    Assert.Equal(run + 1, offline.Verified.Queued().Count);
                }
                Assert.Empty(standIn.FinishRequests);
                Assert.True(File.Exists(Path.Combine(folder, VerifiedGames.QueueFileName)));

                using (var back = new SeededGameRig(folder, device, service.Address, standIn, openGame: false))
                {
                    back.MustReach(() => standIn.Accepted.Count == 2, "both games finished");
                    // A separate wait, because the service accepts a game before the answer has
                    // come back and taken it off the queue.
                    back.MustReach(() => back.Verified.Queued().Count == 0, "the queue emptied");
                    foreach (var (id, score) in ended) Assert.True(back.Log.Contains("Game " + id + " verified: score " + score));
                }
                // Comparing whole sequences checks order and number together: the ids must arrive
                // in the order the games ended, and a game sent twice would make the list too
                // long.
                Assert.Equal(ended.Select(e => e.id), standIn.FinishRequests);
                Assert.Equal(ended.Select(e => e.score), standIn.Accepted.Select(a => a.score));

                // A second of stepping gives a repeated send the time to happen. Without it the
                // count below would hold simply because nothing had run yet.
                using (var again = new SeededGameRig(folder, device, service.Address, standIn, openGame: false))
                    again.Screen.Host.StepSeconds(1);
                Assert.Equal(2, standIn.FinishRequests.Count);
            }
            finally { SeededGameRig.RemoveFolder(folder); }
        }

        /// <summary>
        /// What the service answers a queued game decides whether it is sent again: taken or finished already, it
        /// leaves the queue; refused, it is logged and dropped; unanswered, it waits for the next login.
        /// </summary>
        [Theory]
        [InlineData(409, "GameAlreadyFinished", BackendErrorCodes.GameAlreadyFinished, false, "was finished already")]
        [InlineData(422, "IllegalMove", 2027, false, "refused: IllegalMove")]
        [InlineData(422, "ScoreMismatch", 2028, false, "refused: ScoreMismatch")]
        [InlineData(410, "GameExpired", 2026, false, "refused: GameExpired")]
        [InlineData(403, "NotYourGame", 2024, false, "refused: NotYourGame")]
        [InlineData(503, "ServiceUnavailable", 1123, true, "it waits for the next login")]
        [InlineData(429, "TooManyRequests", 2009, true, "it waits for the next login")]
        public void EachAnswerToAQueuedGameDecidesItsFate(int status, string error, int code, bool kept, string logged)
        {
            using var service = LiveService.StartNew();
            var standIn = new SeededGamesStandIn();
            string folder = SeededGameRig.NewFolder(), device = Device();
            try
            {
                standIn.FinishAnswers.Enqueue((status, error, code));
                using (var rig = Online(service, standIn, folder, device))
                {
                    string id = rig.Play.GameId;
                    for (int i = 0; i < 3; i++) Assert.True(rig.PlayOneMove());
                    EndNow(rig);
                    rig.MustReach(() => standIn.FinishRequests.Count == 1, "the finish");
                    rig.MustReach(() => rig.Log.Contains(logged), "the log line");
                    // Runs on a little after the log line, so that a repeat within the same run
                    // would happen now and be caught by the request count further down.
                    rig.Screen.Host.StepSeconds(0.5);
                    Assert.Equal(kept ? new[] { id } : Array.Empty<string>(), rig.Verified.Queued().Select(g => g.gameId));
                    Assert.Equal(0, rig.Wire.Answered("statistics/update#\"score\""));
                }
                using (var next = new SeededGameRig(folder, device, service.Address, standIn, openGame: false))
                {
                    // A kept game gives an event to wait for. A dropped one gives none, so a fixed
                    // second is stepped instead to show that nothing is sent.
                    if (kept) next.MustReach(() => standIn.Accepted.Count == 1 && next.Verified.Queued().Count == 0, "the kept game sent at the next login");
                    else next.Screen.Host.StepSeconds(1);
                    // A kept game is asked for twice, once in each run. A dropped one was asked
                    // for in the first run only.
                    Assert.Equal(kept ? 2 : 1, standIn.FinishRequests.Count);
                    Assert.Empty(next.Verified.Queued());
                }
            }
            finally { SeededGameRig.RemoveFolder(folder); }
        }

        /// <summary>The end of a game that still had moves, as the game's own no-move signal brings it (the moves so far are all legal).</summary>
        static void EndNow(SeededGameRig rig)
        {
            // Raises the tray's signal directly, so the game ends after as many moves as the
            // caller made. The steps that follow let the screen act on it before the caller looks
            // at the result.
            rig.Screen.Tray.OnBlockNomoveListener.Invoke();
            rig.Screen.Host.StepSeconds(4);
        }

        [Fact]
        public void ADamagedQueueFileIsSetAsideAndTheNextGameStillGoes()
        {
            using var service = LiveService.StartNew();
            var standIn = new SeededGamesStandIn();
            string folder = SeededGameRig.NewFolder(), device = Device();
            try
            {
                // The list is cut off in the middle of a string, so it cannot be parsed. It is
                // written before the rig exists, so the run finds it in place of a good queue.
                File.WriteAllText(Path.Combine(folder, VerifiedGames.QueueFileName), "[{\"gameId\":\"half a rec");
                using var rig = Online(service, standIn, folder, device);
                for (int i = 0; i < 3; i++) Assert.True(rig.PlayOneMove());
                EndNow(rig);
                rig.MustReach(() => standIn.Accepted.Count == 1, "the new game finished");
                Assert.Contains(rig.Log.Messages(LogLevel.Error), m => m.Contains("is not a list of finished games"));
                // The unreadable text is kept under another name and not deleted, and exactly one
                // such copy is made.
                Assert.Single(Directory.GetFiles(folder, VerifiedGames.QueueFileName + ".damaged-*"));
                // The queue's own name is free for use again: the new game has passed through it
                // and left an empty list behind.
                Assert.Equal("[]", File.ReadAllText(Path.Combine(folder, VerifiedGames.QueueFileName)));
            }
            finally { SeededGameRig.RemoveFolder(folder); }
        }

        /// <summary>
        /// The save-me is a move of the game too: a game saved by its offer is replayed with the square the
        /// offer emptied, and one whose window closed while its offer showed is finished at the next start.
        /// </summary>
        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void TheSaveMeIsRecordedAndAGameClosedAtItsOfferIsFinishedAtTheNextStart(bool closedAtTheOffer)
        {
            using var service = LiveService.StartNew();
            var standIn = new SeededGamesStandIn();
            string folder = SeededGameRig.NewFolder(), device = Device();
            try
            {
                string id;
                int hud;
                // Ads are on here, unlike Online's default, and the no-move reached below brings
                // up the save-me offer instead of going straight to the end.
                using (var rig = Online(service, standIn, folder, device, ads: true))
                {
                    id = rig.Play.GameId;
                    rig.PlayToNoMove();
                    rig.Screen.Host.StepSeconds(0.5);
                    Assert.True(rig.Offer.rootTransform.ActiveSelf);
                    // If the window closes now, no move follows and this is the final score. In
                    // the other case the game goes on, and the value is read again after its end.
                    hud = rig.Screen.Hud.curScoreValue;
                    if (closedAtTheOffer)
                    {
                        // The failure must be set before the quit. A finish that got through from
                        // this run would leave nothing for the next start to send.
                        rig.Wire.Fail("games/finish"); // nothing reaches the service from this run
                        rig.Engine.NotifyQuit();
                    }
                    else
                    {
                        rig.TakeTheOffer();
                        // The save-me must be the last recorded move as soon as it is taken. Were
                        // it missing, a replay would go on from a board without the emptied
                        // square.
                        Assert.Equal(MoveKind.SaveMe, rig.Play.Moves[^1].Kind);
                        rig.PlayToTheEnd(); // the offer is used: the next no-move ends the game
                        hud = rig.Screen.Hud.curScoreValue;
                        rig.MustReach(() => rig.Log.Contains("Game " + id + " verified: score " + hud), "the saved game verified");
                    }
                }
                if (closedAtTheOffer)
                {
                    Assert.Empty(standIn.Accepted);
                    using var next = new SeededGameRig(folder, device, service.Address, standIn, openGame: false);
                    next.MustReach(() => next.Log.Contains("Game " + id + " verified: score " + hud), "the game closed at its offer verified");
                    // Once the game is verified its stored end must be gone, or each later start
                    // would find it again.
                    Assert.False(next.Prefs.HasKey(VerifiedGames.ENDED_GAME_KEY));
                }
                var accepted = Assert.Single(standIn.Accepted);
                Assert.True(MoveList.TryParse(accepted.moves, 5000, out var moves, out _));
                var replay = RulesGame.Replay(standIn.SeedOf(id), moves);
                Assert.Equal(hud, replay.Score);
                Assert.Equal(!closedAtTheOffer, replay.Over); // saved and played out, or ended at the offer
                // An offer that was shown but not taken leaves nothing in the moves, so the count
                // is 0. One taken adds a single move.
                Assert.Equal(closedAtTheOffer ? 0 : 1, moves.Count(m => m.Kind == MoveKind.SaveMe));
            }
            finally { SeededGameRig.RemoveFolder(folder); }
        }

        /// <summary>Offline, a new game takes the oldest seed of the stock that is not about to expire; an unreadable stock is logged and leaves the game unseeded.</summary>
        [Theory]
        [InlineData("[{\"gameId\":\"old\",\"seed\":\"00000000000000aa\",\"expires\":\"2000-01-01T00:00:00Z\"},{\"gameId\":\"bad\",\"seed\":\"x\",\"expires\":\"2999-01-01T00:00:00Z\"},{\"gameId\":\"two\\nlines\",\"seed\":\"00000000000000dd\",\"expires\":\"2999-01-01T00:00:00Z\"},{\"gameId\":\"good\",\"seed\":\"00000000000000bb\",\"expires\":\"2999-01-01T00:00:00Z\"},{\"gameId\":\"next\",\"seed\":\"00000000000000cc\",\"expires\":\"2999-01-01T00:00:00Z\"}]", "good", "next")]
        [InlineData("[{\"gameId\":\"old\",\"seed\":\"00000000000000aa\",\"expires\":\"2000-01-01T00:00:00Z\"}]", null, null)]
        [InlineData("{\"gameId\":", null, null)]
        public void ANewGameTakesTheOldestUsableSeed(string stock, string taken, string left)
        {
            string folder = SeededGameRig.NewFolder();
            try
            {
                // The stock is JSON text held as a string inside the JSON of the preferences, so
                // Serialize has to quote and escape it. Pasted in raw, its quotes would break the
                // outer file and the stock would never be read as meant.
                File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"format\":1,\"ints\":{},\"strings\":{\"verified_seeds\":" + System.Text.Json.JsonSerializer.Serialize(stock) + "}}");
                using var rig = new SeededGameRig(folder, Device(), null, new SeededGamesStandIn());
                // In the first case "old" has expired, "bad" has a seed that is not a number and
                // the third id contains a line break, so all three are passed over and "good" is
                // taken. Play is null where no seed is usable.
                Assert.Equal(taken, rig.Play?.GameId);
                // The stock now holds just the seeds still to be used: the one taken and the
                // unusable ones ahead of it are gone, which leaves "next".
                Assert.Equal(left == null ? Array.Empty<string>() : new[] { left }, rig.Verified.Stock().Select(s => s.gameId));
                if (taken != null)
                {
                    // This is the seed text of "good" read as hexadecimal. Read in any other way
                    // it would give another sequence, and the tray would not match.
                    var shapes = new ShapeSequence(0xbb);
                    Assert.Equal(new[] { shapes.Next(), shapes.Next(), shapes.Next() }, rig.Screen.Tray.listBlocks.Select(b => ShapeCatalog.IndexOf(b.Data)));
                }
                // The opening bracket tells the readable lists from the broken text. Both lists
                // begin with the expired "old", so its log line is expected in each.
                if (stock.StartsWith("[")) Assert.True(rig.Log.Contains("the seed of game old expires at 2000-01-01"));
                else Assert.Contains(rig.Log.Messages(LogLevel.Error), m => m.Contains("the seed stock is not readable"));
            }
            finally { SeededGameRig.RemoveFolder(folder); }
        }

        [Fact]
        public void AServiceWithoutSeededGamesLeavesEveryGameToTheDirectPost()
        {
            using var service = LiveService.StartNew();
            var standIn = new SeededGamesStandIn { NoSuchCall = true };
            string folder = SeededGameRig.NewFolder(), device = Device();
            try
            {
                // Online cannot be used here, since it waits for a full stock and this service
                // never gives a seed.
                using var rig = new SeededGameRig(folder, device, service.Address, standIn, openGame: false);
                // The screen is started only after the refusal is known, so the game begins with
                // the question of seeds settled and not while requests are still open.
                rig.MustReach(() => !rig.Verified.Offered, "the service's answer to a seed");
                rig.Screen.Start();
                Assert.Null(rig.Play);
                Assert.True(rig.Log.Contains("A new game without a seed: its score goes by the direct post"));
                rig.Wire.Watch("statistics/update#\"score\"");
                rig.PlayToTheEnd();
                int hud = rig.Screen.Hud.curScoreValue;
                rig.MustReach(() => rig.Wire.Answered("statistics/update#\"score\"") == 1, "the direct post");
                Assert.Equal(hud, service.ValueOf(service.Login(device), "score"));
                Assert.Empty(standIn.FinishRequests);
                Assert.Equal(VerifiedGames.StockSize, standIn.StartsAsked); // asked once each, never again
                Assert.Empty(rig.Verified.Stock());
            }
            finally { SeededGameRig.RemoveFolder(folder); }
        }
    }
}
