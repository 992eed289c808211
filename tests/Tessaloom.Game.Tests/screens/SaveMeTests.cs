/*
 * Tests the offer made when no block fits any more: a popup with a countdown, a rewarded video
 * that clears part of the board, and the game-over dialog after a refusal, a timeout or a failed
 * video. SaveMeGame sets up simulated ad networks and an ads record around a real game screen, and
 * PlayIntoNoMove leads the board to the point where the offer appears. The tests then step time,
 * tap, press the back key or pause, and read the popup's state, the events and the log.
 */
using System;
using System.Linq;
using Korvel.Ads;
using Korvel.DeviceInput;
using Loom;
using Xunit;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Game.Screens;
using Tessaloom.Game.Services;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Screens
{
    /// <summary>
    /// The game screen with the three simulated networks and an ads record that offers rewarded videos of
    /// the video network; a board on which one move leaves no move.
    /// </summary>
    public sealed class SaveMeGame : IDisposable
    {
        public readonly GameScreenFixture F;
        /// <summary>
        /// Handed to the networks at registration. The 4 seconds are what the tests' waits of 4.2
        /// and 5 seconds for a video to end rely on.
        /// </summary>
        public readonly AdsSettings Settings = new AdsSettings { VideoSeconds = 4 };

        // every other cell filled: no 2 x 2 hole anywhere, and no line one cell short
        public static readonly string[] Checkered =
        {
            ".0.1.2.3", "4.5.0.1.", ".2.3.4.5", "0.1.2.3.", ".4.5.0.1", "2.3.4.5.", ".0.1.2.3", "4.5.0.1.",
        };

        /// <summary>
        /// The order is fixed: the settings callback runs before the networks are registered with
        /// them, and the ads record is filled in while the game screen starts. rewardedVideos only
        /// sets the flag in the record; interstitials stay enabled either way.
        /// </summary>
        public SaveMeGame(bool rewardedVideos = true, Action<AdsSettings> settings = null)
        {
            // Wait returns false after 60 seconds, so missing ad pictures fail here and not in the
            // middle of a test.
            Assert.True(AdArt.Shared().Wait(TimeSpan.FromSeconds(60)));
            F = new GameScreenFixture(seed: 7, start: false);
            settings?.Invoke(Settings);
            AdsServices.RegisterSimulatedNetworks(F.Engine, Settings, seed: 5);
            // the ads record as the backend would have sent it before this game screen opened
            F.Start(() =>
            {
                var p = AdsDataLoader.Instance.adsMasterData.android;
                p.versionEnable.Add(new AdsVersionEnableData { versionCode = 6, enableReward = rewardedVideos, enableInter = true });
                p.probability.reward_unity_rate = 1;
                p.probability.reward_unity_count = 5;
                p.probability.reward_unity_hour = 1;
                p.probability.inter_admob_rate = 1;
            });
            F.Host.StepSeconds(0.6); // the networks load: the video network prepares its placements, the interstitial loads
        }

        public SaveMePopup Popup => F.Hud.saveMePopup;
        public Engine Engine => F.Engine;
        /// <summary>
        /// Null while no video is showing, as inactive players are skipped; searched anew on each
        /// access.
        /// </summary>
        public AdVideoPlayer Video => Engine.FindComponent<AdVideoPlayer>(includeInactive: false);
        public string[] Events => F.Host.Analytics.Names(AnalyticsKinds.Event).ToArray();
        public bool GameOverShown => F.Hud.gameOverDialog.IsOpen;

        /// <summary>The single cell goes into a hole of the bottom row (no line is full then); nothing is left that fits.</summary>
        public void PlayIntoNoMove()
        {
            // The last string is the bottom row, 4.5.0.1., so slot 0 dropped at column 1, row 0
            // meets a hole and brings the row to 5 of 8 cells. The two 3 x 3 blocks left in the
            // tray fit nowhere.
            F.SetBoard(Checkered);
            F.SetTray(BlockMatrixData.B1_i, BlockMatrixData.B9, BlockMatrixData.B9);
            F.DragSlotTo(0, 1, 0);
            F.Host.StepSeconds(0.3); // the turn ends 0.2 s after the placement
        }

        public void Dispose() => F.Dispose();
    }

    public class SaveMeTests
    {
        [Fact]
        public void NoMoveShowsTheOfferWhoseCountdownStartsAfterTheShowAndRunsOutInTenSeconds()
        {
            using var g = new SaveMeGame();
            g.PlayIntoNoMove();
            Assert.True(g.Popup.rootTransform.ActiveSelf);
            // The offer is not counted while it is only being shown.
            Assert.Equal(0, g.F.Flow.gameData.saveMeCount);
            Assert.Equal(SaveMePopup.SaveMeState.Idle, g.Popup.savemeState);
            Assert.Equal(g.F.Hud.curScoreValue, g.Popup.scoreNumber.numberValue);
            Assert.False(g.Popup.rewardedVideoBtn.interactable);
            g.F.Host.StepSeconds(1.0);
            Assert.True(g.Popup.rewardedVideoBtn.interactable); // from 0.9 s on
            Assert.Equal(SaveMePopup.SaveMeState.Idle, g.Popup.savemeState);
            g.F.Host.StepSeconds(0.2);
            Assert.True(g.Popup.IsOnCountDown); // from 1.15 s on
            g.F.Host.StepSeconds(5);
            // The popup has been up for about 6.3 s, of which 1.15 s passed before the countdown.
            // Some 5.15 of the ten seconds are gone, which leaves the ring at about 0.485.
            Assert.InRange(g.Popup.countDownRing.fillAmount, 0.47f, 0.53f);
            // The colour is taken at the share of time that has passed, the opposite of the ring's
            // fill.
            Assert.Equal(g.Popup.countDownColor.Evaluate(1f - g.Popup.countDownRing.fillAmount), g.Popup.countDownRing.color);
            Assert.False(g.GameOverShown);
            g.F.Host.StepSeconds(5.1);
            Assert.Equal(SaveMePopup.SaveMeState.OnProcessed, g.Popup.savemeState);
            Assert.Equal(0f, g.Popup.countDownRing.fillAmount);
            g.F.Host.StepSeconds(3);
            Assert.True(g.GameOverShown);
            Assert.False(g.Popup.rootTransform.ActiveSelf);
            Assert.Equal("", g.Engine.Prefs.GetString(DataManager.GAME_DATA_KEY));
        }

        /// <summary>
        /// After 0.5 s the countdown has not begun and the click is ignored; after 1.3 s it runs
        /// and the click ends the offer.
        /// </summary>
        [Theory]
        [InlineData(0.5, false)]
        [InlineData(1.3, true)]
        public void TheRefusalWorksOnlyOnceTheCountdownRuns(double after, bool refused)
        {
            using var g = new SaveMeGame();
            g.PlayIntoNoMove();
            g.F.Host.StepSeconds(after);
            g.Popup.OnNothanksClick();
            Assert.Equal(refused ? SaveMePopup.SaveMeState.OnProcessed : SaveMePopup.SaveMeState.Idle, g.Popup.savemeState);
            g.F.Host.StepSeconds(3); // a first game ends on a new best, shown on the HUD before the dialog
            // In the early row only about 2.5 of the ten seconds have run by now, so a game over
            // could not come from the timeout.
            Assert.Equal(refused, g.GameOverShown);
            Assert.DoesNotContain(g.Events, e => e.StartsWith("ShowRewardedVideoSaveMe", StringComparison.Ordinal));
        }

        [Fact]
        public void AWatchedVideoClearsASquareAndPlayGoesOnTheNextNoMoveEndsTheGame()
        {
            using var g = new SaveMeGame();
            g.PlayIntoNoMove();
            int cells = g.F.Cells();
            g.F.Host.StepSeconds(1.3);
            g.F.Host.Tap(g.Popup.rewardedVideoBtn.node);
            g.F.Host.Tap(g.Popup.rewardedVideoBtn.node); // twice: one video, one answer
            Assert.Contains("ShowRewardedVideoSaveMe_User_New", g.Events);
            Assert.Single(g.Engine.FindComponents<AdVideoPlayer>(includeInactive: false));
            Assert.True(g.Popup.rootTransform.ActiveSelf); // the offer waits behind the video
            // One video shown makes one entry in the record of shown videos, although the button
            // was tapped twice.
            Assert.Single(AdsDataLoader.Instance.userBehaviorData.reward_unity_loger.timeLines);

            g.F.Host.StepSeconds(4.2);
            Assert.Equal(AdVideoPlayer.State.Ended, g.Video.state);
            // The video has ended but still covers the game; the reward follows once it is closed.
            g.F.Host.Tap(g.Video.CloseButtonControl.node);
            g.F.Host.StepSeconds(2);
            Assert.False(g.Popup.rootTransform.ActiveSelf);
            Assert.False(g.GameOverShown);
            // A 5 x 5 square of the checkered board holds 12 or 13 filled cells, so a loss of more
            // than 6 leaves a margin.
            Assert.True(g.F.Cells() < cells - 6); // a 5 x 5 square of the board is empty now
            Assert.False(g.F.Tray.blockNomove); // the 3 x 3 blocks fit again
            Assert.Contains("Video completed - Offer a reward to the player", g.Engine.Log.Messages());

            // the offer is used: the next no-move ends the game
            g.F.SetBoard(SaveMeGame.Checkered);
            // Called directly because filling the board by hand ends no turn. The tray still holds
            // its two 3 x 3 blocks, which again fit nowhere.
            g.F.Tray.CheckBlockPlaceable(g.F.Map.mapCell);
            g.F.Host.StepSeconds(3);
            Assert.True(g.GameOverShown);
            Assert.Equal(1, g.Events.Count(e => e == "ShowRewardedVideoSaveMe_User_New"));
        }

        [Theory]
        [InlineData(AdFailure.FailsAfterLoading)]
        [InlineData(AdFailure.ClosesWithoutReward)]
        public void AVideoThatFailsHidesTheOfferAndEndsTheGame(AdFailure failure)
        {
            // Failures are set per network and per ad format, the format serving as index into the
            // array.
            using var g = new SaveMeGame(settings: s => s.Network("video").Failure[(int)AdFormat.RewardedVideo] = failure);
            g.PlayIntoNoMove();
            g.F.Host.StepSeconds(1.3);
            g.F.Host.Tap(g.Popup.rewardedVideoBtn.node);
            // Longer than the 4 s video, so both kinds of failure have played out without a tap on
            // the close button. They end alike for the player; only the log tells them apart.
            g.F.Host.StepSeconds(5);
            Assert.False(g.Popup.rootTransform.ActiveSelf);
            Assert.True(g.GameOverShown);
            Assert.Contains(failure == AdFailure.FailsAfterLoading ? "Video failed to show" : "Video was skipped - Do NOT reward the player", g.Engine.Log.Messages());
        }

        [Fact]
        public void APauseWhileTheOfferShowsErasesTheStoredGameAndTheCountdownWaits()
        {
            using var g = new SaveMeGame();
            g.PlayIntoNoMove();
            // A known text is stored by hand, so that the pause has something to change.
            g.Engine.Prefs.SetString(DataManager.GAME_DATA_KEY, "{\"score\":1}");
            g.F.Host.StepSeconds(2);
            float left = g.Popup.timeRemain;
            g.F.Host.Pause();
            Assert.Equal("", g.Engine.Prefs.GetString(DataManager.GAME_DATA_KEY));
            g.F.Host.StepSeconds(20); // a window out of focus keeps running, its offer waits
            // Compared exactly: 20 seconds would use up the whole countdown, yet not a single step
            // may be taken off it.
            Assert.Equal(left, g.Popup.timeRemain);
            g.F.Host.Resume();
            g.F.Host.StepSeconds(1);
            Assert.True(g.Popup.IsOnCountDown);
            Assert.True(g.Popup.timeRemain < left);
        }

        [Fact]
        public void AFurtherNoMoveWhileTheOfferShowsChangesNothing()
        {
            using var g = new SaveMeGame();
            g.PlayIntoNoMove();
            g.F.Host.StepSeconds(1.3);
            g.F.Tray.CheckBlockPlaceable(g.F.Map.mapCell); // two placements in quick succession end two turns
            g.F.Host.StepSeconds(3);
            Assert.True(g.Popup.IsOnCountDown);
            Assert.False(g.GameOverShown);
            // The map has not entered its game-over state either, so the second check started
            // nothing that would show only later.
            Assert.Equal(MapController.MapState.Normal, g.F.Map.state);
        }

        [Fact]
        public void TheBackKeyDuringTheOfferOpensThePauseDialogAndDuringTheVideoGoesToTheVideo()
        {
            using var g = new SaveMeGame();
            g.PlayIntoNoMove();
            g.F.Host.StepSeconds(1.3);
            g.F.Host.PressKey(Key.Escape);
            Assert.True(g.F.Hud.pauseDialog.IsOpen);
            float left = g.Popup.timeRemain;
            g.F.Host.StepSeconds(1);
            Assert.True(g.Popup.timeRemain < left); // the countdown goes on under the dialog
            g.F.Hud.pauseDialog.CloseDialog();
            // Lets the lock of the first key press run out. The last assertion needs this: a lock
            // still running from that press would look as if the game had taken the second one.
            g.F.Host.StepSeconds(0.6);

            g.F.Host.Tap(g.Popup.rewardedVideoBtn.node);
            g.F.Host.Step();
            g.F.Host.PressKey(Key.Escape);
            // The video answers the key by asking for confirmation instead of closing at once.
            Assert.Equal(AdVideoPlayer.State.Confirming, g.Video.state);
            Assert.False(g.F.Hud.pauseDialog.IsOpen);
            Assert.True(BackPressEvent.Instance.delayRemain <= 0); // the game's back key never saw it
        }

        [Theory]
        [InlineData("no ads")]
        [InlineData("no rewarded videos for this version")]
        [InlineData("no record yet")]
        public void WithoutARewardedVideoNoMoveEndsTheGameAndTheOfferStaysUnused(string why)
        {
            using var g = new SaveMeGame(rewardedVideos: why != "no rewarded videos for this version", settings: s => s.NoAds = why == "no ads");
            // Replaces the record filled in at the start by an empty one, as if none had arrived.
            if (why == "no record yet") AdsDataLoader.Instance.adsMasterData = new AdsMasterData();
            g.PlayIntoNoMove();
            Assert.False(g.Popup.rootTransform.ActiveSelf);
            // Unlike a showing offer, which leaves the count at 0, a no-move without any video to
            // offer is counted at once.
            Assert.Equal(1, g.F.Flow.gameData.saveMeCount);
            g.F.Host.StepSeconds(3);
            Assert.True(g.GameOverShown);
            Assert.Null(g.Engine.FindComponent<AdVideoPlayer>());
        }

        [Fact]
        public void AGameStartsWithItsEventsAndItsGameOverShowsTheInterstitialOnceTheDialogHasOpened()
        {
            // Without rewarded videos the no-move leads straight to the game-over dialog, with no
            // offer in between.
            using var g = new SaveMeGame(rewardedVideos: false);
            // the start of a run counts as its first open
            Assert.Equal(new[] { "Play_User_New", "OpenGame_NewUser" }, g.Events);
            Assert.Equal(new[] { "MainGameUser_New" }, g.F.Host.Analytics.Names(AnalyticsKinds.Screen));
            Assert.True(GoogleAdmobController.Instance.CanShowInterstitial()); // loaded when the game screen started
            g.PlayIntoNoMove();
            g.F.Host.StepSeconds(1.5); // the board greys out, then the dialog opens
            bool seenOpening = false;
            // Steps for at most two seconds and stops at the first frame with the ad card. Within
            // the loop the dialog is noted only on frames without the card, which proves the order
            // of the two.
            for (int i = 0; i < 120 && g.Engine.FindComponent<AdInterstitialCard>(includeInactive: false) == null; i++)
            {
                if (g.GameOverShown) seenOpening = true;
                g.F.Host.Step();
            }
            Assert.True(seenOpening); // the dialog was opening before the ad came
            // The dialog had practically reached its full size when the ad came over it.
            Assert.True(g.F.Hud.gameOverDialog.rootTransform.localScale.X >= 0.99f);
            Assert.NotNull(g.Engine.FindComponent<AdInterstitialCard>(includeInactive: false));
            Assert.Equal(new[] { "Play_User_New", "OpenGame_NewUser", "ShowInterOk_User_New" }, g.Events);
            Assert.Contains("GoogleAdmob: show interstitial", g.Engine.Log.Messages());
        }

        [Fact]
        public void TheBubbleBreathesBetweenItsScalesOverTwoSeconds()
        {
            using var g = new SaveMeGame();
            var bubble = g.Engine.FindComponent<BubbleButton>();
            var target = bubble.target;
            float min = float.MaxValue, max = float.MinValue;
            // Switched on by hand instead of through a no-move, so neither a countdown nor the
            // button's delay plays a part.
            g.Popup.rootTransform.SetActive(true);
            g.Popup.rewardedVideoBtn.node.SetActive(true);
            // 120 steps are two seconds, one whole breath, so both ends of the movement are met.
            for (int i = 0; i < 120; i++)
            {
                g.F.Host.Step();
                min = Math.Min(min, target.localScale.X);
                max = Math.Max(max, target.localScale.X);
            }
            // Steps may miss the exact turning points, hence the 0.005 of slack on the inner side.
            // The outer bounds are exact: the scale must not fall below 1 or rise above
            // scaleRange.Y.
            Assert.InRange(min, 1f, 1.005f);
            Assert.InRange(max, bubble.scaleRange.Y - 0.005f, bubble.scaleRange.Y);
        }
    }
}
