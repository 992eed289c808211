using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Loom;
using Raylib_cs;

namespace Tessaloom.Desktop
{
    /// <summary>
    /// The text fonts: a TrueType regular and bold face found through fontconfig (DejaVu Sans first), loaded
    /// at a large size with mipmaps so they stay smooth when drawn small. Without any font file the built-in
    /// bitmap font is used (still readable, just plainer). Also measures text for the layout.
    /// </summary>
    public sealed class RaylibFonts : IFontMetrics, IDisposable
    {
        public const int LoadSize = 72;
        /// <summary>Our line box is 1.2 × the size; raylib draws glyph tops at the position, so text moves down by 0.1 × size.</summary>
        public const float TopPad = 0.1f;

        Font regular, bold;
        bool ownRegular, ownBold;
        public string RegularPath { get; private set; }
        public string BoldPath { get; private set; }
        public bool UsingFallback { get; private set; }

        public RaylibFonts(Logger log)
        {
            int[] codepoints = Codepoints();
            RegularPath = Find("DejaVu Sans", new[] { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf", "Arial.ttf", "arial.ttf", "Helvetica.ttc" }, false);
            BoldPath = Find("DejaVu Sans:style=Bold", new[] { "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "FreeSansBold.ttf", "Arial Bold.ttf", "arialbd.ttf" }, true) ?? RegularPath;
            ownRegular = Load(RegularPath, codepoints, out regular);
            ownBold = BoldPath == RegularPath ? false : Load(BoldPath, codepoints, out bold);
            if (!ownRegular)
            {
                regular = Raylib.GetFontDefault();
                UsingFallback = true;
                log.Warning("Fonts: no TrueType font found (looked through fontconfig and the usual folders); using the built-in font");
            }
            else log.Info("Fonts: " + RegularPath + (BoldPath != RegularPath ? " and " + BoldPath : ""));
            if (!ownBold) bold = regular;
        }

        static bool Load(string path, int[] codepoints, out Font font)
        {
            font = default;
            if (path == null || !File.Exists(path)) return false;
            font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == 0) return false;
            var tex = font.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            font.Texture = tex;
            return true;
        }

        static int[] Codepoints()
        {
            var list = new List<int>();
            for (int c = 0x20; c < 0x7F; c++) list.Add(c);
            for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);     // Latin-1 and Latin Extended-A (names of players)
            for (int c = 0x370; c <= 0x3FF; c++) list.Add(c);    // Greek
            for (int c = 0x400; c <= 0x45F; c++) list.Add(c);    // Cyrillic
            foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 }) list.Add(c);
            return list.ToArray();
        }

        /// <summary>Asks fontconfig (fc-match, started without a shell) for a face, then looks in the usual folders.</summary>
        static string Find(string pattern, string[] fileNames, bool bold) => Find(pattern, fileNames, bold, true, UsualFolders());

        internal static string Find(string pattern, string[] fileNames, bool bold, bool askFontconfig, IEnumerable<string> dirs)
        {
            if (askFontconfig)
            try
            {
                var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, CreateNoWindow = true };
                psi.ArgumentList.Add("-f");
                psi.ArgumentList.Add("%{file}");
                psi.ArgumentList.Add(pattern);
                using var p = Process.Start(psi);
                if (p != null)
                {
                    string path = p.StandardOutput.ReadToEnd().Trim();
                    p.WaitForExit(2000);
                    if (path.Length > 0 && File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                        && (!bold || path.Contains("Bold", StringComparison.OrdinalIgnoreCase)))
                        return path;
                }
            }
            catch (Exception) { /* no fontconfig: look in the folders below */ }
            foreach (var name in fileNames)
                foreach (var d in dirs)
                {
                    if (!Directory.Exists(d)) continue;
                    try
                    {
                        foreach (var f in Directory.EnumerateFiles(d, name, SearchOption.AllDirectories)) return f;
                    }
                    catch (Exception) { }
                }
            return null;
        }

        static List<string> UsualFolders()
        {
            var dirs = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts", "/Library/Fonts", "/System/Library/Fonts" };
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrEmpty(home)) { dirs.Add(Path.Combine(home, ".fonts")); dirs.Add(Path.Combine(home, ".local", "share", "fonts")); }
            var win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            if (!string.IsNullOrEmpty(win)) dirs.Add(win);
            return dirs;
        }

        public Font FontFor(bool isBold) => isBold ? bold : regular;

        public float Spacing(float size) => UsingFallback ? size / 10f : 0f;

        public float MeasureWidth(string text, float sizePixels, bool isBold)
        {
            if (string.IsNullOrEmpty(text)) return 0f;
            return Raylib.MeasureTextEx(FontFor(isBold), text, sizePixels, Spacing(sizePixels)).X;
        }

        public float LineHeight(float sizePixels) => sizePixels * 1.2f;

        public void Dispose()
        {
            if (ownBold) Raylib.UnloadFont(bold);
            if (ownRegular) Raylib.UnloadFont(regular);
            ownBold = ownRegular = false;
        }
    }
}
