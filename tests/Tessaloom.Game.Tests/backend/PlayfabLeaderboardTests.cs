/*
 * Runs the game's leaderboard code against a LiveService started inside each test and checks what
 * reaches the service, the callbacks and the log. A test builds an OnlineGame on the service's
 * address, logs in, acts through the static entry points and then waits with MustReach until the
 * answer shows. The service is declared before the game, so the game is disposed first. Checks
 * that something did not happen come after a wait or a few steps, since an answer still under way
 * would let them pass too early.
 */
using System;
using System.Collections.Generic;
using Korvel.Playfab;
using Loom.Backend;
using Xunit;
using Tessaloom.Game.Board;
using Tessaloom.Game.Services;

namespace Tessaloom.Tests.Online
{
    public class PlayfabLeaderboardTests
    {
        static readonly TimeSpan Day = TimeSpan.FromDays(1);

        /// <summary>What one RequestLeaderboard call reported through its callbacks.</summary>
        sealed class Answers
        {
            /// <summary>
            /// Null until the page callback runs, so null means no answer yet, while an empty list
            /// means the board answered with no entries.
            /// </summary>
            public List<PlayerLeaderboardEntry> Page;
            public int Errors;
            public readonly List<(int position, int value)> Ranks = new List<(int, int)>();

            /// <summary>
            /// With withRank false the rank callback is passed as null instead of a callback that
            /// records.
            /// </summary>
            public void Ask(LeaderboardType type, bool withRank = true) =>
                PlayfabLeaderboard.Instance.RequestLeaderboard(type, 0, 10, p => Page = p, () => Errors++, withRank ? (pos, v) => Ranks.Add((pos, v)) : null);
        }

        [Fact]
        public void TheLoginTeachesTheVersionsAndARankFromBeforeAResetIsNotReported()
        {
            using var service = LiveService.StartNew();
            service.Clock.Advance(Day); // the daily board is at its second version, the others at their first
            using var game = new OnlineGame(service.Address);
            game.LogIn();
            // Held once and read again after the reset, so the test relies on the leaderboard
            // updating this same object in place.
            var versions = PlayfabLeaderboard.Instance.statisticVersion;
            game.MustReach(() => versions[LeaderboardType.Today] == 1, "the version requests after the login");
            Assert.Equal((1, 0, 0), (versions[LeaderboardType.Today], versions[LeaderboardType.ThisWeek], versions[LeaderboardType.AllTime]));

            PlayfabLeaderboard.Instance.PostScore(50);
            game.MustReach(() => game.Log.Contains("PlayfabLeaderboard: pos score success "), "the score");
            var today = new Answers();
            today.Ask(LeaderboardType.Today);
            // Page and rank are separate answers, so both are awaited. The log count runs through
            // the whole test: 1 here, 2 for the stale rank, 3 for the empty one.
            game.MustReach(() => today.Page != null && game.Log.Count("Rank result = ") == 1, "page and rank");
            Assert.Equal(new[] { 50 }, today.Page.ConvertAll(e => e.StatValue));
            Assert.Equal(new[] { (0, 50) }, today.Ranks);

            // Midnight passes while the game runs. The rank request still asks for the version it knows
            // and its answer comes after the page has made the new version known.
            service.Clock.Advance(TimeSpan.FromHours(23));
            game.Wire.Hold("leaderboard/around-player");
            var afterReset = new Answers();
            afterReset.Ask(LeaderboardType.Today);
            game.MustReach(() => afterReset.Page != null, "the page after the reset");
            Assert.Empty(afterReset.Page);
            Assert.Equal(2, versions[LeaderboardType.Today]);
            game.Wire.Release("leaderboard/around-player");
            game.MustReach(() => game.Log.Count("Rank result = ") == 2, "the stale rank");
            // Proves that the old entry really arrived, with version 1 and value 50. With version
            // 2 already known, the empty Ranks below then means it was dropped, not that it was
            // missing.
            Assert.Contains(game.Log.Messages(), l => l.StartsWith("Rank result = {") && l.Contains("\"Version\":1") && l.Contains("\"StatValue\":50"));
            // Two more steps give a wrongly reported rank the chance to show up before the check.
            game.Host.Step(2);
            Assert.Empty(afterReset.Ranks);

            // Today the player has no entry yet: the empty answer reports nothing either.
            var empty = new Answers();
            empty.Ask(LeaderboardType.Today);
            game.MustReach(() => empty.Page != null && game.Log.Count("Rank result = ") == 3, "the empty rank");
            Assert.Empty(empty.Ranks);
            Assert.Equal(0, empty.Errors);

            var allTime = new Answers();
            allTime.Ask(LeaderboardType.AllTime);
            game.MustReach(() => allTime.Ranks.Count == 1, "the all-time rank");
            // The daily reset leaves this board alone: the 50 posted before it still stands at
            // position 0.
            Assert.Equal((0, 50), allTime.Ranks[0]);
        }

