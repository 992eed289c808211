using System;
using Loom;
using Xunit;
using Tessaloom.Game.Board;
using Tessaloom.Game.Services;
using Tessaloom.Game.Screens;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Screens
{
    /// <summary>
    /// A game whose tray has no move may end at any moment: the window closed or the process stopped while
    /// the save-me offer shows (or while the video plays, or the board greys out). Its score is the
    /// player's all the same: compared with the best and stored as the best at the moment of no move, and
    /// kept for the leaderboards; the next start begins a new game.
    /// </summary>
    public class CloseAtTheEndTests
    {
        [Theory]
        [InlineData("the window is closed while the offer shows")]
        [InlineData("the focus is lost, then the process is killed")]
        [InlineData("the process is killed as the offer opens")]
        [InlineData("the window is closed while the video plays")]
        [InlineData("the window is closed while the board greys out")]
        public void AGameEndedAtItsNoMoveKeepsItsScoreAndTheNextStartBeginsANewGame(string when)
        {
            PreferenceStore prefs;
            int score;
            using (var g = new SaveMeGame())
            {
                prefs = g.Engine.Prefs;
                prefs.SetInt(DataManager.HIGH_SCORE_KEY, 100);
                g.F.Hud.AddScore(237);
                g.F.Flow.SaveGameData(); // stored on an earlier pause
                Assert.NotEqual("", prefs.GetString(DataManager.GAME_DATA_KEY));
                g.PlayIntoNoMove();
                score = g.F.Hud.curScoreValue;
                Assert.Equal(238, score);
                Assert.True(g.Popup.rootTransform.ActiveSelf);
                switch (when)
                {
                    case "the window is closed while the offer shows":
                        g.F.Host.StepSeconds(2);
                        g.Engine.NotifyQuit();
                        break;
                    case "the focus is lost, then the process is killed":
                        g.F.Host.StepSeconds(2);
                        g.F.Host.Pause();
                        break;
                    case "the window is closed while the video plays":
                        g.F.Host.StepSeconds(1.3);
                        g.F.Host.Tap(g.Popup.rewardedVideoBtn.node);
                        g.F.Host.StepSeconds(1);
                        Assert.NotNull(g.Video);
                        g.Engine.NotifyQuit();
                        break;
                    case "the window is closed while the board greys out":
                        g.F.Host.StepSeconds(1.3);
                        g.Popup.OnNothanksClick();
                        g.F.Host.StepSeconds(0.5);
                        Assert.False(g.GameOverShown);
                        g.Engine.NotifyQuit();
                        break;
                }
                // what the disk holds at this moment is all the next start gets
                Assert.Equal(score, prefs.GetInt(DataManager.HIGH_SCORE_KEY));
                Assert.Equal(score, prefs.GetInt(DataManager.UNPOSTED_SCORE_KEY));
                Assert.Equal("", prefs.GetString(DataManager.GAME_DATA_KEY));
                Assert.False(prefs.HasUnsavedChanges);
            }
            using var next = new GameScreenFixture(prefs: prefs);
            Assert.True(next.Engine.Log.Contains("GameData = null"));
            Assert.Equal(0, next.Hud.curScoreValue);
            Assert.Equal(score, next.Hud.highScore.numberValue);
        }

        [Theory]
        // the stored best, whether the refused offer's end celebrates a new best
        [InlineData(100, true)]
        [InlineData(238, false)]
        [InlineData(900, false)]
        public void AnOfferRefusedAfterTheBestWasKeptStillEndsOnTheNewBest(int best, bool newBest)
        {
            using var g = new SaveMeGame();
            g.Engine.Prefs.SetInt(DataManager.HIGH_SCORE_KEY, best);
            g.F.Hud.AddScore(237);
            g.PlayIntoNoMove();
            Assert.Equal(Math.Max(best, 238), g.Engine.Prefs.GetInt(DataManager.HIGH_SCORE_KEY)); // before the offer is answered
            g.F.Host.StepSeconds(1.3);
            g.Popup.OnNothanksClick();
            g.F.Host.StepSeconds(4);
            var dialog = g.F.Hud.gameOverDialog;
            Assert.True(dialog.IsOpen);
            Assert.Equal(newBest, dialog.isNewBest);
            Assert.Equal(Math.Max(best, 238), dialog.bestScore.numberValue);
            Assert.Equal(238, dialog.curScore.numberValue);
        }
    }
}
