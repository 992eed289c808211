/*
 * Checks that a score saved in the preferences under `UNPOSTED_SCORE_KEY` is posted at login, and
 * that the key goes only once that same score is taken. Each test starts its own service, writes
 * the key before building the game, then logs in and steps frames until the expected state shows.
 * The `Wire` between game and service refuses or delays the post.
 */
using System;
using System.Collections.Generic;
using Korvel.Playfab;
using Loom;
using Loom.Backend;
using Xunit;
using Tessaloom.Game.Board;
using Tessaloom.Game.Services;
using Tessaloom.Game.Screens;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Online
{
    /// <summary>A final score the leaderboards never took (the game closed at its end, or ended offline) goes with the next login.</summary>
    public class KeptScoreTests
    {
        [Theory]
        // posts refused before one goes through (0: the first one does)
        [InlineData(0)]
        [InlineData(1)]
        public void TheKeptScoreIsPostedAtTheLoginAndForgottenOnceTaken(int refusals)
        {
            using var service = LiveService.StartNew();
            // Shared by all the runs, as a new game on the same store stands for a restart.
            var prefs = new PreferenceStore(null, new Logger { WriteToConsole = false });
            prefs.SetInt(DataManager.UNPOSTED_SCORE_KEY, 238); // the last run closed while its offer showed
            string device = "device-" + Guid.NewGuid().ToString("N");
            // With refusals = 1, run 0 gets the 503 and run 1 posts; with 0, the only run posts.
            for (int run = 0; run <= refusals; run++)
            {
                using var game = new OnlineGame(service.Address, deviceId: device, prefs: prefs);
                bool refused = run < refusals;
                if (refused) game.Wire.Fail("statistics/update#238", 1);
                game.LogIn();
                if (refused)
                {
                    game.MustReach(() => game.Log.Contains("PlayfabLeaderboard: pos score error"), "the refused post");
                    Assert.Equal(238, prefs.GetInt(DataManager.UNPOSTED_SCORE_KEY)); // kept for the next login
                    continue;
                }
                game.MustReach(() => !prefs.HasKey(DataManager.UNPOSTED_SCORE_KEY), "the kept score taken");
                List<PlayerLeaderboardEntry> page = null;
                PlayfabLeaderboard.Instance.RequestLeaderboard(LeaderboardType.AllTime, 0, 10, p => page = p, null, null);
                game.MustReach(() => page != null, "the all-time page");
                Assert.Equal(new[] { 238 }, page.ConvertAll(e => e.StatValue));
            }
        }

        [Fact]
        public void AHigherScoreKeptWhileAPostIsOnItsWayStaysKept()
        {
            using var service = LiveService.StartNew();
            var prefs = new PreferenceStore(null, new Logger { WriteToConsole = false });
            prefs.SetInt(DataManager.UNPOSTED_SCORE_KEY, 120);
            using var game = new OnlineGame(service.Address, prefs: prefs);
            // `Sent` counts only calls registered through `Fail`, so without this line the wait
            // below would time out.
            game.Wire.Fail("statistics/update#120", 0); // counted, not failed
            // Holds the answer, not the request: the service has 120 while the game still waits to
            // hear so.
            game.Wire.Hold("statistics/update");
            game.LogIn();
            game.MustReach(() => game.Wire.Sent("statistics/update#120") >= 1, "the kept score's post");
            prefs.SetInt(DataManager.UNPOSTED_SCORE_KEY, 300); // another game ended meanwhile
            game.Wire.Release("statistics/update");
            game.MustReach(() => game.Log.Contains("PlayfabLeaderboard: pos score success"), "the post");
            // Gives a late removal of the key two more frames to show itself.
            game.Host.Step(2);
            Assert.Equal(300, prefs.GetInt(DataManager.UNPOSTED_SCORE_KEY));
        }
    }
}
