/*
 * Checks the rules of a block-placing game on an 8 by 8 board: seeded shape draws, tray refills,
 * scoring, the save-me, replays and the text form of moves. Each test that plays builds its own
 * game from a fixed seed, so no state is shared and a run repeats exactly. Moves are found by
 * FirstFit, which reads the tray and board and leaves applying the move to its caller;
 * PlayUntilStuck repeats that until nothing fits. Expected values come from a second ShapeSequence
 * on the same seed, from the turn Apply hands back, or from written-out constants.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Tessaloom.Rules;
using Xunit;

namespace Tessaloom.Rules.Tests
{
    public class ShapeSequenceTests
    {
        [Fact]
        public void ASeedDrawsTheSameShapesAndAStoredCountResumesThem()
        {
            var a = new ShapeSequence(0x1234_5678_9abc_def0UL);
            var first = Enumerable.Range(0, 40).Select(_ => a.Next()).ToArray();
            var again = new ShapeSequence(0x1234_5678_9abc_def0UL);
            Assert.Equal(first, Enumerable.Range(0, 40).Select(_ => again.Next()).ToArray());
            // With 25 shapes counted as drawn, the next draw is the one at index 25 of the first
            // run, so 15 more reach the end of its 40.
            var resumed = new ShapeSequence(0x1234_5678_9abc_def0UL, drawn: 25);
            Assert.Equal(25, resumed.Drawn);
            Assert.Equal(first.Skip(25), Enumerable.Range(0, 15).Select(_ => resumed.Next()));
            // This seed differs from the first only in its lowest bit, so even neighbouring seeds
            // must give different runs.
            var other = new ShapeSequence(0x1234_5678_9abc_def1UL);
            Assert.NotEqual(first, Enumerable.Range(0, 40).Select(_ => other.Next()).ToArray());
        }

        // The draws are fixed arithmetic: a change of the generator would refuse every game stored or in
        // flight when it ships, so the first draws of a known seed are written down.
        [Fact]
        public void TheDrawsOfAKnownSeedNeverChange()
        {
            var s = new ShapeSequence(42);
            Assert.Equal(new[] { 10, 7, 13, 11, 8, 6, 2, 12, 7, 10 }, Enumerable.Range(0, 10).Select(_ => s.Next()).ToArray());
        }

        [Fact]
        public void EveryShapeIsAboutAsLikely()
        {
            var s = new ShapeSequence(7);
            var counts = new int[ShapeCatalog.Count];
            const int draws = 140_000;
            for (int i = 0; i < draws; i++) counts[s.Next()]++;
            // 140,000 draws over 14 shapes average 10,000 each, so every count must lie between
            // 9,500 and 10,500. The 14 is written out here: a catalog of another size needs it
            // changed. The seed is fixed, so the result cannot vary between runs.
            foreach (int c in counts) Assert.InRange(c, draws / 14 * 0.95, draws / 14 * 1.05);
        }

        [Theory]
        [InlineData("00000000000000ff", true, 255UL)]
        [InlineData("ffffffffffffffff", true, ulong.MaxValue)]
        [InlineData("ff", false, 0UL)]
        [InlineData("0x000000000000ff", false, 0UL)]
        [InlineData("zzzzzzzzzzzzzzzz", false, 0UL)]
        [InlineData(null, false, 0UL)]
        public void SeedsTravelAsSixteenHexDigits(string text, bool ok, ulong seed)
        {
            Assert.Equal(ok, ShapeSequence.TryParse(text, out ulong parsed));
            // A refused text must also leave the out value at 0, which is why the failing cases
            // carry a seed of 0.
            Assert.Equal(seed, parsed);
            if (ok) Assert.Equal(text, ShapeSequence.Format(parsed));
        }
    }

    public class RulesGameTests
    {
        // The first place, from the bottom left, where a slot's shape fits.
        static Move FirstFit(RulesGame g, int slot)
        {
            var shape = ShapeCatalog.Shapes[g.TrayShape(slot)];
            // Rows are the outer loop, so a lower row wins over a column further left. Every cell
            // is tried as an origin, and Fits has to turn down shapes that would cross the edge.
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    if (shape.Fits(g.Board, x, y)) return Move.Place(slot, x, y);
            throw new InvalidOperationException("no fit");
        }

        [Fact]
        public void ATrayIsRefilledOnlyOnceAllThreeArePlacedWithShapesDrawnInPlacementOrder()
        {
            const ulong seed = 99;
            var g = new RulesGame(seed);
            var draws = new ShapeSequence(seed);
            var expected = new[] { draws.Next(), draws.Next(), draws.Next() };
            Assert.Equal(expected, new[] { g.TrayShape(0), g.TrayShape(1), g.TrayShape(2) });
            // These must be drawn after the first three from the same sequence, because the game
            // consumes one run of draws for both trays.
            int[] next = { draws.Next(), draws.Next(), draws.Next() };
            // Placed 2, then 0, then 1: slot 2's next shape is the first drawn.
            Assert.Equal(MoveFault.None, g.Apply(FirstFit(g, 2), out _));
            Assert.Equal(MoveFault.SlotUsed, g.Check(Move.Place(2, 0, 0)));
            Assert.Equal(MoveFault.None, g.Apply(FirstFit(g, 0), out _));
            Assert.Equal(MoveFault.None, g.Apply(FirstFit(g, 1), out _));
            // Slot 2 was placed first and gets next[0], slot 0 gets next[1] and slot 1 gets
            // next[2]; read in slot order that is next[1], next[2], next[0].
            Assert.Equal(new[] { next[1], next[2], next[0] }, new[] { g.TrayShape(0), g.TrayShape(1), g.TrayShape(2) });
            Assert.False(g.IsUsed(0) || g.IsUsed(1) || g.IsUsed(2));
            Assert.Equal(6, g.ShapesDrawn);
        }

        [Fact]
        public void ALineScoresItsCellsAndTheClearAndEmptiesAtOnce()
        {
            // Thirty turns of a real sequence: each turn's points, board and clear agree with one another.
            var g = new RulesGame(5);
            int score = 0;
            for (int i = 0; i < 30 && !g.IsOver && g.AnyMoveLeft(); i++)
            {
                // The slot has to be filtered by fit as well as by use, since FirstFit throws for
                // a shape with no room.
                int slot = Enumerable.Range(0, 3).First(s => !g.IsUsed(s) && ShapeCatalog.Shapes[g.TrayShape(s)].FitsAnywhere(g.Board));
                var cells = ShapeCatalog.Shapes[g.TrayShape(slot)].CellCount;
                var before = g.Board;
                Assert.Equal(MoveFault.None, g.Apply(FirstFit(g, slot), out var turn));
                int lines = turn.LineCount;
                // A turn earns one point a cell plus 10, 30 or 60 for one, two or three lines at
                // once. A four-cell shape completing two lines earns 4 + 10 * 2 * 3 / 2 = 34.
                Assert.Equal(cells + (lines == 0 ? 0 : 10 * lines * (lines + 1) / 2), turn.Points);
                Assert.Equal(0UL, g.Board & turn.Cleared);
                // Placed cells are added before cleared ones are removed, so a new cell lying in a
                // completed line ends up empty too.
                Assert.Equal((before | turn.Placed) & ~turn.Cleared, g.Board);
                score += turn.Points;
            }
            Assert.Equal(score, g.Score);
        }

        public static IEnumerable<object[]> RefusedMoves() => new[]
        {
            new object[] { "a slot that does not exist", Move.Place(3, 0, 0), MoveFault.NoSuchSlot },
            new object[] { "a block off the board", Move.Place(0, 9, 9), MoveFault.OffBoard },
            new object[] { "a save-me while a block fits", Move.SaveMe(1, 1), MoveFault.SaveMeWhileMoveLeft },
        };

        [Theory]
        [MemberData(nameof(RefusedMoves))]
        public void ARefusedMoveChangesNothing(string why, Move move, MoveFault fault)
        {
            var g = new RulesGame(11);
            // Comparing inside Assert.True lets the case's description be the failure message.
            Assert.True(g.Apply(move, out _) == fault, why);
            Assert.Equal(0UL, g.Board);
            Assert.Equal(0, g.Score);
            // Three is the opening tray alone: a refused move must not advance the draws, or later
            // shapes would differ from a replay's.
            Assert.Equal(3, g.ShapesDrawn);
        }

        [Fact]
        public void TheSaveMeComesOncePerGameOnlyWhenNothingFitsAndOnlyOnItsFourSquares()
        {
            var g = PlayUntilStuck(3);
            Assert.False(g.AnyMoveLeft());
            // The accepted squares are named by 1 or 2 in each coordinate; 0 and 3 fall just
            // outside on either side. This fault can only be seen once nothing fits, hence the
            // stuck game.
            Assert.Equal(MoveFault.NotASaveMeSquare, g.Check(Move.SaveMe(0, 1)));
            Assert.Equal(MoveFault.NotASaveMeSquare, g.Check(Move.SaveMe(3, 3)));
            ulong before = g.Board;
            Assert.Equal(MoveFault.None, g.Apply(Move.SaveMe(2, 1), out var turn));
            Assert.Equal(BoardBits.SaveMeSquare(2, 1), turn.Cleared);
            Assert.Equal(before & ~BoardBits.SaveMeSquare(2, 1), g.Board);
            Assert.Equal(0, turn.Points);
            Assert.Equal(MoveFault.SaveMeTwice, g.Check(Move.SaveMe(1, 1)));
        }

        [Fact]
        public void AReplayNamesTheFirstBadMoveAndScoresWhatCameBefore()
        {
            var played = new List<Move>();
            var g = new RulesGame(21);
            // Six placements use up exactly two trays, in slot order 0, 1, 2, 0, 1, 2. Fit is not
            // checked first, so the seed must leave room for each shape or FirstFit throws.
            for (int i = 0; i < 6; i++)
            {
                int slot = Enumerable.Range(0, 3).First(s => !g.IsUsed(s));
                var m = FirstFit(g, slot);
                g.Apply(m, out _);
                played.Add(m);
            }
            var ok = RulesGame.Replay(21, played);
            Assert.True(ok.Ok);
            Assert.Equal(g.Score, ok.Score);
            // Repeating the opening move targets slot 0, which is unused again after the refill,
            // so the refusal comes from the board and not from a used slot.
            var forged = new List<Move>(played) { played[0] };
            var bad = RulesGame.Replay(21, forged);
            // FailedAt counts from zero: the six good moves are 0 to 5, and the score stays at
            // what they earned.
            Assert.Equal(6, bad.FailedAt);
            Assert.NotEqual(MoveFault.None, bad.Fault);
            Assert.Equal(g.Score, bad.Score);
        }

        static RulesGame PlayUntilStuck(ulong seed)
        {
            var g = new RulesGame(seed);
            // AnyMoveLeft being true is what guarantees that First finds a slot below. The save-me
            // is left unspent, so the caller can still use it.
            while (g.AnyMoveLeft())
            {
                int slot = Enumerable.Range(0, 3).First(s => !g.IsUsed(s) && ShapeCatalog.Shapes[g.TrayShape(s)].FitsAnywhere(g.Board));
                g.Apply(FirstFit(g, slot), out _);
            }
            return g;
        }
    }

    public class MoveListTests
    {
        [Fact]
        public void MovesRoundTripAsThreeCharactersEach()
        {
            var moves = new List<Move> { Move.Place(2, 0, 7), Move.SaveMe(1, 2), Move.Place(0, 3, 4) };
            string text = MoveList.Format(moves);
            // A placement is slot, x, y, so 207 is slot 2 at column 0, row 7. A save-me puts the
            // letter s where the slot would be.
            Assert.Equal("207s12034", text);
            Assert.True(MoveList.TryParse(text, 100, out var back, out _));
            Assert.Equal(moves, back);
        }

        /// <summary>
        /// Messages count moves from one. A leftover character is reported ahead of a bad move:
        /// "2083" is blamed on move 2, though "208" alone is refused because row 8 is off the
        /// board. A quote inside a bad move is shown as a question mark, and twelve characters make
        /// four moves, over the limit of three passed below.
        /// </summary>
        [Theory]
        [InlineData("2070", "move 2: a move is three characters")]
        [InlineData("207x12", "move 2: \"x12\" is not a move")]
        [InlineData("2073", "move 2: a move is three characters")]
        [InlineData("2083", "move 2: a move is three characters")]
        [InlineData("208", "move 1: \"208\" is not a move")]
        [InlineData("307", "move 1: \"307\" is not a move")]
        [InlineData("2\"7", "move 1: \"2?7\" is not a move")]
        [InlineData("000000000000", "more than 3 moves")]
        public void AMalformedListNamesItsFirstBadMove(string text, string error)
        {
            Assert.False(MoveList.TryParse(text, 3, out var moves, out string why));
            Assert.Null(moves);
            Assert.Equal(error, why);
        }
    }

    public class LibraryTests
    {
        // The service replays games with this library: it must not pull in the game's engine or anything with I/O.
        [Fact]
        public void TheRulesReferenceNothingButTheRuntime()
        {
            // This reads the direct references recorded in the rules assembly; each name doubles
            // as the assertion message, so a failure shows which reference was not allowed.
            var refs = typeof(RulesGame).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
            Assert.All(refs, name => Assert.True(name == "System.Runtime" || name.StartsWith("System.", StringComparison.Ordinal) || name == "netstandard", name));
        }
    }
}
