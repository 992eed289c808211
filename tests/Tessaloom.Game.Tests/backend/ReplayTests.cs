using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvel.DeviceInput;
using Korvel.Playfab;
using Loom;
using Tessaloom.Game.Board;
using Tessaloom.Game.Screens;
using Tessaloom.Platform.Services;
using Tessaloom.Rules;
using Xunit;

namespace Tessaloom.Tests.Online
{
    /// <summary>
    /// A service with five ranked players on today's board, each with a game of its own behind the entry: the
    /// moves of a real game under the rules, whose score is the entry's. The games are answered at the seam
    /// (the network), the board's entries say which of them can be watched.
    /// </summary>
    public sealed class ReplayBoards : IDisposable
    {
        public readonly LiveService Service = LiveService.StartNew();
        /// <summary>Player id by rank (from 0), and each one's game.</summary>
        public readonly List<string> Players = new List<string>();
        public readonly Dictionary<string, (ulong Seed, List<Move> Moves, int Score)> Games = new Dictionary<string, (ulong, List<Move>, int)>();

        public ReplayBoards()
        {
            var games = Enumerable.Range(1, 60).Select(s => (ulong)s * 0x9E3779B97F4A7C15UL).Select(seed => (seed, moves: FirstFit(seed, 60)))
                .Select(g => (g.seed, g.moves, score: RulesGame.Replay(g.seed, g.moves).Score))
                .GroupBy(g => g.score).Select(g => g.First()).OrderByDescending(g => g.score).Take(5).ToList();
            for (int i = 0; i < games.Count; i++)
            {
                var login = Service.Call("login/device", null, new { deviceId = "replayer-" + i, createAccount = true });
                string ticket = login.GetProperty("sessionTicket").GetString();
                string id = login.GetProperty("playerId").GetString();
                Service.SetName(ticket, "Replayer " + i);
                Service.Call("statistics/update", ticket, new { statistics = new[] { new { statisticName = "score_daily", value = games[i].score } } });
                Players.Add(id);
                Games[id] = (games[i].seed, games[i].moves, games[i].score);
            }
        }

        /// <summary>
        /// A real game under the rules: each turn the first block that fits at the lowest, leftmost place, the
        /// save-me when nothing fits, until the game ends or has <paramref name="max"/> moves.
        /// </summary>
        public static List<Move> FirstFit(ulong seed, int max)
        {
            var game = new RulesGame(seed);
            var moves = new List<Move>();
            while (moves.Count < max)
            {
                Move? next = null;
                for (int y = 0; y < 8 && next == null; y++)
                    for (int x = 0; x < 8 && next == null; x++)
                        for (int s = 0; s < 3 && next == null; s++)
                            if (game.Check(Move.Place(s, x, y)) == MoveFault.None) next = Move.Place(s, x, y);
                if (next == null && game.CanSaveMe) next = Move.SaveMe(1, 2);
                if (next == null) break;
                Assert.Equal(MoveFault.None, game.Apply(next.Value, out _));
                moves.Add(next.Value);
            }
            return moves;
        }

        public void Dispose() => Service.Dispose();
    }

    public class ReplayTests : IClassFixture<ReplayBoards>
    {
        readonly ReplayBoards boards;
        public ReplayTests(ReplayBoards boards) { this.boards = boards; }

        /// <summary>
        /// A logged-in game with a score of its own on today's board and the leaderboard open; the entries of
        /// <paramref name="watchable"/> (player ids) say a game stands behind them, and <c>games/replay</c> is
        /// answered by <see cref="Answer"/> (the fixture's games unless a test says otherwise).
        /// </summary>
        sealed class Watching : IDisposable
        {
            public readonly OnlineGame Game;
            public readonly string OwnId;
            public Func<string, (int, string)> Answer;
            int standInCalls;
            /// <summary><c>games/replay</c> calls answered (by the stand-in or the service).</summary>
            public int ReplayCalls => Answer != null ? standInCalls : Game.Wire.Answered("games/replay");
            public PlayfabLeaderboardUI UI => PlayfabLeaderboardUI.Instance;
            public ReplayPlayer Player => Game.Engine.FindComponent<ReplayPlayer>(includeInactive: false);

