/*
 * Plays whole stretches of the game screen and checks what is stored, what is restored and how a
 * game ends. Tests of a restart hand one PreferenceStore to two GameScreenFixtures in turn,
 * disposing the first before building the second, so only stored values pass between them. The
 * others take one screen through no move, game over, restart or the back key, with waits chosen
 * around the game's own delays. DragSlotTo takes slot, column, row, while board strings run from
 * row 7 down to row 0.
 */
using System.Linq;
using Loom;
using Xunit;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content.Sound;
using Tessaloom.Game.Screens;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Screens
{
    /// <summary>The game screen's flow: new game, stored game on pause, restore, game over, restart, back key.</summary>
    public class GameFlowTests
    {
        /// <summary>
        /// Gives each test a store of its own to pass to one or more fixtures, with a logger that
        /// keeps off the console.
        /// </summary>
        static PreferenceStore MemoryPrefs() => new PreferenceStore(null, new Logger { WriteToConsole = false });

        [Fact]
        public void PausingStoresTheGameAndTheNextStartRestoresItWhole()
        {
            var prefs = MemoryPrefs();
            string board, tray;
            int score;
            // The second fixture uses another seed, so an equal board and tray must come from the
            // store and not from the same random deal.
            using (var f = new GameScreenFixture(seed: 21, prefs: prefs))
            {
                f.SetTray(BlockMatrixData.B4_i, BlockMatrixData.B3_h, BlockMatrixData.B4_L);
                f.DragSlotTo(0, 1, 1);
                f.DragSlotTo(1, 5, 6);
                f.Host.StepSeconds(0.5);
                score = f.Hud.curScoreValue;
                // Four cells and three cells at a point each, with no line completed.
                Assert.Equal(7, score);
                // A new game has one save-me, so a 0 after the restart proves that the count was
                // restored and not set afresh.
                f.Flow.gameData.saveMeCount = 0;
                board = f.Board();
                tray = Json.ToJson(f.Tray.GetBlocksData());
                f.Host.Pause();
            }
            Assert.Contains("\"score\":7,\"saveMeCount\":0", prefs.GetString(DataManager.GAME_DATA_KEY));
            using (var g = new GameScreenFixture(seed: 5, prefs: prefs))
            {
                Assert.Equal(board, g.Board());
                Assert.Equal(tray, Json.ToJson(g.Tray.GetBlocksData()));
                // Slots 0 and 1 were used up before the pause and must stay hidden; a restore that
                // dealt new blocks would show all three.
                Assert.Equal(new[] { false, false, true }, g.Tray.listBlocks.Select(b => b.node.ActiveSelf));
                Assert.Equal(7, g.Hud.curScoreValue);
                Assert.Equal(7, g.Hud.curScore.numberValue); // shown at once, not counted up
                Assert.Equal(0, g.Flow.gameData.saveMeCount);
                Assert.True(g.Engine.Log.Contains("GameData = {\"mapData\""));
                // cells sit on their slots
                var cell = g.Map.mapCell[1].a[1];
                Assert.Equal(MapUtils.MatrixPosToLocalPos(1, 1), new System.Numerics.Vector2(cell.node.localPosition.X, cell.node.localPosition.Y));
            }
        }

        // Rows 0 and 1 miss columns 2..4; a 3 x 3 square there scores 9, then 30 for the two rows about 0.2 s later.
        static readonly string[] TwoRowsOpen = { "........", "........", "........", "........", "........", "........", "00...000", "00...000" };
        /// <summary>
        /// Only the top row of the dropped square is left. It lies in row 2, the third string from
        /// the end, because rows 0 and 1 were completed and cleared.
        /// </summary>
        const string AfterTheClear = "......../......../......../......../......../..000.../......../........";

        /// <summary>
        /// At 60 frames a second, 12 frames are 0.2 s, so 12 and 13 fall around the moment the rows
        /// score; 0 to 6 come before it and 40 well after.
        /// </summary>
        [Theory]
        [InlineData(0)]
        [InlineData(1)]
        [InlineData(2)]
        [InlineData(6)]
        [InlineData(12)]
        [InlineData(13)]
        [InlineData(40)]
        public void APauseAtAnyMomentOfAClearStoresTheBoardAndTheScoreOfOneMoment(int framesAfterRelease)
        {
            var prefs = MemoryPrefs();
            using (var f = new GameScreenFixture(prefs: prefs))
            {
                f.SetBoard(TwoRowsOpen);
                f.SetTray(BlockMatrixData.B9, BlockMatrixData.B1_i, BlockMatrixData.B1_i);
                // Column 3, row 1 is the centre of the square, which covers columns 2 to 4 and
                // rows 0 to 2.
                f.DragSlotTo(0, 3, 1);
                f.Host.Step(framesAfterRelease);
                f.Host.Pause();
            }
            using var g = new GameScreenFixture(prefs: prefs);
            // Even a pause in the frame of the release must store the finished outcome: both rows
            // gone and 9 + 30 = 39 points. A cleared board with 9 points, or full rows with 39,
            // would give or take points on restart.
            Assert.Equal(AfterTheClear, g.Board());
            Assert.Equal(39, g.Hud.curScoreValue);
        }

        [Fact]
        public void ClosingAfterTheFocusWasLostStoresTheGameAsItIsWhenClosing()
        {
            var prefs = MemoryPrefs();
            using (var f = new GameScreenFixture(prefs: prefs))
            {
                f.SetTray(BlockMatrixData.B1_i, BlockMatrixData.B1_i, null);
                f.DragSlotTo(0, 0, 0);
                f.Host.StepSeconds(0.5);
                f.Host.Pause(); // the window lost its focus: stored with one cell
                f.DragSlotTo(1, 7, 7); // the game goes on behind it
                f.Host.StepSeconds(0.5);
                // Quitting must store again although the pause already did; otherwise the next
                // start would bring back one cell and one point instead of two.
                f.Engine.NotifyQuit(); // the window is closed
            }
            using var g = new GameScreenFixture(prefs: prefs);
            Assert.Equal(2, g.Cells());
            Assert.Equal(2, g.Hud.curScoreValue);
        }

        [Fact]
        public void TwoPlacementsInsideOneTurnEndLeavingNoMoveEndTheGameOnce()
        {
            var prefs = MemoryPrefs();
            using var f = new GameScreenFixture(prefs: prefs);
            // every other column empty: singles fit anywhere and complete nothing, a 3 x 3 square fits nowhere
            f.SetBoard("0.0.0.0.", "0.0.0.0.", "0.0.0.0.", "0.0.0.0.", "0.0.0.0.", "0.0.0.0.", "0.0.0.0.", "0.0.0.0.");
            f.SetTray(BlockMatrixData.B1_i, BlockMatrixData.B1_i, BlockMatrixData.B9);
            int ended = 0;
            f.Map.AddGameOverListener(() => ended++);
            // Two drag steps keep the gesture short, so that both releases fit inside the delay
            // before the first turn ends.
            f.DragSlotTo(0, 1, 1, steps: 2);
            f.DragSlotTo(1, 3, 3, steps: 2); // within 0.2 s of the first release
            Assert.Equal(0, f.FinishedTurns);
            f.Host.StepSeconds(4);
            // Both singles lie on the board before the first turn ends, so each of the two turn
            // ends finds only the square left and no room for it. The second must not start the
            // game-over sequence again, hence two turns but one sound and one report.
            Assert.Equal(2, f.FinishedTurns);
            Assert.Equal(1, f.Played(SoundNames.GameOver));
            Assert.True(f.Hud.gameOverDialog.IsOpen);
            Assert.Equal(1, ended);
            Assert.Equal(2, prefs.GetInt(DataManager.HIGH_SCORE_KEY));
        }

        [Fact]
        public void WithNothingStoredANewGameStartsWithOneSaveMe()
        {
            using var f = new GameScreenFixture();
            // The log line shows that the start looked for a stored game and found none.
            Assert.True(f.Engine.Log.Contains("GameData = null"));
            Assert.All(f.Tray.listBlocks, b => Assert.True(b.node.ActiveSelf));
            Assert.Equal(1, f.Flow.gameData.saveMeCount);
            Assert.Equal(0, f.Cells());
        }

        [Fact]
        public void NoMoveEndsTheGameWithTheGreyOutTheBestScoreAndTheDialogAndErasesTheStore()
        {
            var prefs = MemoryPrefs();
            using var f = new GameScreenFixture(prefs: prefs);
            // Column 4 is open in both the top and the bottom row, and the bottom row also lacks
            // column 6. The single dropped at column 4, row 0 therefore completes neither a row
            // nor a column, and no clear makes room.
            f.SetBoard("0000.00.", "00000000", "00000000", "00000000", "00000000", "00000000", "00000000", "0000.0.0");
            f.SetTray(BlockMatrixData.B1_i, BlockMatrixData.B9, BlockMatrixData.B9);
            f.Hud.AddScore(120);
            // Puts a game in the store first, so that the empty string after the last move shows
            // an erasure and not a store that was never written.
            f.Flow.SaveGameData();
            Assert.NotEqual("", prefs.GetString(DataManager.GAME_DATA_KEY));
            f.DragSlotTo(0, 4, 0); // the last single: afterwards the squares fit nowhere
            // Just past the 0.2 s after which the turn ends and the tray is checked for a move.
            f.Host.StepSeconds(0.25);
            Assert.True(f.Tray.blockNomove);
            Assert.Equal("", prefs.GetString(DataManager.GAME_DATA_KEY));
            Assert.Equal(MapController.MapState.GameOver, f.Map.state);
            f.Host.StepSeconds(2.5);
            var dialog = f.Hud.gameOverDialog;
            Assert.True(dialog.IsOpen);
            // The 120 points added by hand plus one for the single.
            Assert.Equal(121, dialog.curScore.numberValue);
            Assert.Equal(121, dialog.bestScore.numberValue);
            Assert.Equal(121, prefs.GetInt(DataManager.HIGH_SCORE_KEY));
            // pausing now stores nothing: the game has no move
            f.Host.Pause();
            Assert.Equal("", prefs.GetString(DataManager.GAME_DATA_KEY));
        }

        [Fact]
        public void ARestoredGameWithoutAMoveGoesStraightToTheEnd()
        {
            var prefs = MemoryPrefs();
            var full = new MapData();
            for (int r = 0; r < 8; r++) for (int c = 0; c < 8; c++) full.data[r][c] = (r + c) % 6;
            // Leaves one empty square, and the smallest block in the tray needs two, so nothing
            // fits.
            full.data[0][0] = -1;
            var tray = new BlockLoaderData();
            tray.blockDatas.AddRange(new[] { BlockMatrixData.B9, BlockMatrixData.B9, BlockMatrixData.B2_h });
            // The three lists run in parallel: entry i of each describes tray slot i, so they need
            // equal lengths.
            tray.blockColors.AddRange(new[] { 1, 2, 3 });
            tray.blockVisible.AddRange(new[] { true, true, true });
            prefs.SetString(DataManager.GAME_DATA_KEY, Json.ToJson(new GameData(full, tray, 40)));
            using var f = new GameScreenFixture(prefs: prefs);
            // The missing move must be found while starting from the stored game, without any
            // placement to trigger the check.
            Assert.True(f.Tray.blockNomove);
            f.Host.StepSeconds(3);
            Assert.True(f.Hud.gameOverDialog.IsOpen);
        }

        [Fact]
        public void TwoGamesInOneProcessEachKeepTheirOwnAppWideComponentsAndCells()
        {
            using var a = new GameScreenFixture(seed: 21);
            using var b = new GameScreenFixture(seed: 22);
            // the second game's app-wide components are its own, not second copies that destroy themselves
            foreach (var f in new[] { a, b })
            {
                Assert.True(f.Engine.Instances.Get<GameManager>()?.IsAlive);
                Assert.Same(f.Engine, f.Engine.Instances.Get<CellGenerator>()?.node.Engine);
            }

            // The games take turns from here, so anything shared between them would put cells or
            // blocks into the wrong one.
            a.Host.Step();
            a.SetTray(BlockMatrixData.B1_i, null, null);
            a.DragSlotTo(0, 3, 3);
            b.Host.Step();
            b.SetTray(BlockMatrixData.B4_i, null, null);
            b.DragSlotTo(0, 1, 1);
            a.Host.Step(2);
            b.Host.Step(2);

            // A single in the first game and a four-cell block in the second; cells landing on the
            // other board would change both counts.
            Assert.Equal((1, 4), (a.Cells(), b.Cells()));
            foreach (var f in new[] { a, b })
                foreach (var row in f.Map.mapCell)
                    foreach (var cell in row.a)
                        if (cell != null) Assert.Same(f.Engine, cell.node.Engine);
            Assert.NotEqual(a.Board(), b.Board());
        }

        [Fact]
        public void PlayAgainErasesTheStoredGameAndStartsAFreshScreen()
        {
            var prefs = MemoryPrefs();
            using var f = new GameScreenFixture(prefs: prefs);
            f.SetTray(BlockMatrixData.B1_i, null, null);
            f.DragSlotTo(0, 3, 3);
            f.Flow.SaveGameData();
            // Kept so that the test can see the old screen destroyed and not merely covered by the
            // new one.
            var oldFlow = f.Flow;
            f.Hud.pauseDialog.OpenDialog();
            f.Host.StepSeconds(0.3);
            f.Host.Tap(f.Hud.pauseDialog.restartBtn.node);
            // The store must be empty as soon as the button is tapped, before the new screen
            // starts, or that screen would restore the game just given up.
            Assert.Equal("", prefs.GetString(DataManager.GAME_DATA_KEY));
            f.Host.StepSeconds(1);
            Assert.False(oldFlow.IsAlive);
            // Looked up from the engine so that the checks below read the new screen and not the
            // one that was destroyed.
            var flow = f.Engine.FindComponent<GameScreenManager>();
            Assert.NotNull(flow);
            Assert.Equal(0, flow.gameUI.curScoreValue);
            Assert.Equal(0, flow.mapController.mapCell.Sum(r => r.a.Count(c => c != null)));
        }

        [Fact]
        public void TheBackKeyOpensThePauseDialogAndClosesItAfterTheLock()
        {
            using var f = new GameScreenFixture();
            var pause = f.Hud.pauseDialog;
            f.Host.PressKey(Key.Escape);
            Assert.True(pause.IsOpen);
            f.Host.PressKey(Key.Escape); // within half a second: ignored
            f.Host.StepSeconds(0.2);
            Assert.True(pause.IsOpen);
            // Together with the 0.2 s above this makes 0.6 s since the dialog opened, past the
            // half-second lock, so the next press counts.
            f.Host.StepSeconds(0.4);
            f.Host.PressKey(Key.Escape);
            f.Host.StepSeconds(0.3);
            Assert.False(pause.IsOpen);
        }

        [Fact]
        public void TheBackKeyAtGameOverOpensThePauseDialogInFrontOfTheGameOverDialog()
        {
            using var f = new GameScreenFixture();
            f.SetBoard("0.0.0.0.", "0.0.0.0.", "0.0.0.0.", "0.0.0.0.", "0.0.0.0.", "0.0.0.0.", "0.0.0.0.", "0.0.0.0.");
            f.SetTray(BlockMatrixData.B1_i, BlockMatrixData.B9, BlockMatrixData.B9);
            f.DragSlotTo(0, 1, 1);
            // Long enough for the turn to end, the board to grey out and the dialog to open.
            f.Host.StepSeconds(4);
            Assert.True(f.Hud.gameOverDialog.IsOpen);
            f.Host.PressKey(Key.Escape);
            f.Host.StepSeconds(0.5);
            var pause = f.Hud.pauseDialog;
            Assert.True(pause.IsOpen);
            // what the player sees and clicks at the middle of the screen is the pause dialog
            var top = f.Engine.Events.RaycastAll(HeadlessHost.CenterOf(pause.rootTransform))[0].node;
            // The first raycast hit is the front-most node. The game-over dialog is still open, so
            // IsOpen alone would not show that the pause dialog can be reached.
            Assert.True(top.IsChildOf(pause.rootTransform), "front-most: " + top.name);
            f.Host.Tap(pause.resumeBtn.node);
            f.Host.StepSeconds(0.5);
            Assert.False(pause.IsOpen);
            // Resuming closes only the pause dialog; the finished game stays at its end.
            Assert.True(f.Hud.gameOverDialog.IsOpen);
        }

        [Fact]
        public void TheSoundButtonOfThePauseDialogSilencesTheGameAtOnce()
        {
            using var f = new GameScreenFixture();
            Assert.True(SoundManager.IsSoundOn());
            f.Hud.pauseDialog.OpenDialog();
            f.Host.StepSeconds(0.3);
            f.Host.Tap(f.Hud.pauseDialog.soundBtn.node);
            // One tap has to change the setting, the live master volume and the icon together; a
            // volume updated only at the next start would leave the game audible.
            Assert.False(SoundManager.IsSoundOn());
            Assert.Equal(0f, f.Engine.Audio.MasterVolume);
            Assert.Equal("icon_sound_off", f.Hud.pauseDialog.soundBtn.node.Find("Icon").GetComponent<Image>().sprite.name);
        }
    }
}