        [Fact]
        public void EveryFinalScoreIsPostedToTheThreeScoreStatisticsIncludingZero()
        {
            using var service = LiveService.StartNew();
            using var game = new OnlineGame(service.Address);
            game.LogIn();
            // The result tells whether the score is a new best. Zero is not, yet the post must
            // still go out.
            Assert.False(DataManager.UpdateHighScore(0));
            game.MustReach(() => game.Log.Count("PlayfabLeaderboard: pos score success ") == 1, "the first post");
            // A second login for the same device gives the test its own ticket for reading the
            // player's values. With create false it relies on the account the game has just made.
            string ticket = service.Login(game.DeviceId, create: false);
            foreach (var statistic in new[] { "score", "score_daily", "score_weekly" })
                Assert.Equal(0, service.ValueOf(ticket, statistic));

            Assert.True(DataManager.UpdateHighScore(30));
            Assert.False(DataManager.UpdateHighScore(30)); // not a new best, posted all the same
            Assert.False(DataManager.UpdateHighScore(12));
            // One post for the zero and three for 30, 30 and 12 make 4.
            game.MustReach(() => game.Log.Count("PlayfabLeaderboard: pos score success ") == 4, "every post");
            Assert.Equal(30, DataManager.GetHighScrore());
            // The last score sent was 12, so 30 here shows that the statistics keep the highest
            // value and not the latest.
            foreach (var statistic in new[] { "score", "score_daily", "score_weekly" })
                Assert.Equal(30, service.ValueOf(ticket, statistic));
            Assert.Contains(game.Log.Messages(), l => l.StartsWith("PlayfabLeaderboard: pos score success {\"Statistics\":[{\"StatisticName\":\"score\""));
        }

        [Fact]
        public void CountersArePostedOnlyWhileLoggedInAndTheScreenOpensOnlyThen()
        {
            using var service = LiveService.StartNew();
            using var game = new OnlineGame(service.Address);
            PlayfabLeaderboard.PostPlay();           // before the login: dropped, not kept for later
            PlayfabLeaderboard.PostShowRewardedVideo();
            SocialManager.Instance.ShowLeaderboard();
            Assert.False(PlayfabLeaderboard.IsServiceAvailable);
            game.LogIn();
            Assert.True(PlayfabLeaderboard.IsServiceAvailable);
            Assert.Null(PlayfabLeaderboardUI.Instance); // not made before the login

            PlayfabLeaderboard.PostPlay();
            PlayfabLeaderboard.PostPlay();
            PlayfabLeaderboard.PostShowRewardedVideo();
            game.MustReach(() => game.Wire.Answered("statistics/update") == 3, "the counters");
            string ticket = service.Login(game.DeviceId, create: false);
            // Counters add up, unlike scores: two plays of 1 give 2 in both play statistics and
            // one video gives 1. Had the calls before the login been kept, this would read 3, 3
            // and 2.
            Assert.Equal((2, 2, 1), (service.ValueOf(ticket, "n_game_play"), service.ValueOf(ticket, "n_game_play_daily"), service.ValueOf(ticket, "n_ads_show")));

            SocialManager.Instance.ShowLeaderboard();
            var screen = PlayfabLeaderboardUI.Instance;
            Assert.NotNull(screen);
            Assert.True(screen.node.ActiveInHierarchy);
            screen.OnCloseLeaderboardClick();
            SocialManager.Instance.ShowLeaderboard(); // made once, then shown again
            Assert.Same(screen, PlayfabLeaderboardUI.Instance);
            Assert.True(screen.node.ActiveInHierarchy);
            // The null check above needs a start with no screen left over, so the whole tree that
            // holds this one is destroyed at the end.
            screen.node.Root.Destroy();
        }

        [Fact]
        public void APostWithMismatchedNamesAndValuesIsRefusedWithAClearLine()
        {
            using var service = LiveService.StartNew();
            using var game = new OnlineGame(service.Address);
            game.LogIn();
            PlayfabLeaderboard.Instance.PostStatistic(new[] { "n_game_play", "n_ads_show" }, new[] { 1 });
            // Checked without a step in between: the refusal is logged inside the call itself,
            // before anything could be sent.
            Assert.True(game.Log.Contains("PlayfabLeaderboard: statistics not posted: 2 names and 1 values"));
            game.StepFor(0.1);
            Assert.Equal(0, game.Wire.Answered("statistics/update"));
        }
    }
}
