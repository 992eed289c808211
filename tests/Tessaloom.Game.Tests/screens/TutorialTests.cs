/*
 * Plays the tutorial on the real game screen in a headless host. The current step lives in a
 * PreferenceStore under TUTORIAL_KEY: a test writes it there, builds a GameScreenFixture on that
 * store, drags blocks while simulated time passes, and reads back the board, the fog, the hand and
 * the stored keys. Ending step 0 raises the key and reloads the screen with a new
 * GameScreenManager, so tests that reload look the manager up again through the engine. Ending
 * step 2 raises the key to 3 and carries on in the same screen as a normal game.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Loom;
using Xunit;
using Tessaloom.Game.Board;
using Tessaloom.Game.Screens;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Screens
{
    /// <summary>The tutorial's three steps on the real game screen.</summary>
    public class TutorialTests
    {
        static PreferenceStore MemoryPrefs() => new PreferenceStore(null, new Logger { WriteToConsole = false });

        /// <summary>
        /// Writes the step before the fixture is built, because the screen picks its board from the
        /// stored key as it starts. Passing null as tutorialStep leaves that choice to the
        /// preferences. A test that wants to read the keys afterwards passes its own store.
        /// </summary>
        static GameScreenFixture Tutorial(int step, PreferenceStore prefs = null, int seed = 3)
        {
            prefs ??= MemoryPrefs();
            prefs.SetInt(DataManager.TUTORIAL_KEY, step);
            return new GameScreenFixture(seed: seed, prefs: prefs, tutorialStep: null);
        }

        static GameTutorial TutorialOf(GameScreenFixture f) => f.Flow.tutorial;

        /// <summary>The board with '#' for a cell and '.' for none, top row first.</summary>
        static string Shape(GameScreenFixture f) => new string(f.Board().Select(ch => ch == '.' || ch == '/' ? ch : '#').ToArray());

        /// <summary>
        /// Each row holds the step, the board, the shape that fills the whole tray, and the one fog
        /// that shows. In step 0 the empty fifth row from the top is row 3 counted from the bottom;
        /// three cells there complete three columns. In step 1 the gap is column 2, and in step 2
        /// it is the square of columns 3 and 4 with rows 3 and 4.
        /// </summary>
        public static IEnumerable<object[]> Steps => new[]
        {
            new object[] { 0, "..####../..####../..####../..####../......../..####../..####../..####..", BlockMatrixData.B3_h, "FogRowx3" },
            new object[] { 1, "......../......../##.#####/##.#####/##.#####/##.#####/......../........", BlockMatrixData.B3_v, "FogColx3" },
            new object[] { 2, "...##.../...##.../...##.../###..###/###..###/...##.../...##.../...##...", BlockMatrixData.B4_i, "FogSquare" },
        };

        [Theory]
        [MemberData(nameof(Steps))]
        public void EachStepHasItsBoardItsTrayItsFogAndItsHand(int step, string board, int[] shape, string fog)
        {
            using var f = Tutorial(step);
            Assert.Equal(board, Shape(f));
            Assert.All(f.Tray.listBlocks, b => Assert.Equal(shape, b.Data));
            Assert.All(f.Tray.listBlocks, b => Assert.True(b.node.ActiveSelf));
            var t = TutorialOf(f);
            Assert.True(t.node.ActiveSelf);
            Assert.Equal(fog == "FogRowx3", t.fogRowx3.ActiveSelf);
            Assert.Equal(fog == "FogColx3", t.fogColx3.ActiveSelf);
            Assert.Equal(fog == "FogSquare", t.fogSquare.ActiveSelf);
            Assert.True(t.hand.node.ActiveSelf);
            Assert.True(t.hand.IsRunning);
            Assert.Equal(0, f.Hud.curScoreValue);
            // A normal start logs a line with "GameData =" when it looks for a stored game; its
            // absence shows that a tutorial start does not get that far.
            Assert.False(f.Engine.Log.Contains("GameData ="));
        }

        // the step, and the cells its block fills when let go where the hand lets go (column, row from the bottom left)
        [Theory]
        [InlineData(0, "2,3 3,3 4,3")]
        [InlineData(1, "2,2 2,3 2,4")]
        [InlineData(2, "3,3 4,3 3,4 4,4")]
        public void EachStepFramesTheCellsItsBlockFillsWhereTheHandLetsGoAndSaysWhatToDo(int step, string cells)
        {
            using var f = Tutorial(step);
            var t = TutorialOf(f);
            var fog = new[] { t.fogRowx3, t.fogColx3, t.fogSquare }[step];
            // In each pair of mark points, index 0 is where the hand presses and index 1 is where
            // it lets go.
            var release = new[] { t.markPointsRowx3, t.markPointsColx3, t.markPointsSquare }[step][1];
            Assert.True(fog.ActiveSelf);
            Assert.False(string.IsNullOrWhiteSpace(fog.Find("Advice").GetComponent<Text>().text));

            // the block let go with its cells around the hand's release point: those are the cells it fills
            var block = f.Tray.listBlocks[0];
            // The mean of the cell offsets is the middle of the block, in cells. The hand's
            // release point marks that middle, while the board lookup needs the block's own
            // origin, so the middle, scaled to units, is subtracted before LocalPosToMatrix turns
            // the position into a cell.
            var centre = Vector2.Zero;
            foreach (var p in block.cellPos) centre += p;
            centre /= block.cellPos.Count;
            var at = release.Parent.ScreenToLocal(HeadlessHost.CenterOf(release), out var local) ? local : default;
            var origin = MapUtils.LocalPosToMatrix(at - centre * Const.Cell.Size);
            // Adding each offset to the origin cell gives the filled cells. Both lists are sorted,
            // so the order in which a block lists its cells does not matter.
            var filled = block.cellPos.Select(p => ((int)(origin.X + p.X), (int)(origin.Y + p.Y))).OrderBy(c => c).ToList();
            var expected = cells.Split(' ').Select(c => c.Split(',')).Select(c => (int.Parse(c[0]), int.Parse(c[1]))).OrderBy(c => c).ToList();
            Assert.Equal(expected, filled);

            // the bright frame holds exactly those cells (with its glow's 8 units around them)
            var frame = fog.Find("Frame").rect;
            var framePos = fog.Find("Frame").anchoredPosition;
            // The far edge lies one cell beyond the highest index, hence the + 1. For step 0,
            // columns 2 to 4 give a width of (4 + 1 - 2) = 3 cells and row 3 a height of one; the
            // glow then adds 8 units on each side, 16 in all. Taking off 320 moves the edges into
            // the coordinates that the frame's anchoredPosition uses.
            float left = expected.Min(c => c.Item1) * Const.Cell.Size - 320f, right = (expected.Max(c => c.Item1) + 1) * Const.Cell.Size - 320f;
            float bottom = expected.Min(c => c.Item2) * Const.Cell.Size - 320f, top = (expected.Max(c => c.Item2) + 1) * Const.Cell.Size - 320f;
            Assert.Equal(right - left + 16f, frame.width, 3);
            Assert.Equal(top - bottom + 16f, frame.height, 3);
            Assert.Equal(new Vector2((left + right) / 2f, (bottom + top) / 2f), framePos);
        }

        [Fact]
        public void EveryGroupOfARawBoardGetsOneColourAndEmptyStaysEmpty()
        {
            // The fixed seed makes draws from the engine's random source repeat from run to run.
            using var host = new HeadlessHost(new EngineOptions { RandomSeed = 9 });
            foreach (int step in new[] { 0, 1, 2 })
            {
                var raw = step == 0 ? TutorialSetup.CreateMapData_TypeRowx3() : step == 1 ? TutorialSetup.CreateMapData_TypeColx3() : TutorialSetup.CreateMapData_TypeSquare();
                // Copies the rows first, so the group numbers compared below stay as they were
                // even if colouring were to write into the same arrays.
                var groups = raw.Select(r => (int[])r.Clone()).ToArray();
                var coloured = TutorialSetup.GetMapData(step).data;
                var colourOfGroup = new Dictionary<int, int>();
                for (int i = 0; i < 8; i++)
                    for (int j = 0; j < 8; j++)
                    {
                        if (groups[i][j] == 0) { Assert.Equal(-1, coloured[i][j]); continue; }
                        Assert.InRange(coloured[i][j], 0, 5);
                        // The first cell met of a group sets the colour expected of the others.
                        // Two groups may share a colour; only a group with mixed colours fails.
                        if (colourOfGroup.TryGetValue(groups[i][j], out int c)) Assert.Equal(c, coloured[i][j]);
                        else colourOfGroup[groups[i][j]] = coloured[i][j];
                    }
                // The number of groups met must equal the highest group number, which holds only
                // when the numbering has no gaps: groups 1 and 3 without a 2 would give 2 against
                // 3.
                Assert.Equal(TutorialSetup.FindMax(groups), colourOfGroup.Count);
            }
        }

        [Fact]
        public void TheHandPressesOnTheTrayDragsToTheBoardAndComesBackEvery2Point8Seconds()
        {
            using var f = Tutorial(0);
            var t = TutorialOf(f);
            var hand = t.hand.node;
            // Reads the position anew at each call, since the hand moves between the checks.
            Vector2 At() => new Vector2(hand.position.X, hand.position.Y);
            Vector2 press = new Vector2(t.markPointsRowx3[0].position.X, t.markPointsRowx3[0].position.Y);
            Vector2 release = new Vector2(t.markPointsRowx3[1].position.X, t.markPointsRowx3[1].position.Y);
            Assert.True(Vector2.Distance(press, At()) < 0.5f);
            Assert.True(t.hand.touchCircle.node.ActiveSelf);
            // The press takes 0.55 s and the move 1.0 s; the extra 0.05 s puts the check just
            // after the arrival, at 1.6 s.
            f.Host.StepSeconds(0.55 + 1.0 + 0.05);
            Assert.True(Vector2.Distance(release, At()) < 0.5f, "at the release point after the press and the move");
            // Brings the total to 2.85 s, which is 0.05 s into the second cycle.
            f.Host.StepSeconds(2.8 - 1.6 + 0.05);
            Assert.True(Vector2.Distance(press, At()) < 0.5f, "back at the press point when the next cycle starts");

            // picking a block up hides the hand; a drop where nothing fits brings it back
            f.Host.PointerDown(f.SlotPoint(0)); f.Host.Step();
            Assert.False(hand.ActiveSelf);
            // The hand was stopped in mid-cycle, so its scale and touch circle must be put back
            // too, or the next showing would start from a half-played animation.
            Assert.Equal(Vector3.One, t.hand.handPoint.localScale);
            Assert.False(t.hand.touchCircle.node.ActiveSelf);
            f.Host.PointerMove(f.FingerFor(3, 7)); f.Host.Step(); // onto the filled top rows
            f.Host.PointerMove(f.FingerFor(3, 6)); f.Host.Step();
            f.Host.PointerUp(f.FingerFor(3, 6)); f.Host.Step();
            // The board of step 0 starts with seven rows of four cells, 28 in all, so the same
            // count means that the drop was refused.
            Assert.Equal(28, f.Cells()); // nothing placed
            Assert.True(hand.ActiveSelf);
            Assert.True(t.hand.IsRunning);
            // a click without a drag puts the block back, and the hand comes back too
            f.Host.Tap(f.SlotPoint(1));
            Assert.True(hand.ActiveSelf);
        }

        [Fact]
        public void APlacementAnywhereEndsTheStepAfterTheTurnAndTheScreenReloadsWithTheNextBoard()
        {
            var prefs = MemoryPrefs();
            using var f = Tutorial(0, prefs);
            f.DragSlotTo(0, 1, 3); // the empty row, but not where the hand points: any placement ends the step
            Assert.False(TutorialOf(f).fogRowx3.ActiveSelf);
            // The two waits bracket the moment the step ends: at 1.15 s after the drop the key
            // still holds 0, and at 1.25 s it holds 1. The fog does not wait for this; it is gone
            // as soon as the block is placed.
            f.Host.StepSeconds(0.2 + 0.95);
            Assert.Equal(0, prefs.GetInt(DataManager.TUTORIAL_KEY));
            f.Host.StepSeconds(0.1);
            Assert.Equal(1, prefs.GetInt(DataManager.TUTORIAL_KEY));
            f.Host.StepSeconds(1.5);
            var flow = f.Engine.FindComponent<GameScreenManager>();
            // The fixture's Flow still refers to the manager from before the reload, so a
            // different instance proves that the screen was built again.
            Assert.NotSame(f.Flow, flow);
            Assert.True(flow.tutorial.fogColx3.ActiveSelf);
            Assert.All(flow.blockGenerator.listBlocks, b => Assert.Equal(BlockMatrixData.B3_v, b.Data));
        }

        [Fact]
        public void TwoTurnsEndingCloseTogetherEndOneStepOnly()
        {
            var prefs = MemoryPrefs();
            using var f = Tutorial(0, prefs);
            // With only two steps per drag, the second block lands before the first turn has ended
            // the step. Both fit, as they go to opposite ends of the empty row. If each turn ended
            // a step, the key would reach 2; the second wait gives a late one time to show.
            f.DragSlotTo(0, 1, 3, steps: 2);
            f.DragSlotTo(1, 6, 3, steps: 2);
            f.Host.StepSeconds(1.5);
            Assert.Equal(1, prefs.GetInt(DataManager.TUTORIAL_KEY));
            f.Host.StepSeconds(2);
            Assert.Equal(1, prefs.GetInt(DataManager.TUTORIAL_KEY));
        }

        [Fact]
        public void TheLastStepBecomesTheFirstGameAndTheNextStartIsANormalGame()
        {
            var prefs = MemoryPrefs();
            // The block closes the first fixture before another is started on the same
            // preferences, which are all that passes between the two.
            using (var f = Tutorial(2, prefs))
            {
                var flow = f.Flow;
                f.DragSlotTo(0, 3, 4); // the square into the hole: two rows and two columns
                f.Host.StepSeconds(2);
                Assert.Equal(3, prefs.GetInt(DataManager.TUTORIAL_KEY));
                Assert.Same(flow, f.Engine.FindComponent<GameScreenManager>()); // no reload
                // Four points for the four cells of the square and 100 for the lines it clears.
                // The next square clears nothing and adds 4, which gives the 108 in the stored
                // record.
                Assert.Equal(4 + 100, f.Hud.curScoreValue);
                f.DragSlotTo(1, 0, 1);
                f.Host.StepSeconds(2);
                Assert.Equal(3, prefs.GetInt(DataManager.TUTORIAL_KEY));
                f.Host.Pause(); // now it is the player's game: stored
                Assert.Contains("\"score\":108", prefs.GetString(DataManager.GAME_DATA_KEY));
            }
            prefs.SetString(DataManager.GAME_DATA_KEY, "");
            using var g = new GameScreenFixture(prefs: prefs, tutorialStep: null);
            Assert.False(g.Flow.tutorial.node.ActiveSelf);
            Assert.True(g.Engine.Log.Contains("GameData = null"));
            Assert.Equal(0, g.Cells());
        }

        [Fact]
        public void APauseOrARestartDuringTheTutorialNeverTouchesAStoredGame()
        {
            var prefs = MemoryPrefs();
            // Not a record the game would write, so any save during the tutorial would change the
            // string and fail the comparison.
            const string stored = "{\"kept\":true}";
            prefs.SetString(DataManager.GAME_DATA_KEY, stored);
            using var f = Tutorial(1, prefs);
            f.DragSlotTo(0, 2, 3);
            f.Host.Pause();
            Assert.Equal(stored, prefs.GetString(DataManager.GAME_DATA_KEY));
            f.Host.Resume();
            f.Hud.pauseDialog.OpenDialog();
            f.Host.StepSeconds(0.3);
            f.Host.Tap(f.Hud.pauseDialog.restartBtn.node);
            // Long enough for the reload and also for the end of the step that the placement had
            // started. Had that pending end survived the restart, the key would now read 2.
            f.Host.StepSeconds(1.5);
            Assert.Equal(stored, prefs.GetString(DataManager.GAME_DATA_KEY));
            Assert.Equal(1, prefs.GetInt(DataManager.TUTORIAL_KEY)); // the restart came before the step ended: step 1 again
            Assert.True(f.Engine.FindComponent<GameScreenManager>().tutorial.fogColx3.ActiveSelf);
        }

        // Players from before the tutorial: no step stored, but a best score or a game in progress.
        [Theory]
        [InlineData(null, 0, false, true)]    // a new player: the tutorial
        [InlineData(null, 120, false, false)] // a best score: done
        [InlineData(null, 0, true, false)]    // a game in progress: done, and the game comes back
        [InlineData(1, 500, false, true)]     // a stored step wins
        public void APlayerWhoPlayedBeforeIsNotSentThroughTheTutorial(int? step, int best, bool storedGame, bool tutorial)
        {
            var prefs = MemoryPrefs();
            if (step.HasValue) prefs.SetInt(DataManager.TUTORIAL_KEY, step.Value);
            if (best > 0) prefs.SetInt(DataManager.HIGH_SCORE_KEY, best);
            string record = null;
            if (storedGame)
            {
                // The earlier game is played on a store of its own, and only its record is copied
                // over. No step or best score comes with it, so the record alone has to mark the
                // player as one who has played before.
                using var first = new GameScreenFixture(prefs: MemoryPrefs());
                first.SetTray(BlockMatrixData.B1_i, null, null);
                first.DragSlotTo(0, 5, 5);
                first.Host.StepSeconds(0.5);
                first.Flow.SaveGameData();
                record = first.Engine.Prefs.GetString(DataManager.GAME_DATA_KEY);
                prefs.SetString(DataManager.GAME_DATA_KEY, record);
            }
            using var f = new GameScreenFixture(prefs: prefs, tutorialStep: null);
            Assert.Equal(tutorial, f.Flow.tutorial.node.ActiveSelf);
            if (storedGame)
            {
                // The single-cell block placed in the earlier game accounts for both numbers: one
                // cell on the board and one point.
                Assert.Equal(1, f.Cells());
                Assert.Equal(1, f.Hud.curScoreValue);
            }
            f.Host.Pause();
            if (storedGame) Assert.Contains("\"score\":1", prefs.GetString(DataManager.GAME_DATA_KEY));
        }
    }
}
