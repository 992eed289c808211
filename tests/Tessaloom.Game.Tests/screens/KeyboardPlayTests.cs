/*
 * Plays the board by queued key presses on a real game screen and reads the result back from the
 * board, tray, HUD and keyboard play. Press, ArrowTo and FirstMove are the steps from which
 * PlayWholeGame builds one seeded game, by keys or by drags, and the first test compares the two
 * records. The other tests lay out a small position, then check hints and rings, slot choice, the
 * board's edges, refused placements, cancelling and the hand-over to the mouse. Every game runs in
 * a fixture of its own, and a block must be picked up before ArrowTo can steer it.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Loom;
using Xunit;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content.Sound;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Screens
{
    /// <summary>The board played from the keyboard through the real game screen, beside the same moves made by drags.</summary>
    public class KeyboardPlayTests
    {
        /// <summary>
        /// Shift is queued down ahead of the key so that both are seen together. Its release gets a
        /// frame of its own, or the next press could still count as shifted.
        /// </summary>
        static void Press(GameScreenFixture f, Key key, bool shift = false)
        {
            if (shift) f.Engine.Input.QueueKey(Key.LeftShift, true);
            f.Host.PressKey(key);
            if (shift) { f.Engine.Input.QueueKey(Key.LeftShift, false); f.Host.Step(); }
        }

        static KeyboardPlay Keys(GameScreenFixture f) => f.Flow.keyboardPlay;

        /// <summary>Moves the held block's origin to (col, row) with arrow presses.</summary>
        static void ArrowTo(GameScreenFixture f, int col, int row)
        {
            var k = Keys(f);
            // One press per round, columns first and then rows, with Up raising the row because
            // row 0 is at the bottom. From (3, 4) to (7, 0) that is four Right and four Down.
            // Corner to corner needs 14 presses, so the guard of 20 only ends the loop when the
            // block is stopped short of its target.
            for (int guard = 0; guard < 20 && (k.col != col || k.row != row); guard++)
                Press(f, k.col < col ? Key.Right : k.col > col ? Key.Left : k.row < row ? Key.Up : Key.Down);
            Assert.Equal((col, row), (k.col, k.row));
        }

        /// <summary>The first move in reading order of the tray and the board: slot, then row and column from the bottom left.</summary>
        static (int slot, int col, int row)? FirstMove(GameScreenFixture f)
        {
            for (int s = 0; s < 3; s++)
            {
                var b = f.Tray.listBlocks[s];
                // A slot already placed from is hidden, and its block must not be offered again.
                if (!b.node.ActiveInHierarchy) continue;
                // (c, r) is the block's origin, the same cell ArrowTo steers. For a 3 × 3 square
                // on an empty board the first hit is therefore (1, 1), since its origin is its
                // middle cell.
                for (int r = 0; r < 8; r++)
                    for (int c = 0; c < 8; c++)
                        if (MapUtils.IsPlaceable(f.Map.mapCell, b, c, r)) return (s, c, r);
            }
            return null;
        }

        /// <summary>
        /// Plays one whole game, always the first move that fits, by keys only or by drags only, and records the
        /// board and score after every move. Each move takes the same frames either way (the block is let go in
        /// the same frame), so every timed sequence of the two games lines up.
        /// </summary>
        static (List<string> boards, int score, int clears, bool gameOverShown) PlayWholeGame(bool byKeys)
        {
            // Both ways of playing start from the same seed; comparing them move by move rests on
            // that.
            using var f = new GameScreenFixture(seed: 11);
            var boards = new List<string>();
            const int framesPerMove = 40;
            // The cap of 300 stops a game that never runs out of moves from hanging the test; the
            // check after the loop then reports it.
            for (int moves = 0; moves < 300 && !f.Tray.blockNomove; moves++)
            {
                // While the tray does not report that it is out of moves, the search must find
                // one, so this also holds the tray's flag against the board.
                var move = FirstMove(f);
                Assert.NotNull(move);
                var (slot, col, row) = move.Value;
                int start = f.Engine.Time.frameCount;
                if (byKeys)
                {
                    // Relies on the digit keys being consecutive: slot 0 gives D1 and slot 2 gives
                    // D3.
                    Press(f, Key.D1 + slot);
                    ArrowTo(f, col, row);
                    Assert.True(f.Map.hintBlock.node.ActiveSelf, "the landing hint shows under the held block");
                    while (f.Engine.Time.frameCount - start < framesPerMove - 2) f.Host.Step();
                    // The press takes the last two of the 40 frames. Picking the slot and at most
                    // 14 arrows cost 2 + 28 = 30 frames, which leaves room before frame 38.
                    Press(f, Key.Enter);
                }
                else
                {
                    // The pointer stays down after the drag, so the block can hang over its target
                    // until the frame in which the key game presses Enter.
                    f.Host.Drag(f.SlotPoint(slot), f.FingerFor(col, row), 6, release: false);
                    while (f.Engine.Time.frameCount - start < framesPerMove - 2) f.Host.Step();
                    f.Host.PointerUp(f.FingerFor(col, row));
                    f.Host.Step(2);
                }
                // Fails if either branch drifts from the shared length, for instance when a key
                // press starts to cost more frames; the two games would then no longer be in step.
                Assert.Equal(framesPerMove, f.Engine.Time.frameCount - start);
                f.Host.StepSeconds(1.0);
                // The score is joined to the board text, so one list comparison covers both and
                // points at the first move where the games part.
                boards.Add(f.Board() + " " + f.Hud.curScoreValue);
            }
            Assert.True(f.Tray.blockNomove, "the game ends for want of a move");
            f.Host.StepSeconds(4);
            return (boards, f.Hud.curScoreValue, f.Played(SoundNames.LineClear), f.Hud.gameOverDialog.IsOpen);
        }

        /// <summary>
        /// Two games that stopped at once would also compare equal, so the test asks for more than
        /// 10 moves and at least one cleared line besides the equality.
        /// </summary>
        [Fact]
        public void AWholeGamePlayedByKeysEndsOnTheBoardAndScoreOfTheSameMovesMadeByDrags()
        {
            var keys = PlayWholeGame(byKeys: true);
            var drags = PlayWholeGame(byKeys: false);
            Assert.True(keys.boards.Count > 10, $"a game of a few turns at least ({keys.boards.Count} moves)");
            Assert.Equal(drags.boards, keys.boards);
            Assert.Equal(drags.score, keys.score);
            Assert.True(keys.clears > 0, "the game cleared lines");
            Assert.Equal(drags.clears, keys.clears);
            Assert.True(keys.gameOverShown && drags.gameOverShown);
        }

        [Fact]
        public void HoldingABlockShowsTheHintTheTintedLinesAndBothRings()
        {
            using var f = new GameScreenFixture();
            // row 0 misses column 7: a single there completes it
            f.SetBoard("........", "........", "........", "........", "........", "........", "........", "0000000.");
            f.SetTray(BlockMatrixData.B1_i, BlockMatrixData.B4_i, BlockMatrixData.B9);
            var k = Keys(f);
            Press(f, Key.D1);
            Assert.True(f.Moving.HeldByKeyboard);
            Assert.True(k.cursorRing.node.ActiveSelf && k.slotRing.node.ActiveSelf);
            ArrowTo(f, 7, 0);
            Assert.True(f.Map.hintBlock.node.ActiveSelf);
            // Row 0 counts as full while the block is only held: seven cells on the board and the
            // held single over column 7.
            Assert.Contains(f.Map.listRowFull, m => m.id == 0);
            // the board ring sits on the held cell, the slot ring on slot 0
            var cell = f.Map.node.LocalToScreen(MapUtils.MatrixPosToLocalPos(7, 0));
            Assert.True(Vector2.Distance(cell, HeadlessHost.CenterOf(k.cursorRing.node)) < 1f);
            Assert.True(Vector2.Distance(f.SlotPoint(0), HeadlessHost.CenterOf(k.slotRing.node)) < 1f);
            Press(f, Key.Space);
            Assert.False(f.Moving.HeldByKeyboard);
            Assert.False(k.cursorRing.node.ActiveSelf || k.slotRing.node.ActiveSelf);
            // Only the first score is compared, 1 for the single's one cell; what the completed
            // line adds is left open. GetRange throws on an empty list, so a block that was not
            // placed fails here too.
            Assert.Equal(new[] { 1 }, f.Scores.GetRange(0, 1).ToArray());
            f.Host.StepSeconds(1);
            // The seven cells laid out and the placed one have all gone with the line.
            Assert.Equal(0, f.Cells());
        }

        public static IEnumerable<object[]> Keys1To3AndTab() => new[]
        {
            // keys pressed with nothing held → the slot then held (-1: none), slot 1 used up
            new object[] { new[] { Key.D2 }, false, -1 },
            new object[] { new[] { Key.D3 }, false, 2 },
            new object[] { new[] { Key.Tab }, false, 0 },
            new object[] { new[] { Key.Tab, Key.Tab }, false, 2 },
            new object[] { new[] { Key.Tab, Key.Tab, Key.Tab }, false, 0 },
            new object[] { new[] { Key.Tab }, true, 2 },
            new object[] { new[] { Key.D1, Key.D3 }, false, 2 },
        };

        /// <summary>
        /// Slot 1 is hidden first, so D2 picks nothing and Tab goes from 0 to 2, then wraps to 0.
        /// With Shift the first Tab starts from the far end, at slot 2. The shift flag applies to
        /// every key of its row.
        /// </summary>
        [Theory]
        [MemberData(nameof(Keys1To3AndTab))]
        public void SlotKeysPickTheShownBlocksAndSwitchBetweenThem(Key[] keys, bool shift, int heldSlot)
        {
            using var f = new GameScreenFixture();
            f.SetTray(BlockMatrixData.B1_i, BlockMatrixData.B1_i, BlockMatrixData.B4_i);
            f.Tray.listBlocks[1].node.SetActive(false);
            foreach (var key in keys) Press(f, key, shift);
            Assert.Equal(heldSlot >= 0, f.Moving.HeldByKeyboard);
            if (heldSlot >= 0) Assert.Same(f.Tray.listBlocks[heldSlot], f.Moving.touchedBlock);
            // Switching from one block to another must not drop the first on the board.
            Assert.Equal(0, f.Cells());
        }

        [Fact]
        public void ArrowsKeepEveryCellOnTheBoard()
        {
            using var f = new GameScreenFixture();
            f.SetTray(BlockMatrixData.B9, BlockMatrixData.B1_i, BlockMatrixData.B1_i);
            var k = Keys(f);
            Press(f, Key.D1);
            // Ten presses are more than the 7 steps across the board, so the last ones push
            // against the edge from any start. The square reaches one cell to each side of its
            // origin, which limits the origin to 1 to 6.
            for (int i = 0; i < 10; i++) Press(f, Key.Left);
            for (int i = 0; i < 10; i++) Press(f, Key.Down);
            Assert.Equal((1, 1), (k.col, k.row)); // a 3 × 3 square: its origin is its middle cell
            for (int i = 0; i < 10; i++) Press(f, Key.Right);
            for (int i = 0; i < 10; i++) Press(f, Key.Up);
            Assert.Equal((6, 6), (k.col, k.row));
        }

        [Fact]
        public void EnterWhereTheBlockDoesNotFitKeepsItHeldAndPlacesNothing()
        {
            using var f = new GameScreenFixture();
            // The strings run from the top row down, so this fills only the bottom left cell (0,
            // 0).
            f.SetBoard("........", "........", "........", "........", "........", "........", "........", "0.......");
            f.SetTray(BlockMatrixData.B1_i, BlockMatrixData.B1_i, BlockMatrixData.B1_i);
            Press(f, Key.D1);
            ArrowTo(f, 0, 0);
            Assert.False(f.Map.hintBlock.node.ActiveSelf);
            Press(f, Key.Enter);
            Assert.True(f.Moving.HeldByKeyboard);
            Assert.Empty(f.Scores);
            // The same held block moves on to the free cell (1, 0) and lands, which shows that the
            // refused Enter left the hold usable. The single score of 1 shows that the refusal
            // scored nothing.
            Press(f, Key.Right);
            Press(f, Key.Enter);
            Assert.False(f.Moving.HeldByKeyboard);
            Assert.Equal(new[] { 1 }, f.Scores.ToArray());
        }

        [Fact]
        public void EscapePutsTheHeldBlockBackAndWithNothingHeldOpensThePauseDialog()
        {
            using var f = new GameScreenFixture();
            f.SetTray(BlockMatrixData.B4_i, BlockMatrixData.B1_i, BlockMatrixData.B1_i);
            Press(f, Key.D1);
            Press(f, Key.Escape);
            Assert.False(f.Moving.HeldByKeyboard);
            Assert.True(f.Tray.listBlocks[0].node.ActiveSelf);
            Assert.All(f.Tray.listBlocks[0].listCell, c => Assert.True(c.node.ActiveSelf));
            Assert.False(f.Map.hintBlock.node.ActiveSelf);
            f.Host.StepSeconds(0.6); // the back key's own lock after a press
            // The first Escape was spent on putting the block back; it must not have opened the
            // dialog as well.
            Assert.False(f.Hud.pauseDialog.IsOpen);
            Press(f, Key.Escape);
            f.Host.StepSeconds(0.5);
            Assert.True(f.Hud.pauseDialog.IsOpen);
            // the dialog is over the board: slot keys do not pick
            Press(f, Key.D1);
            Assert.False(f.Moving.HeldByKeyboard);
        }

        [Fact]
        public void APressOfTheMouseTakesOverFromTheKeyboard()
        {
            using var f = new GameScreenFixture();
            f.SetTray(BlockMatrixData.B1_i, BlockMatrixData.B1_i, BlockMatrixData.B1_i);
            Press(f, Key.D1);
            ArrowTo(f, 5, 5);
            // Slot 0 is still held by keys at (5, 5) when the pointer takes slot 2 to (1, 1). The
            // held block has to return to its slot unplaced, so one cell is on the board
            // afterwards, not two.
            f.DragSlotTo(2, 1, 1);
            Assert.False(f.Moving.HeldByKeyboard);
            Assert.Null(f.Engine.Events.KeyboardCapture);
            Assert.Equal(1, f.Cells());
            Assert.NotNull(f.Map.mapCell[1].a[1]);
            Assert.False(f.Tray.listBlocks[2].node.ActiveSelf);
            Assert.True(f.Tray.listBlocks[0].node.ActiveSelf);
            Assert.False(Keys(f).cursorRing.node.ActiveSelf);
            // and the keyboard goes on from there
            Press(f, Key.D1);
            // No arrows are pressed, so the block lands where the new hold starts, which must be a
            // free cell, not the taken (1, 1).
            Press(f, Key.Enter);
            Assert.Equal(2, f.Cells());
        }
    }
}
