/*
 * Checks the sprites painted by ArtBook: their names, sizes, stretch borders, colours, digits,
 * icons and the background tile. PaintedBook paints the set once, xUnit hands that one instance to
 * the test class, and the tests look sprites up by name and read their pixels without changing
 * them. Just the repeatability test paints again. Sprites outside FullColour must be grey so that
 * a tint works, so a new sprite with its own colours also has to be entered there. Most pixel
 * tests measure alpha, with limits that leave room for soft edges.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Threading.Tasks;
using Loom;
using Xunit;
using Tessaloom.Game.Content.Art;

namespace Tessaloom.Tests.Content
{
    /// <summary>Painting is deterministic, so one painted book serves every test in the class.</summary>
    public sealed class PaintedBook
    {
        /// <summary>
        /// The list is shared between tests, so a test must not change it or the pixel arrays in
        /// it.
        /// </summary>
        public readonly List<PaintedSprite> Sprites = ArtBook.PaintAll();
        /// <summary>
        /// Single throws when the name is missing or painted twice, so a lookup can't quietly
        /// return the wrong picture.
        /// </summary>
        public PaintedSprite this[string name] => Sprites.Single(s => s.Name == name);
    }

    public class ArtBookTests : IClassFixture<PaintedBook>
    {
        private readonly PaintedBook _book;
        public ArtBookTests(PaintedBook book) { _book = book; }

        // painted in colour; everything else is white or grey so the game can tint it
        private static readonly HashSet<string> FullColour = new HashSet<string>(SpriteNames.Cells.Concat(SpriteNames.MarkedCells))
        {
            SpriteNames.BannerGood, SpriteNames.BannerCool, SpriteNames.BannerExellent, SpriteNames.TitleLogo, SpriteNames.Hand,
            SpriteNames.AppIcon,
        };

        /// <summary>
        /// Promo names are built from an id and can't be listed as constants. Static field
        /// initialisers run before this body, so FullColour already exists here.
        /// </summary>
        static ArtBookTests()
        {
            foreach (int id in Tessaloom.Game.Content.Art.PromoPainter.AppIds)
            {
                FullColour.Add(SpriteNames.PromoBanner(id));
                FullColour.Add(SpriteNames.PromoIcon(id));
            }
        }

        /// <summary>
        /// Reads the string constants of SpriteNames by reflection, so a newly declared name is
        /// expected in the book without a change here. IsLiteral leaves out name arrays such as
        /// Cells, which would repeat constants, and the names built from ids are added by hand.
        /// </summary>
        private static IEnumerable<string> DeclaredNames() =>
            typeof(SpriteNames).GetFields(BindingFlags.Public | BindingFlags.Static)
                .Where(f => f.IsLiteral && f.FieldType == typeof(string))
                .Select(f => (string)f.GetRawConstantValue())
                .Concat(Tessaloom.Game.Content.Art.PromoPainter.AppIds.SelectMany(id => new[] { SpriteNames.PromoBanner(id), SpriteNames.PromoIcon(id) }));

        [Fact]
        public void EveryDeclaredNameIsPaintedExactlyOnce()
        {
            var painted = _book.Sprites.Select(s => s.Name).ToList();
            // A separate check for duplicates gives a clearer failure than the comparison of the
            // sorted lists.
            Assert.Equal(painted.Count, painted.Distinct().Count());
            Assert.Equal(DeclaredNames().OrderBy(n => n), painted.OrderBy(n => n));
            // Each pixel takes four bytes: red, green, blue and alpha. An 8 by 8 picture therefore
            // has 256 bytes.
            Assert.All(_book.Sprites, s => Assert.Equal(s.Image.Width * s.Image.Height * 4, s.Image.Rgba.Length));
        }

        [Fact]
        public async Task PaintingIsRepeatableAndSafeFromSeveralThreads()
        {
            // Two paintings run at the same time and are compared with the fixture's book, so
            // mutable state shared between painters could show up as different pixels.
            List<PaintedSprite>[] runs = await Task.WhenAll(Task.Run(ArtBook.PaintAll), Task.Run(ArtBook.PaintAll));
            foreach (List<PaintedSprite> run in runs)
            {
                // The order must match first, because the loop below pairs sprites by index.
                Assert.Equal(_book.Sprites.Select(s => s.Name), run.Select(s => s.Name));
                for (int i = 0; i < run.Count; i++)
                    Assert.True(_book.Sprites[i].Image.Rgba.AsSpan().SequenceEqual(run[i].Image.Rgba), $"{run[i].Name} differs between runs");
            }
        }

        /// <summary>
        /// Sizes are width, then height, in pixels. A changed size also affects the layouts that
        /// use the sprite, so it should be changed here only together with them.
        /// </summary>
        [Theory]
        [InlineData(SpriteNames.TitleLogo, 960, 280)]
        [InlineData(SpriteNames.BannerGood, 560, 170)]
        [InlineData(SpriteNames.BannerCool, 560, 170)]
        [InlineData(SpriteNames.BannerExellent, 560, 170)]
        [InlineData(SpriteNames.CellSlot, 128, 128)]
        [InlineData(SpriteNames.FxBubble, 128, 128)]
        [InlineData(SpriteNames.FxLightDot, 64, 64)]
        [InlineData(SpriteNames.FxStarFlare, 128, 128)]
        [InlineData(SpriteNames.FxParticle, 32, 32)]
        [InlineData(SpriteNames.FxShard, 32, 32)]
        [InlineData(SpriteNames.White, 8, 8)]
        [InlineData(SpriteNames.Panel, 128, 128)]
        [InlineData(SpriteNames.Button, 128, 96)]
        [InlineData(SpriteNames.ButtonRound, 128, 128)]
        [InlineData(SpriteNames.Ring, 256, 256)]
        [InlineData(SpriteNames.RingThin, 128, 128)]
        [InlineData(SpriteNames.Glow, 256, 256)]
        [InlineData(SpriteNames.BackgroundGradient, 8, 256)]
        [InlineData(SpriteNames.BackgroundPattern, 256, 256)]
        [InlineData(SpriteNames.Hand, 160, 200)]
        public void SpritesHaveTheSizesScreensLayOutWith(string name, int width, int height)
        {
            PixelImage img = _book[name].Image;
            Assert.Equal((width, height), (img.Width, img.Height));
        }

        [Theory]
        [InlineData(SpriteNames.Panel)]
        [InlineData(SpriteNames.PanelOutline)]
        [InlineData(SpriteNames.Button)]
        [InlineData(SpriteNames.SoftShadow)]
        public void NineSliceBordersFitAndTheStretchedBandsDoNotChangeShape(string name)
        {
            PaintedSprite s = _book[name];
            PixelImage img = s.Image;
            Assert.True(s.BorderLeft > 0 && s.BorderRight > 0 && s.BorderTop > 0 && s.BorderBottom > 0, "sprite is not sliced");
            // At least one pixel must remain between the borders, as that band is the part that
            // gets stretched.
            Assert.True(s.BorderLeft + s.BorderRight < img.Width, "left and right borders leave no middle");
            Assert.True(s.BorderTop + s.BorderBottom < img.Height, "top and bottom borders leave no middle");

            // stretching repeats the middle band; if a rounded corner reached into it, stretched copies would look warped
            for (int y = 0; y < img.Height; y++)
                for (int x = s.BorderLeft + 1; x < img.Width - s.BorderRight; x++)
                    Assert.InRange(img.GetPixel(x, y).a - img.GetPixel(s.BorderLeft, y).a, -2, 2);
            // The same check turned by 90 degrees: in each column, the alpha of the rows between
            // the borders may differ by at most 2 from the first row of the band. Only alpha is
            // compared, so shading inside the shape may still vary.
            for (int x = 0; x < img.Width; x++)
                for (int y = s.BorderTop + 1; y < img.Height - s.BorderBottom; y++)
                    Assert.InRange(img.GetPixel(x, y).a - img.GetPixel(x, s.BorderTop).a, -2, 2);
        }

        [Fact]
        public void OnlyStretchableSpritesAreSliced()
        {
            // Both lists are sorted, so the test fixes which sprites are sliced and not the order
            // they are painted in.
            var sliced = _book.Sprites.Where(s => s.IsSliced).Select(s => s.Name).OrderBy(n => n);
            Assert.Equal(new[] { SpriteNames.Button, SpriteNames.Panel, SpriteNames.PanelOutline, SpriteNames.SoftShadow }.OrderBy(n => n), sliced);
        }

        [Fact]
        public void CellColoursAreDistinctAlsoWithoutColour()
        {
            // Averages the middle of each cell, which leaves its edges out of the comparison.
            var centres = SpriteNames.Cells.Select(n => AverageCentre(_book[n].Image)).ToArray();
            for (int i = 0; i < centres.Length; i++)
                for (int j = i + 1; j < centres.Length; j++)
                {
                    var (a, b) = (centres[i], centres[j]);
                    // Straight-line distance between two colours with channels from 0 to 255. For
                    // example, (200, 50, 50) and (200, 110, 50) are exactly 60 apart and would
                    // fail.
                    double colour = Math.Sqrt(Sq(a.r - b.r) + Sq(a.g - b.g) + Sq(a.b - b.b));
                    // Brightness is tested separately because two clearly different hues can have
                    // the same grey value, which would make them hard to tell apart without colour
                    // vision.
                    double grey = Math.Abs(Luma(a) - Luma(b));
                    Assert.True(colour > 60, $"{SpriteNames.Cells[i]} and {SpriteNames.Cells[j]} are too alike ({colour:F0})");
                    Assert.True(grey > 10, $"{SpriteNames.Cells[i]} and {SpriteNames.Cells[j]} look the same in grey ({grey:F1})");
                }
        }

        [Fact]
        public void CellsFillTheirSquareUpToAThinTransparentMargin()
        {
            foreach (string name in SpriteNames.Cells.Append(SpriteNames.CellSlot))
            {
                PixelImage img = _book[name].Image;
                Assert.Equal((128, 128), (img.Width, img.Height));
                // Walks along the four sides and requires the outer two pixels, 0 and 1 or 126 and
                // 127, to be fully transparent.
                for (int i = 0; i < 128; i++)
                    foreach (var (x, y) in new[] { (i, 0), (i, 1), (i, 126), (i, 127), (0, i), (1, i), (126, i), (127, i) })
                        Assert.True(img.GetPixel(x, y).a == 0, $"{name} is not clear at the edge ({x},{y})");
                // The empty slot shares the size and the clear edge, but it need not be solid in
                // the middle or reach as far out as a cell.
                if (name == SpriteNames.CellSlot) continue;
                Assert.Equal(255, img.GetPixel(64, 64).a);
                // cells sit edge to edge on the board, so the margin must stay thin
                Assert.True(img.GetPixel(4, 64).a > 200 && img.GetPixel(64, 4).a > 200, $"{name} leaves too wide a margin");
            }
        }

        [Fact]
        public void TintableSpritesArePaintedInGreyOnly()
        {
            // Works by exclusion, so a sprite added later is held to grey until it is listed in
            // FullColour.
            foreach (PaintedSprite s in _book.Sprites.Where(s => !FullColour.Contains(s.Name)))
            {
                byte[] p = s.Image.Rgba;
                for (int i = 0; i < p.Length; i += 4)
                {
                    // A fully transparent pixel shows no colour, so its leftover RGB values don't
                    // matter.
                    if (p[i + 3] == 0) continue;
                    // Green and blue may each differ from red by one step, which leaves room for
                    // rounding in the painter.
                    Assert.True(Math.Abs(p[i] - p[i + 1]) <= 1 && Math.Abs(p[i] - p[i + 2]) <= 1, $"{s.Name} has colour at pixel {i / 4}");
                }
            }
        }

        [Fact]
        public void DigitsShareOneHeightAndTheirGlowsMatchThem()
        {
            // Digits and glows are paired by position, so both name arrays must list 0 to 9 in the
            // same order, with the separator appended last.
            var digits = SpriteNames.Digits.Append(SpriteNames.DigitSeparator).ToArray();
            var glows = SpriteNames.DigitGlows.Append(SpriteNames.DigitGlowSeparator).ToArray();
            for (int i = 0; i < digits.Length; i++)
            {
                PixelImage d = _book[digits[i]].Image, g = _book[glows[i]].Image;
                Assert.Equal(112, d.Height);
                // The glow picture is larger by 44 pixels in each direction, which is the room its
                // halo needs to fade out.
                Assert.Equal((d.Width + 44, d.Height + 44), (g.Width, g.Height));
                // a soft halo: it has faded to almost nothing well inside the picture's edges (no box)
                int peak = 0, ring = 0;
                for (int y = 0; y < g.Height; y++)
                    for (int x = 0; x < g.Width; x++)
                    {
                        // The distance to the nearest side, 0 on the outermost pixels: x = 3, y =
                        // 50 gives 3 in a large enough picture. Distances up to 8 form the ring in
                        // which the halo must be faint.
                        int a = g.GetPixel(x, y).a, edge = System.Math.Min(System.Math.Min(x, y), System.Math.Min(g.Width - 1 - x, g.Height - 1 - y));
                        peak = System.Math.Max(peak, a);
                        if (edge <= 8) ring = System.Math.Max(ring, a);
                    }
                Assert.True(peak > 200, glows[i] + " glows");
                // This is an integer division, so a peak of 255 gives 63 and the ring must stay at
                // 62 or less.
                Assert.True(ring < peak / 4, glows[i] + ": " + ring + " of " + peak + " near its edge");
            }
            int zero = _book[SpriteNames.Digit0].Image.Width, one = _book[SpriteNames.Digit1].Image.Width;
            Assert.True(one < zero * 0.8, "the one should be clearly narrower than the zero");
            // The separator has to be narrower than even the narrowest digit.
            Assert.All(SpriteNames.Digits, n => Assert.True(_book[SpriteNames.DigitSeparator].Image.Width < _book[n].Image.Width));
        }

        [Theory]
        [InlineData(SpriteNames.Digit0)]
        [InlineData(SpriteNames.Digit1)]
        [InlineData(SpriteNames.Digit4)]
        [InlineData(SpriteNames.Digit7)]
        [InlineData(SpriteNames.Digit8)]
        [InlineData(SpriteNames.DigitSeparator)]
        public void DigitsHaveAWhiteFillInsideADarkerOutline(string name)
        {
            PixelImage img = _book[name].Image;
            // walk inwards from the left along each row: the first solid pixel must be outline, and white must follow
            bool sawFill = false;
            for (int y = 0; y < img.Height; y++)
            {
                int x = 0;
                while (x < img.Width && img.GetPixel(x, y).a < 255) x++;
                // A row without a fully opaque pixel has no outline to judge, such as one that
                // only touches the soft edge of the digit.
                if (x == img.Width) continue;
                // Red alone is enough, because digits are painted in grey and the channels are
                // almost equal.
                Assert.True(img.GetPixel(x, y).r < 110, $"{name}: row {y} starts with fill instead of outline");
                // Continues from the outline pixel and does not restart, so the white found lies
                // to the right of an outline. One such row is enough, as rows through the top or
                // bottom stroke contain outline only.
                for (; x < img.Width; x++) if (img.GetPixel(x, y).r > 235) { sawFill = true; break; }
            }
            Assert.True(sawFill, $"{name} has no white fill to tint");
        }

        [Theory]
        [InlineData(SpriteNames.IconPause)]
        [InlineData(SpriteNames.IconPlay)]
        [InlineData(SpriteNames.IconSoundOn)]
        [InlineData(SpriteNames.IconSoundOff)]
        [InlineData(SpriteNames.IconHome)]
        [InlineData(SpriteNames.IconRestart)]
        [InlineData(SpriteNames.IconTrophy)]
        [InlineData(SpriteNames.IconShare)]
        [InlineData(SpriteNames.IconStar)]
        [InlineData(SpriteNames.IconClose)]
        [InlineData(SpriteNames.IconMore)]
        [InlineData(SpriteNames.IconVideo)]
        [InlineData(SpriteNames.IconCrown)]
        [InlineData(SpriteNames.IconEdit)]
        [InlineData(SpriteNames.IconArrowLeft)]
        [InlineData(SpriteNames.IconArrowRight)]
        [InlineData(SpriteNames.IconCheck)]
        public void IconsAreBoldCentredAndKeepClearOfTheEdges(string name)
        {
            PixelImage img = _book[name].Image;
            Assert.Equal((128, 128), (img.Width, img.Height));
            // Sums alpha and alpha times position. Dividing the two gives the centre of mass, and
            // the added 0.5 measures from pixel centres, so a symmetric icon comes out at exactly
            // 64.
            double sum = 0, sx = 0, sy = 0;
            // The start values lie outside the picture on the opposite sides, so the first solid
            // pixel sets all four. An empty icon keeps them and fails the coverage check below.
            int minX = 128, minY = 128, maxX = -1, maxY = -1;
            for (int y = 0; y < 128; y++)
                for (int x = 0; x < 128; x++)
                {
                    int a = img.GetPixel(x, y).a;
                    sum += a; sx += a * (x + 0.5); sy += a * (y + 0.5);
                    // Only pixels more than half opaque count for the box, so a faint soft edge
                    // does not widen it.
                    if (a > 127) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); }
                }
            // The share of the square that is covered, counting half-transparent pixels as half.
            // Of 16384 pixels, between about 1638 and 9830 must be filled.
            Assert.InRange(sum / 255 / (128 * 128), 0.1, 0.6);
            // Leaves 8 free pixels on each side, since 127 - 8 = 119.
            Assert.True(minX >= 8 && minY >= 8 && maxX <= 119 && maxY <= 119, $"{name} runs to the edge");
            // The +1 takes in the full width of the last pixel: an icon from 8 to 119 has its
            // centre at 128 / 2 = 64. The box centre may be off by 8 pixels.
            Assert.InRange((minX + maxX + 1) / 2.0, 56, 72);
            Assert.InRange((minY + maxY + 1) / 2.0, 56, 72);
            // The centre of mass may be off by 10 pixels, a little more than the box, which leaves
            // room for icons with more weight on one side.
            Assert.InRange(sx / sum, 54, 74);
            Assert.InRange(sy / sum, 54, 74);
        }

        [Fact]
        public void BackgroundPatternTilesWithoutSeams()
        {
            PixelImage img = _book[SpriteNames.BackgroundPattern].Image;
            // across the wrap the pattern should change no more than between any two neighbouring rows or columns inside
            double worstRow = 0, worstColumn = 0;
            // The largest step between neighbours inside the picture becomes the limit for the
            // wrap, so the test needs no fixed threshold and adapts when the pattern changes.
            for (int i = 1; i < img.Height; i++) worstRow = Math.Max(worstRow, RowDifference(img, i - 1, i));
            for (int i = 1; i < img.Width; i++) worstColumn = Math.Max(worstColumn, ColumnDifference(img, i - 1, i));
            // Compares the last row with the first, which lie next to each other once the picture
            // is repeated.
            Assert.True(RowDifference(img, img.Height - 1, 0) <= worstRow, "the pattern has a seam between its bottom and top");
            Assert.True(ColumnDifference(img, img.Width - 1, 0) <= worstColumn, "the pattern has a seam between its right and left");
        }

        [Fact]
        public void LetteringRejectsCharactersTheFontLacks()
        {
            // The message must name the missing character, so a wrong poster text can be traced
            // without a debugger.
            var e = Assert.Throws<ArgumentException>(() => TextLayout.MeasureUnits("Good!", PosterText.Pen, PosterText.Tracking));
            Assert.Contains("'!'", e.Message);
        }

        /// <summary>
        /// Mean alpha difference per pixel between two rows. Dividing by the width keeps the result
        /// between 0 and 255 for pictures of different sizes.
        /// </summary>
        private static double RowDifference(PixelImage img, int a, int b)
        {
            double d = 0;
            for (int x = 0; x < img.Width; x++) d += Math.Abs(img.GetPixel(x, a).a - img.GetPixel(x, b).a);
            return d / img.Width;
        }

        private static double ColumnDifference(PixelImage img, int a, int b)
        {
            double d = 0;
            for (int y = 0; y < img.Height; y++) d += Math.Abs(img.GetPixel(a, y).a - img.GetPixel(b, y).a);
            return d / img.Height;
        }

        /// <summary>
        /// Averages the 48 by 48 pixels from 40 to 87, the middle of a 128-pixel cell. Alpha is
        /// ignored, so this is meaningful only where the cell is solid.
        /// </summary>
        private static (double r, double g, double b) AverageCentre(PixelImage img)
        {
            double r = 0, g = 0, b = 0;
            int n = 0;
            for (int y = 40; y < 88; y++)
                for (int x = 40; x < 88; x++)
                {
                    var p = img.GetPixel(x, y);
                    r += p.r; g += p.g; b += p.b; n++;
                }
            return (r / n, g / n, b / n);
        }

        /// <summary>
        /// The weights add up to 1, so the result stays between 0 and 255. Green counts most: pure
        /// green gives about 150, pure red 76 and pure blue 29.
        /// </summary>
        private static double Luma((double r, double g, double b) c) => 0.299 * c.r + 0.587 * c.g + 0.114 * c.b;
        private static double Sq(double v) => v * v;
    }
}