            public Watching(ReplayBoards boards, Func<string, IEnumerable<string>> watchable)
                : this(boards.Service, watchable, body => Stored(boards, body))
            {
            }

            /// <param name="watchable">The entries said to have a game (by player id, given the player's own); null: as the service says.</param>
            /// <param name="answer">Answers <c>games/replay</c>; null: the service does.</param>
            public Watching(LiveService service, Func<string, IEnumerable<string>> watchable, Func<string, (int, string)> answer)
            {
                string device = "watcher-" + Guid.NewGuid().ToString("N");
                var login = service.Call("login/device", null, new { deviceId = device, createAccount = true });
                OwnId = login.GetProperty("playerId").GetString();
                string ticket = login.GetProperty("sessionTicket").GetString();
                service.SetName(ticket, "Watcher " + OwnId.Substring(0, 6));
                service.Call("statistics/update", ticket, new { statistics = new[] { new { statisticName = "score_daily", value = 1 } } });
                Game = new OnlineGame(service.Address, device, signIn: SignInOutcome.NeverFinish);
                new Node(Game.Engine, "BackPressEvent").AddComponent<BackPressEvent>();
                if (watchable != null)
                {
                    var marked = new HashSet<string>(watchable(OwnId));
                    Game.Wire.Rewrite("leaderboard/get", text => Mark(text, marked));
                    Game.Wire.Rewrite("leaderboard/around-player", text => Mark(text, marked));
                }
                Game.Wire.Watch("games/replay");
                Answer = answer;
                if (answer != null) Game.Wire.StandIn("games/replay", body =>
                {
                    System.Threading.Interlocked.Increment(ref standInCalls);
                    return Answer(body);
                });
                Game.LogIn();
                Game.MustReach(() => Game.Wire.Answered("leaderboard/get") >= 3, "the version probes");
                int pages = Game.Wire.Answered("leaderboard/get");
                PlayfabLeaderboard.Instance.ShowDefaultLeaderboardUI();
                Game.MustReach(() => Game.Wire.Answered("leaderboard/get") > pages && Game.Wire.Answered("leaderboard/around-player") >= 1 && UI.playerCell.positionText.text != "***"
                    && !UI.scroller.isWaitingData && UI.scroller.mData.Count > 0, "the first page and the own rank");
                Game.StepFor(0.1);
            }

            static string Mark(string text, HashSet<string> marked)
            {
                var doc = JsonNode.Parse(text);
                foreach (var entry in doc["leaderboard"].AsArray())
                    if (marked.Contains((string)entry["playerId"])) entry["hasReplay"] = true;
                return doc.ToJsonString();
            }

            /// <summary>The fixture's game of the player asked for, as the service would send it; ReplayNotFound for another.</summary>
            public static (int, string) Stored(ReplayBoards boards, string body)
            {
                string id = JsonDocument.Parse(body).RootElement.GetProperty("playerId").GetString();
                if (!boards.Games.TryGetValue(id, out var g)) return NotFound;
                return Reply(id, ShapeSequence.Format(g.Seed), MoveList.Format(g.Moves), g.Score);
            }

            public static readonly (int, string) NotFound = (404, "{\"code\":404,\"error\":\"ReplayNotFound\",\"errorCode\":2029,\"errorMessage\":\"No ranked game stands behind that entry.\"}");

            public static (int, string) Reply(string playerId, string seed, string moves, int score) =>
                (200, JsonSerializer.Serialize(new { gameId = "g-" + playerId, playerId, displayName = "Someone", seed, moves, score, finished = "2025-06-04T11:00:00Z" }));

            public PlayfabLeaderboardUICell Medal(int rank) => UI.scroller.topThreeCells[rank];

