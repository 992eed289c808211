/*
 * Checks StrokeShape.Distance, which is measured from the edge of the pen and so is negative
 * inside the stroke. Arcs are compared with a brute-force search over sampled points, and straight
 * lines with distances worked out by hand.
 */
using System;
using Xunit;
using Tessaloom.Game.Content.Art;

namespace Tessaloom.Tests.Content
{
    public class StrokeShapeTests
    {
        /// <summary>Arcs are measured in closed form; a densely sampled copy of the same arc is the reference.</summary>
        [Theory]
        [InlineData(0f, 360f)]
        [InlineData(180f, 360f)]
        [InlineData(38f, 360f)]
        [InlineData(190f, 400f)]
        [InlineData(270f, 520f)]
        [InlineData(-90f, 10f)]
        [InlineData(90f, 180f)]
        public void ArcDistanceMatchesADenselySampledArc(float from, float to)
        {
            // The reach of 100 exceeds any distance on this grid, so capping never enters the
            // comparison.
            const float cx = 40f, cy = 36f, r = 22f, pen = 6f;
            var shape = new StrokeShape(pen, 100f, new StrokePath().Arc(cx, cy, r, from, to));
            for (int y = 0; y < 80; y += 3)
                for (int x = 0; x < 80; x += 3)
                {
                    double best = double.MaxValue;
                    // On a full circle of radius 22 the samples lie about 0.007 apart, fine enough
                    // for the 0.01 tolerance below.
                    for (int i = 0; i <= 20000; i++)
                    {
                        double a = (from + (to - from) * i / 20000.0) * Math.PI / 180.0;
                        double dx = x - (cx + r * Math.Cos(a)), dy = y - (cy + r * Math.Sin(a));
                        best = Math.Min(best, dx * dx + dy * dy);
                    }
                    Assert.Equal(Math.Sqrt(best) - pen / 2, shape.Distance(x, y), 0.01);
                }
        }

        [Fact]
        public void DistancesBeyondTheReachAreCappedAndNearOnesAreExact()
        {
            var shape = new StrokeShape(4f, 10f, new StrokePath().Line(0f, 0f, 100f, 0f), new StrokePath().Line(0f, 50f, 100f, 50f));
            // Half the pen is 2, so 5 away gives 3, on the line gives -2, and midway 25 - 2 = 23
            // is capped to 10.
            Assert.Equal(3.0, shape.Distance(50f, 5f), 1e-4);
            Assert.Equal(-2.0, shape.Distance(50f, 50f), 1e-4);
            Assert.Equal(10.0, shape.Distance(50f, 25f), 1e-4);
        }
    }
}
