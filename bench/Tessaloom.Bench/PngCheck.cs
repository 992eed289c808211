/*
 * Loads a picture through raylib, compares its size with the two numbers given and counts distinct
 * colours on a coarse grid. The exit code tells a script what happened: 0 for a pass, 1 for a
 * failed check, 2 for wrong arguments.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Raylib_cs;

namespace Tessaloom.Bench
{
    /// <summary>Checks a screenshot: the expected size, and more than a handful of colours (a blank or one-colour frame fails).</summary>
    static unsafe class PngCheck
    {
        public static int Run(string[] args)
        {
            if (args.Length != 3 || !int.TryParse(args[1], out int w) || !int.TryParse(args[2], out int h))
            {
                Console.Error.WriteLine("usage: png-check FILE WIDTH HEIGHT");
                return 2;
            }
            if (!File.Exists(args[0])) { Console.Error.WriteLine("png-check: no file " + args[0]); return 1; }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var img = Raylib.LoadImage(args[0]);
            try
            {
                // A failed load shows up as a null data pointer, so this test has to come before
                // the pixels are read.
                if (img.Data == null) { Console.Error.WriteLine("png-check: not a readable picture"); return 1; }
                if (img.Width != w || img.Height != h)
                {
                    Console.Error.WriteLine($"png-check: expected {w}x{h}, got {img.Width}x{img.Height}");
                    return 1;
                }
                var colours = new HashSet<uint>();
                // Every seventh pixel each way is enough: a 540x960 picture gives 78 columns by
                // 138 rows, 10,764 samples.
                for (int y = 0; y < h; y += 7)
                    for (int x = 0; x < w; x += 7)
                    {
                        var c = Raylib.GetImageColor(img, x, y);
                        // Packs the four channels into one number, red in the top byte, so that
                        // equal colours collapse in the set.
                        colours.Add((uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A));
                    }
                if (colours.Count < 16)
                {
                    Console.Error.WriteLine("png-check: the picture looks blank (" + colours.Count + " colours)");
                    return 1;
                }
                Console.WriteLine($"png-check: {w}x{h}, {colours.Count} sampled colours");
                return 0;
            }
            finally
            {
                Raylib.UnloadImage(img);
            }
        }
    }
}
