/*
 * Checks that a replay opened over a running game screen uses its own board objects and gives the
 * game's back. The test remembers the game's CellGenerator and EffectManager, watches a replay to
 * its end, restarts it, closes it midway and then plays a move on the game's board. Until steps
 * the host until a condition holds or the time is up.
 */
using Loom;
using Loom.Backend;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Game.Screens;
using Tessaloom.Platform.Services;
using Tessaloom.Rules;
using Tessaloom.Tests.Online;
using Xunit;

namespace Tessaloom.Tests.Screens
{
    /// <summary>The replay's page opened over the game screen (the game-over dialog's leaderboard is such a case).</summary>
    public class ReplayPageTests
    {
        [Fact]
        public void AReplayOverTheGameScreenGivesItsBoardBackWhole()
        {
            using var f = new GameScreenFixture();
            // Kept before the page opens, because the replay puts its own objects behind these
            // Instance members.
            var pool = CellGenerator.Instance;
            var effects = EffectManager.Instance;
            string stored = f.Engine.Prefs.GetString(DataManager.GAME_DATA_KEY);
            var moves = ReplayBoards.FirstFit(5, 12);
            // The score comes from replaying the same moves with the same seed under the rules, so
            // the fields of the answer agree with each other.
            var answer = new GetGameReplayResult { GameId = "g", PlayerId = "p", Seed = ShapeSequence.Format(5), Moves = MoveList.Format(moves), Score = RulesGame.Replay(5, moves).Score };
            Assert.True(ReplayGame.TryRead(answer, out var game, out string problem), problem);

            var page = ScreenRoot.Scaled(f.Engine, "Page", LeaderboardScreen.SortingOrder);
            var player = ReplayScreen.Open(page, game, "Someone");
            Assert.NotSame(pool, CellGenerator.Instance);
            Assert.NotSame(effects, EffectManager.Instance);
            Assert.True(TestSteps.Until(f.Host, () => player.IsFinished, 60), "the replay's end");
            int boardCells = f.Cells();
            // watched again on a fresh board, then closed
            player.OnPauseClick();
            f.Host.Step(2);
            // The restart creates another ReplayPlayer, so the old reference is of no more use.
            var again = f.Engine.FindComponent<ReplayPlayer>(includeInactive: false);
            Assert.NotSame(player, again);
            Assert.True(TestSteps.Until(f.Host, () => again.MovesShown >= 2, 30), "two moves again");
            again.Close();
            f.Host.Step(2);

            Assert.Same(pool, CellGenerator.Instance);
            Assert.Same(effects, EffectManager.Instance);
            Assert.Equal(boardCells, f.Cells());
            Assert.Equal(stored, f.Engine.Prefs.GetString(DataManager.GAME_DATA_KEY));
            // the game goes on with its own cells and effects
            f.SetBoard("........", "........", "........", "........", "........", "........", "........", "0000000.");
            f.SetTray(BlockMatrixData.B1_i, BlockMatrixData.B1_i, BlockMatrixData.B1_i);
            f.DragSlotTo(0, 7, 0);
            f.Host.StepSeconds(1);
            // 1 for the placed cell, then 10 for the bottom row, which it completes at column 7.
            Assert.Equal(new[] { 1, 10 }, f.Scores);
            Assert.All(pool.poolCell, c => Assert.True(c.node.IsChildOf(f.Map.node.Root)));
        }
    }

    static class TestSteps
    {
        /// <summary>
        /// Counts 60 steps to a second, so 30 seconds allow 1800 steps. The condition is tested
        /// before each step and once after the last, so a result reached on the final step still
        /// counts.
        /// </summary>
        public static bool Until(HeadlessHost host, System.Func<bool> condition, double seconds)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                if (condition()) return true;
                host.Step();
            }
            return condition();
        }
    }
}
