/*
 * Resizes the headless window to extreme sizes and checks that the layout keeps the design width
 * and that a block can still be dragged onto the board.
 */
using Loom;
using Xunit;
using Tessaloom.Game.Board;

namespace Tessaloom.Tests.Screens
{
    public class WindowSizeTests
    {
        [Theory]
        [InlineData(180, 240)]
        [InlineData(1, 1)]
        [InlineData(2560, 1080)]
        [InlineData(1080, 2400)]
        public void TheGameScreenFollowsAnyWindowSizeAndStaysPlayable(int w, int h)
        {
            using var f = new GameScreenFixture();
            f.Host.Resize(w, h);
            f.Host.StepSeconds(0.6);
            var scaler = f.Flow.node.GetComponent<CanvasScaler>();
            // the design's 720 units always fit across the window
            Assert.True(f.Flow.node.Size.X >= 719f);
            Assert.True(scaler.referenceResolution.X >= 719f);
            // Dragging is tried only from 100 pixels up, which leaves out the 1 by 1 window; there
            // only the layout is checked.
            if (w >= 100)
            {
                f.SetTray(BlockMatrixData.B1_i, null, null);
                f.DragSlotTo(0, 4, 4);
                Assert.Equal(new[] { 1 }, f.Scores);
            }
        }
    }
}
