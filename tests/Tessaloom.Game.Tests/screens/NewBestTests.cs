using Loom;
using Xunit;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content.Sound;

namespace Tessaloom.Tests.Screens
{
    /// <summary>The end of a game above the best: the HUD shows the new best first, then the dialog celebrates it.</summary>
    public class NewBestTests
    {
        [Theory]
        // stored best, score before the last single (the single adds 1), whether the game sets a new best
        [InlineData(50, 120, true)]
        [InlineData(0, 0, true)]       // a first game's score beats the empty record
        [InlineData(121, 120, false)]  // level with the best is no new best
        [InlineData(500, 120, false)]
        public void TheEndOfAGameShowsANewBestOnlyAboveTheBest(int storedBest, int score, bool newBest)
        {
            var prefs = new PreferenceStore(null, new Logger { WriteToConsole = false });
            prefs.SetInt(DataManager.HIGH_SCORE_KEY, storedBest);
            using var f = new GameScreenFixture(prefs: prefs);
            Assert.Equal(storedBest, f.Hud.highScore.numberValue);
            f.SetBoard("0000.00.", "00000000", "00000000", "00000000", "00000000", "00000000", "00000000", "0000.0.0");
            f.SetTray(BlockMatrixData.B1_i, BlockMatrixData.B9, BlockMatrixData.B9);
            f.Hud.AddScore(score);
            int hudBestAtEnd = -1, hudScoreAtEnd = -1;
            bool dialogOpenAtEnd = true;
            // runs right after the HUD has taken the end of the game
            f.Map.AddGameOverListener(() =>
            {
                hudBestAtEnd = f.Hud.highScore.numberValue;
                hudScoreAtEnd = f.Hud.curScore.numberValue;
                dialogOpenAtEnd = f.Hud.gameOverDialog.IsOpen;
            });
            f.DragSlotTo(0, 4, 0);
            f.Host.StepSeconds(3.5);

            int final = score + 1;
            var dialog = f.Hud.gameOverDialog;
            Assert.True(dialog.IsOpen);
            Assert.Equal(newBest, dialog.isNewBest);
            Assert.Equal(newBest, dialog.newBestBadge.ActiveSelf);
            Assert.Equal(newBest ? 1 : 0, f.Played(SoundNames.NewBest));
            Assert.Equal(System.Math.Max(storedBest, final), prefs.GetInt(DataManager.HIGH_SCORE_KEY));
            Assert.Equal(System.Math.Max(storedBest, final), dialog.bestScore.numberValue);
            if (newBest)
            {
                // the HUD had the new best, and the whole final score, before the dialog opened over it
                Assert.Equal(final, hudBestAtEnd);
                Assert.Equal(final, hudScoreAtEnd);
                Assert.False(dialogOpenAtEnd);
                Assert.Equal(1f, dialog.newBestBadge.localScale.X, 3);
            }
            else
            {
                Assert.Equal(storedBest, hudBestAtEnd);
                Assert.True(dialogOpenAtEnd);
            }
        }
    }
}
