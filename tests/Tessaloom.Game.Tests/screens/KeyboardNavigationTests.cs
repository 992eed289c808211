using System.Linq;
using KorvelUtils.UI;
using Loom;
using Xunit;
using Tessaloom.Game.Board;
using Tessaloom.Game.Screens;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Screens
{
    /// <summary>The menu, the game screen's dialogs and the promotion panel worked with Tab, the arrows, Enter and Escape only.</summary>
    public class KeyboardNavigationTests
    {
        static string Order(Engine e) => string.Join(" ", e.Focus.ReachableInOrder().Select(c => ((Component)c).node.name));
        static string Focused(Engine e) => e.Focus.Focused is Component c ? c.node.name : "-";

        static void Keys(HeadlessHost h, params Key[] keys)
        {
            foreach (var k in keys) h.PressKey(k);
        }

        [Fact]
        public void FromTheMenuIntoAGameAndBackByKeysOnly()
        {
            var prefs = new PreferenceStore(null, new Logger { WriteToConsole = false });
            prefs.SetInt(DataManager.TUTORIAL_KEY, (int)TutorialStep.Done);
            using var f = new MenuFixture(prefs);
            var h = f.Host;
            Assert.Equal("Play Sound Patterns Rate Leaderboard", Order(f.Engine));
            Keys(h, Key.Tab);
            Assert.Equal("Play", Focused(f.Engine));
            Keys(h, Key.Down);
            Assert.Equal("Rate", Focused(f.Engine)); // the middle of the row below PLAY
            Keys(h, Key.Left);
            Assert.Equal("Patterns", Focused(f.Engine));
            Keys(h, Key.Up, Key.Enter);
            h.StepSeconds(1);
            var game = f.Engine.FindComponent<GameScreenManager>(includeInactive: false);
            Assert.NotNull(game);

            // a block placed by keys; the board is the game screen's, the pause button waits behind the arrows
            Keys(h, Key.D1, Key.Enter);
            h.StepSeconds(1);
            Assert.Contains(game.mapController.mapCell, r => r.a.Any(c => c != null));

            // Escape pauses; the dialog's controls and no others are reachable; RESUME goes back to the game
            Keys(h, Key.Escape);
            h.StepSeconds(0.6);
            Assert.True(game.gameUI.pauseDialog.IsOpen);
            Assert.Equal("Resume Restart Home Patterns Sound", Order(f.Engine));
            Keys(h, Key.Tab, Key.Enter);
            h.StepSeconds(0.6);
            Assert.False(game.gameUI.pauseDialog.IsOpen);

            // again, and down to HOME: back to the menu with the game stored
            Keys(h, Key.Escape);
            h.StepSeconds(0.6);
            Keys(h, Key.Tab, Key.Down, Key.Down, Key.Left);
            Assert.Equal("Home", Focused(f.Engine));
            Keys(h, Key.Enter);
            h.StepSeconds(1);
            Assert.NotNull(f.Engine.FindComponent<MenuManager>(includeInactive: false));
            Assert.NotNull(DataManager.LoadGameData());
        }

        [Fact]
        public void AGameEndedByKeysOffersItsGameOverDialogToTheKeysAndPlayAgainStartsAfresh()
        {
            using var f = new GameScreenFixture();
            // every other column empty: a single fits and completes nothing, a 3 x 3 square fits nowhere
            f.SetBoard("0.0.0.0.", "0.0.0.0.", "0.0.0.0.", "0.0.0.0.", "0.0.0.0.", "0.0.0.0.", "0.0.0.0.", "0.0.0.0.");
            f.SetTray(BlockMatrixData.B1_i, BlockMatrixData.B9, BlockMatrixData.B9);
            Keys(f.Host, Key.D1, Key.Enter); // the single at (3, 4): column 3 is empty
            f.Host.StepSeconds(4);
            Assert.True(f.Hud.gameOverDialog.IsOpen);
            Assert.Equal("Replay Home Leaderboard Share Sound", Order(f.Engine));
            Keys(f.Host, Key.D1); // the board is under the dialog: no block is picked
            Assert.False(f.Moving.HeldByKeyboard);
            Keys(f.Host, Key.Tab, Key.Enter);
            f.Host.StepSeconds(1);
            var next = f.Engine.FindComponent<GameScreenManager>(includeInactive: false);
            Assert.NotSame(f.Flow, next);
            Assert.Equal(0, next.gameUI.curScoreValue);
        }

        [Fact]
        public void ThePromotionPanelIsOpenedTurnedAndLeftByKeys()
        {
            using var f = new MenuFixture();
            var h = f.Host;
            f.CrossData(MenuFixture.Seeded);
            h.Engine.Input.QueueKey(Key.LeftShift, true);
            Keys(h, Key.Tab);
            h.Engine.Input.QueueKey(Key.LeftShift, false);
            Assert.Equal("MoreGames", Focused(f.Engine));
            Keys(h, Key.Enter);
            h.StepSeconds(0.5);
            Assert.True(f.Cross.IsOpen);
            Assert.Equal("Close Next Play", Order(f.Engine));
            Keys(h, Key.Tab, Key.Tab);
            Assert.Equal("Next", Focused(f.Engine));
            Keys(h, Key.Enter);
            h.StepSeconds(2);
            var snap = f.Cross.scroller.node.GetComponent<ScrollRectController>();
            Assert.Equal(1, snap.CurrentId);
            Assert.Equal("Close Back Next Play", Order(f.Engine));
            Keys(h, Key.Down, Key.Enter);
            Assert.Single(f.System.Opened);
            Assert.True(f.Engine.Log.Contains("On Play More Game Clicked to App: 3"), "the second app's card was in view");
            Keys(h, Key.Escape);
            h.StepSeconds(0.6);
            Assert.False(f.Cross.IsOpen);
            Assert.Equal("Play Sound Patterns Rate Leaderboard MoreGames", Order(f.Engine));
        }
    }
}
