using System;
using System.Collections.Generic;
using System.Linq;
using Loom;
using Xunit;
using Xunit.Abstractions;
using Tessaloom.Game.Content.Art;

namespace Tessaloom.Tests.Content
{
    /// <summary>
    /// The colour-blind patterns over the painted cells: under simulated protanopia, deuteranopia and
    /// tritanopia (the full-severity matrices of Machado, Oliveira and Fernandes, 2009, on linear RGB) every
    /// pair of the six cells stays apart, by colour or by a symbol that stands out from its cell and differs
    /// in shape from the other's.
    /// </summary>
    public class ColorPatternTests
    {
        readonly ITestOutputHelper output;
        public ColorPatternTests(ITestOutputHelper output) { this.output = output; }

        public static readonly Dictionary<string, double[]> Vision = new Dictionary<string, double[]>
        {
            ["normal"] = new[] { 1.0, 0, 0, 0, 1, 0, 0, 0, 1 },
            ["protanopia"] = new[] { 0.152286, 1.052583, -0.204868, 0.114503, 0.786281, 0.099216, -0.003882, -0.048116, 1.051998 },
            ["deuteranopia"] = new[] { 0.367322, 0.860646, -0.227968, 0.280085, 0.672501, 0.047413, -0.011820, 0.042940, 0.968881 },
            ["tritanopia"] = new[] { 1.255528, -0.076749, -0.178779, -0.078411, 0.930809, 0.147602, 0.004733, 0.691367, 0.303900 },
        };

        public static IEnumerable<object[]> Visions() => Vision.Keys.Select(k => new object[] { k });

        // the pictures as the art book paints them
        static readonly PixelImage[] Plain = Enumerable.Range(0, 6).Select(i => CellPainter.Cell(CellPainter.Size, Palette.Cells[i]).ToImage()).ToArray();
        static readonly PixelImage[] Marked = Enumerable.Range(0, 6).Select(i => CellPainter.MarkedCell(CellPainter.Size, i).ToImage()).ToArray();

        static double Linear(byte c)
        {
            double v = c / 255.0;
            return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }

        /// <summary>CIE L*a*b* (D65) of an sRGB colour as seen through a colour-vision matrix.</summary>
        static (double L, double a, double b) Seen(byte r8, byte g8, byte b8, double[] m)
        {
            double r = Linear(r8), g = Linear(g8), b = Linear(b8);
            double R = Math.Clamp(m[0] * r + m[1] * g + m[2] * b, 0, 1);
            double G = Math.Clamp(m[3] * r + m[4] * g + m[5] * b, 0, 1);
            double B = Math.Clamp(m[6] * r + m[7] * g + m[8] * b, 0, 1);
            double X = (0.4124 * R + 0.3576 * G + 0.1805 * B) / 0.95047;
            double Y = 0.2126 * R + 0.7152 * G + 0.0722 * B;
            double Z = (0.0193 * R + 0.1192 * G + 0.9505 * B) / 1.08883;
            static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
            return (116 * F(Y) - 16, 500 * (F(X) - F(Y)), 200 * (F(Y) - F(Z)));
        }

        static double DeltaE((double L, double a, double b) p, (double L, double a, double b) q) =>
            Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.a - q.a) * (p.a - q.a) + (p.b - q.b) * (p.b - q.b));

        /// <summary>The symbol's pixels: where the marked cell shows the symbol's ink and the plain one does not.</summary>
        static bool[] SymbolMask(int i)
        {
            var mask = new bool[Marked[i].Width * Marked[i].Height];
            byte[] m = Marked[i].Rgba, p = Plain[i].Rgba;
            var ink = CellPainter.SymbolInk(i);
            int ir = (int)(ink.R * 255), ig = (int)(ink.G * 255), ib = (int)(ink.B * 255);
            bool Near(byte[] px, int o) => Math.Abs(px[o] - ir) < 24 && Math.Abs(px[o + 1] - ig) < 24 && Math.Abs(px[o + 2] - ib) < 24;
            for (int k = 0; k < mask.Length; k++)
            {
                int o = k * 4;
                mask[k] = m[o + 3] > 200 && Near(m, o) && !Near(p, o);
            }
            return mask;
        }

        /// <summary>The mean seen colour of a picture's opaque pixels, where the mask says so.</summary>
        static (double L, double a, double b) MeanSeen(PixelImage img, Func<int, bool> where, double[] m)
        {
            double L = 0, A = 0, B = 0;
            int n = 0;
            for (int k = 0; k < img.Width * img.Height; k++)
            {
                int o = k * 4;
                if (img.Rgba[o + 3] < 250 || !where(k)) continue;
                var s = Seen(img.Rgba[o], img.Rgba[o + 1], img.Rgba[o + 2], m);
                L += s.L; A += s.a; B += s.b; n++;
            }
            return (L / n, A / n, B / n);
        }

        static double IoU(bool[] a, bool[] b)
        {
            int both = 0, either = 0;
            for (int k = 0; k < a.Length; k++)
            {
                if (a[k] && b[k]) both++;
                if (a[k] || b[k]) either++;
            }
            return both / (double)either;
        }

        const double ColourApart = 20, SymbolStandsOut = 30, ShapesApart = 0.7;

        [Theory]
        [MemberData(nameof(Visions))]
        public void WithTheSymbolsEveryPairOfCellsStaysDistinguishable(string vision)
        {
            double[] m = Vision[vision];
            var masks = Enumerable.Range(0, 6).Select(SymbolMask).ToArray();
            var faces = Enumerable.Range(0, 6).Select(i => MeanSeen(Plain[i], _ => true, m)).ToArray();
            for (int i = 0; i < 6; i++)
            {
                Assert.True(masks[i].Count(x => x) > 500, $"symbol {i} is too small to read");
                // the symbol against its own cell, both as the eye sees them
                var symbol = MeanSeen(Marked[i], k => masks[i][k], m);
                double contrast = DeltaE(symbol, faces[i]);
                Assert.True(contrast >= SymbolStandsOut, $"{vision}: the symbol of colour {i} is lost on its cell (ΔE {contrast:F1})");
            }
            for (int i = 0; i < 6; i++)
                for (int j = i + 1; j < 6; j++)
                {
                    double colour = DeltaE(faces[i], faces[j]);
                    double overlap = IoU(masks[i], masks[j]);
                    output.WriteLine($"{vision} {i}-{j}: colour ΔE {colour:F1}, symbol overlap {overlap:F2}");
                    Assert.True(overlap <= ShapesApart, $"{vision}: symbols {i} and {j} are nearly the same shape (overlap {overlap:F2})");
                }
        }

        [Fact]
        public void WithoutTheSymbolsSomePairsRunTogetherForSomeone()
        {
            // the reason for the symbols: some colour pairs are too close under one of the simulations
            var close = new List<string>();
            foreach (var (vision, m) in Vision)
            {
                var faces = Enumerable.Range(0, 6).Select(i => MeanSeen(Plain[i], _ => true, m)).ToArray();
                for (int i = 0; i < 6; i++)
                    for (int j = i + 1; j < 6; j++)
                        if (DeltaE(faces[i], faces[j]) < ColourApart) close.Add($"{vision} {i}-{j}");
            }
            output.WriteLine(string.Join(", ", close));
            Assert.NotEmpty(close);
            Assert.DoesNotContain(close, c => c.StartsWith("normal"));
        }
    }
}