            /// <summary>Presses a row's watch button with the mouse and waits for the replay (or the notice).</summary>
            public void Watch(PlayfabLeaderboardUICell cell, bool opens = true)
            {
                int calls = ReplayCalls;
                Game.Host.Tap(cell.watchButton.node);
                Game.MustReach(() => ReplayCalls > calls, "the replay's call");
                if (opens) Game.MustReach(() => Player != null, "the replay");
                else Game.StepUntil(() => Game.Client.Pending == 0 && UI.lastNotice != null);
                Game.Host.Step(2);
            }

            /// <summary>Steps until the replay has shown every move and the HUD has counted the whole score.</summary>
            public void PlayToTheEnd(ReplayPlayer player) =>
                Game.MustReach(() => player.IsFinished && player.score.numberValue == player.TargetScore && Game.Engine.Time.timeScale == 1f, "the end of the replay", 120);

            public void Dispose()
            {
                if (UI != null) UI.node.Root.Destroy();
                Game.Dispose();
            }
        }

        [Theory]
        // which entries have a game behind them (ranks from 0; "own" for the player's own entry)
        [InlineData("")]
        [InlineData("0 2 own")]
        [InlineData("1 3 4")]
        public void TheWatchButtonShowsOnTheMedalRowsAndTheOwnCellWhereAGameStands(string which)
        {
            var marked = which.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            using var f = new Watching(boards, own => marked.Select(m => m == "own" ? own : boards.Players[int.Parse(m)]));
            var scoreX = new List<float>();
            for (int rank = 0; rank < 3; rank++)
            {
                var cell = f.Medal(rank);
                bool wanted = marked.Contains(rank.ToString());
                Assert.Equal(boards.Players[rank], cell.data.PlayerId);
                Assert.Equal(wanted, cell.watchButton.node.ActiveSelf);
                scoreX.Add(cell.scoreText.node.anchoredPosition.X + (wanted ? cell.watchRoom : 0f));
            }
            // the score makes room for the button and only then: a board without games looks as it always did
            Assert.All(scoreX, x => Assert.Equal(-28f, x));
            Assert.Equal(marked.Contains("own"), f.UI.playerCell.watchButton.node.ActiveSelf);
            // the other rows have no button, even where a game stands (ranks 3 and 4)
            Assert.All(f.UI.scroller.listCell, row => Assert.Null(row.watchButton));
            Assert.Null(f.Player);
        }

