/*
 * Checks how the HUD's displayed number follows the true score. CountUp adds points to a fresh
 * fixture, steps frame by frame and records each distinct value shown, and the theory then checks
 * the end value, step sizes and pace of that list. The second test covers setting the score
 * directly, both hard and soft.
 */
using System;
using System.Collections.Generic;
using Xunit;

namespace Tessaloom.Tests.Screens
{
    /// <summary>The HUD's counter: it climbs to the true score in random steps, never past it.</summary>
    public class ScoreCounterTests
    {
        static List<int> CountUp(GameScreenFixture f, int gain, out int frames)
        {
            var shown = new List<int> { f.Hud.curScore.numberValue };
            f.Hud.AddScore(gain);
            // Used for the pace check: n steps have n - 1 gaps of three frames, so six shown
            // values (five steps) need at least 12 frames.
            frames = 0;
            // The frame limit ends the loop if the counter stalls; the caller's check of the last
            // value then fails instead of the run hanging.
            while (f.Hud.curScore.numberValue < f.Hud.curScoreValue && frames < 10000)
            {
                f.Host.Step();
                frames++;
                if (f.Hud.curScore.numberValue != shown[^1]) shown.Add(f.Hud.curScore.numberValue);
            }
            return shown;
        }

        [Theory]
        [InlineData(3, 1)]
        [InlineData(1000, 1)]
        [InlineData(1000, 2)]
        [InlineData(57, 3)]
        public void TheCounterReachesTheScoreExactlyInBoundedSteps(int gain, int seed)
        {
            using var f = new GameScreenFixture(seed: seed);
            var shown = CountUp(f, gain, out int frames);
            Assert.Equal(gain, shown[^1]);
            // Gains of 3, 57 and 1000 give limits of 10, 11 and 200.
            int ceiling = Math.Max(10, gain / 5);
            for (int i = 1; i < shown.Count; i++)
            {
                int step = shown[i] - shown[i - 1];
                Assert.InRange(step, 1, Math.Max(ceiling, 10));
            }
            if (gain == 3) Assert.InRange(shown.Count - 1, 1, 3);
            // at most one step per 0.05 s (three frames of 1/60 s)
            Assert.True(frames >= (shown.Count - 2) * 3);
            Assert.Equal(0, f.Hud.dynamicScoreStep);
        }

        [Fact]
        public void AHardScoreShowsAtOnceAndASoftLowerOneLeavesTheDisplay()
        {
            using var f = new GameScreenFixture();
            f.Hud.SetScore(500, true);
            Assert.Equal(500, f.Hud.curScore.numberValue);
            // Only the target drops to 200; the display, already above it, has nothing to climb
            // to.
            f.Hud.SetScore(200, false);
            f.Host.StepSeconds(1);
            Assert.Equal(500, f.Hud.curScore.numberValue);
            Assert.Equal(200, f.Hud.curScoreValue);
        }
    }
}
