using System;
using Loom;
using Xunit;

namespace Tessaloom.Tests.Screens
{
    /// <summary>
    /// The game's screens come to rest, so the window stops drawing: the game screen once its blocks are
    /// in, the pause dialog once it has opened, the score once it has counted up; a back key press
    /// wakes the screen and the dialog's opening plays on frame times.
    /// </summary>
    public class IdleScreenTests
    {
        /// <summary>Runs frames (and the waits between them, as the window does) until the screen is still; the frames it took.</summary>
        static int Settle(GameScreenFixture f, int limit = 1200)
        {
            for (int i = 0; i < limit; i++)
            {
                // At rest: nothing changes frame by frame. A timed wait of half a second or more is rest too
                // (the window sleeps until it is due): the ads' banner loop looks for its data once a second
                // while a game without a backend has none.
                double next = f.Engine.NextChangeIn();
                if (next >= 0.5) return i;
                if (next > 0) f.Engine.Idle(next);
                f.Host.Step();
            }
            double left = f.Engine.NextChange(out string what);
            throw new Xunit.Sdk.XunitException("the screen never came to rest; still waiting " + left + " s for " + what);
        }

        [Fact]
        public void TheGameScreenThePauseDialogAndTheScoreCountComeToRest()
        {
            using var f = new GameScreenFixture();
            Settle(f);
            Assert.True(f.Engine.NextChangeIn() >= 0.5);

            f.Engine.Input.QueueKey(Key.Escape, true);
            Assert.Equal(0, f.Engine.NextChangeIn());
            f.Host.Step();
            f.Engine.Input.QueueKey(Key.Escape, false);
            Assert.True(f.Hud.pauseDialog.IsOpen);
            int frames = Settle(f);
            Assert.InRange(frames, 10, 200); // the opening animation plays frame by frame, then all is still
            Assert.Equal(1f, f.Hud.pauseDialog.rootTransform.localScale.X, 3);

            f.Hud.pauseDialog.CloseDialog();
            Settle(f);
            f.Hud.AddScore(120);
            Assert.Equal(0, f.Engine.NextChangeIn());
            Settle(f);
            Assert.Equal(120, f.Hud.curScore.numberValue);
        }
    }
}