        /// <summary>
        /// A game played to its end from a seed the service handed out and finished there, so the service
        /// replayed it and ranked it: its entry has a game to watch, and the service sends its moves.
        /// </summary>
        [Fact]
        public void AWatchedGameReachesTheRulesBoardAndScoreAndLeavesTheOwnGameAlone()
        {
            using var service = LiveService.StartNew();
            var login = service.Call("login/device", null, new { deviceId = "ranked-" + Guid.NewGuid().ToString("N"), createAccount = true });
            string first = login.GetProperty("playerId").GetString();
            string ticket = login.GetProperty("sessionTicket").GetString();
            service.SetName(ticket, "Ranked one");
            var start = service.Call("games/start", ticket, new { });
            Assert.True(ShapeSequence.TryParse(start.GetProperty("seed").GetString(), out ulong seed));
            var moves = ReplayBoards.FirstFit(seed, 200);
            int score = RulesGame.Replay(seed, moves).Score;
            service.Call("games/finish", ticket, new { gameId = start.GetProperty("gameId").GetString(), moves = MoveList.Format(moves), score });
            using var f = new Watching(service, null, null);
            Assert.Equal(first, f.Medal(0).data.PlayerId);
            Assert.True(f.Medal(0).data.HasReplay);
            Assert.False(f.UI.playerCell.watchButton.node.ActiveSelf);
            var prefs = f.Game.Engine.Prefs;
            prefs.SetString(DataManager.GAME_DATA_KEY, "the player's own game");
            prefs.SetInt(DataManager.HIGH_SCORE_KEY, 7);
            prefs.Save();
            int saves = prefs.SaveCount;

            f.Watch(f.Medal(0));
            var player = f.Player;
            Assert.Equal(first, player.Game.PlayerId);
            Assert.Equal(4f, f.Game.Engine.Time.timeScale);
            Assert.Equal(moves.Count, player.Game.Moves.Count);
            // move by move, the board holds the cells the rules hold
            var rules = new RulesGame(seed);
            var wrong = new List<string>();
            player.OnStepListener.Add(n =>
            {
                rules.Apply(moves[n - 1], out _);
                ulong seen = BoardModelBits.Occupancy(player.map.mapCell);
                if (seen != rules.Board) wrong.Add("move " + n + ": " + seen.ToString("x16") + " for " + rules.Board.ToString("x16"));
            });
            f.PlayToTheEnd(player);

            Assert.Empty(wrong);
            Assert.Equal(moves.Count, player.MovesShown);
            var outcome = RulesGame.Replay(seed, moves);
            Assert.True(outcome.Ok);
            Assert.Equal(outcome.Score, score);
            Assert.Equal(outcome.Score, player.TargetScore);
            Assert.Equal(outcome.Score, player.score.numberValue);
            Assert.Equal(ReplayPlayer.ENDED, player.progressText.text);
            Assert.Contains(moves, m => m.Kind == MoveKind.SaveMe);
            Assert.True(player.Game.EndsOver);
            // nothing of the player's own was written or changed
            Assert.Equal(saves, prefs.SaveCount);
            Assert.Equal("the player's own game", prefs.GetString(DataManager.GAME_DATA_KEY));
            Assert.Equal(7, prefs.GetInt(DataManager.HIGH_SCORE_KEY));
            Assert.True(f.UI.node.ActiveSelf);

            // at the end the pause button (and Space) plays the game again from its start, on a fresh board
            f.Game.Host.PressKey(Key.Space);
            f.Game.Host.Step(2);
            var again = f.Player;
            Assert.False(player.IsAlive);
            Assert.NotSame(player, again);
            Assert.Equal(0, again.MovesShown);
            Assert.Equal(0UL, BoardModelBits.Occupancy(again.map.mapCell));
            Assert.Equal(4f, f.Game.Engine.Time.timeScale);
            f.Game.MustReach(() => again.MovesShown >= 1, "the first move again");
        }

        [Fact]
        public void PauseStopsTheStepsAndResumingGoesOn()
        {
            using var f = new Watching(boards, own => new[] { own, boards.Players[1] });
            // the player's own best: a game of its own
            var mine = ReplayBoards.FirstFit(7, 40);
            f.Answer = body => body.Contains(f.OwnId) ? Watching.Reply(f.OwnId, ShapeSequence.Format(7), MoveList.Format(mine), RulesGame.Replay(7, mine).Score) : Watching.NotFound;
            f.Watch(f.UI.playerCell);
            var player = f.Player;
            Assert.Equal(f.OwnId, player.Game.PlayerId);
            f.Game.MustReach(() => player.MovesShown >= 2, "two moves");

            f.Game.Host.PressKey(Key.Space);
            Assert.True(player.IsPaused);
            Assert.Equal(1f, f.Game.Engine.Time.timeScale);
            Assert.StartsWith(ReplayPlayer.PAUSED, player.progressText.text);
            // the move under way lands; no other starts
            f.Game.Host.StepSeconds(2);
            int shown = player.MovesShown;
            f.Game.Host.StepSeconds(5);
            Assert.Equal(shown, player.MovesShown);
            // a paused board draws no frames of its own
            double next = f.Game.Engine.NextChange(out string what);
            Assert.True(next > 0, "busy while paused: " + what);

            // the button resumes, at the replay's speed
            f.Game.Host.Tap(player.pauseButton.node);
            Assert.False(player.IsPaused);
            Assert.Equal(4f, f.Game.Engine.Time.timeScale);
            f.Game.MustReach(() => player.MovesShown > shown, "the next move");
        }

        [Theory]
        [InlineData("escape")]
        [InlineData("button")]
        [InlineData("leaderboard hidden")]
        public void ClosingReturnsToTheLeaderboard(string how)
        {
            using var f = new Watching(boards, own => new[] { boards.Players[0] });
            f.Watch(f.Medal(0));
            var player = f.Player;
            var pool = CellGenerator.Instance;
            Assert.True(pool.node.IsChildOf(player.node));
            f.Game.MustReach(() => player.MovesShown >= 1, "a move");

            if (how == "escape") f.Game.Host.PressKey(Key.Escape);
            else if (how == "button") f.Game.Host.Tap(player.closeButton.node);
            else f.UI.OnCloseLeaderboardClick();
            f.Game.Host.Step(2);

            Assert.False(player.IsAlive);
            Assert.Null(f.Player);
            Assert.Equal(1f, f.Game.Engine.Time.timeScale);
            Assert.Null(CellGenerator.Instance);
            Assert.Equal(how != "leaderboard hidden", f.UI.node.ActiveSelf);
            if (how == "leaderboard hidden") return;
            // the leaderboard is there as it was, and hears the back key again
            Assert.True(f.Medal(0).watchButton.node.ActiveInHierarchy);
            f.Game.StepFor(0.6);
            f.Game.Host.PressKey(Key.Escape);
            f.Game.Host.Step();
            Assert.False(f.UI.node.ActiveSelf);
        }

        public static IEnumerable<object[]> Damaged()
        {
            string seed = ShapeSequence.Format(42);
            var moves = ReplayBoards.FirstFit(42, 30);
            string good = MoveList.Format(moves);
            int score = RulesGame.Replay(42, moves).Score;
            // (what is wrong, status, answer, notice)
            yield return new object[] { "seed not hex", Watching.Reply("p", "zzzzzzzzzzzzzzzz", good, score), PlayfabLeaderboardUI.REPLAY_DAMAGED };
            yield return new object[] { "seed too short", Watching.Reply("p", "abc", good, score), PlayfabLeaderboardUI.REPLAY_FAILED };
            yield return new object[] { "moves cut short", Watching.Reply("p", seed, good.Substring(0, good.Length - 1), score), PlayfabLeaderboardUI.REPLAY_DAMAGED };
            yield return new object[] { "not a move", Watching.Reply("p", seed, "0x0" + good, score), PlayfabLeaderboardUI.REPLAY_DAMAGED };
            yield return new object[] { "a slot used twice", Watching.Reply("p", seed, "000" + "000", 0), PlayfabLeaderboardUI.REPLAY_DAMAGED };
            yield return new object[] { "a save-me with a move left", Watching.Reply("p", seed, "s11" + good, score), PlayfabLeaderboardUI.REPLAY_DAMAGED };
            yield return new object[] { "a score the moves do not earn", Watching.Reply("p", seed, good, score + 1), PlayfabLeaderboardUI.REPLAY_DAMAGED };
            yield return new object[] { "no moves member", (200, "{\"gameId\":\"g\",\"seed\":\"" + seed + "\",\"score\":3}"), PlayfabLeaderboardUI.REPLAY_FAILED };
            yield return new object[] { "not JSON", (200, "<html>"), PlayfabLeaderboardUI.REPLAY_FAILED };
            yield return new object[] { "no game stands there", Watching.NotFound, PlayfabLeaderboardUI.NO_REPLAY };
            yield return new object[] { "the service is down", (503, "{\"code\":503,\"error\":\"ServiceBusy\",\"errorCode\":2016,\"errorMessage\":\"busy\"}"), PlayfabLeaderboardUI.REPLAY_FAILED };
        }

        [Theory]
        [MemberData(nameof(Damaged))]
        public void ABadAnswerGivesANoticeAndNothingElse(string what, (int, string) answer, string notice)
        {
            using var f = new Watching(boards, own => new[] { boards.Players[0] });
            f.Answer = _ => answer;
            f.Watch(f.Medal(0), opens: false);

            Assert.True(notice == f.UI.lastNotice, what + ": " + f.UI.lastNotice);
            Assert.Null(f.Player);
            Assert.True(f.UI.node.ActiveSelf);
            Assert.Equal(1f, f.Game.Engine.Time.timeScale);
            // the button works again, and a good answer now plays
            f.Answer = body => Watching.Stored(boards, body);
            f.Watch(f.Medal(0));
            Assert.Equal(boards.Players[0], f.Player.Game.PlayerId);
        }
    }
}
