using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Loom;
using Raylib_cs;

namespace Tessaloom.Desktop
{
    /// <summary>
    /// The text fonts: a TrueType regular and bold face found through fontconfig (DejaVu Sans first; the
    /// files found are remembered in the data folder, so later starts ask fontconfig only when a remembered
    /// file is gone). Each face is rasterised at the sizes the texts are drawn at, rounded up to a few steps
    /// (so a text is never shrunk by more than a step and needs no mipmaps), with the glyphs the texts have
    /// used so far: the Latin letters at first, and whatever other characters a text brings (a typed name,
    /// a name on a leaderboard) as soon as it is drawn or measured. Without any font file the built-in
    /// bitmap font is used (still readable, just plainer). Also measures text for the layout.
    /// </summary>
    public sealed class RaylibFonts : IFontMetrics, IDisposable
    {
        /// <summary>Our line box is 1.2 × the size; raylib draws glyph tops at the position, so text moves down by 0.1 × size.</summary>
        public const float TopPad = 0.1f;
        public const string RememberedFileName = "fonts";

        readonly Logger log;
        readonly GlyphSet glyphs = new GlyphSet();
        readonly Dictionary<(bool bold, int size), Font> loaded = new Dictionary<(bool, int), Font>();
        // per face (regular, bold): the characters it has no glyph for, as found when rasterising, and texts as it can draw them
        readonly HashSet<int>[] lacking = { new HashSet<int>(), new HashSet<int>() };
        readonly Dictionary<string, string>[] drawable = { new Dictionary<string, string>(), new Dictionary<string, string>() };
        public string RegularPath { get; private set; }
        public string BoldPath { get; private set; }
        public bool UsingFallback { get; private set; }
        /// <summary>Milliseconds spent rasterising faces so far (for the start-up log).</summary>
        public double LoadMilliseconds { get; private set; }

        public RaylibFonts(Logger log, string dataFolder = null)
        {
            this.log = log;
            string remembered = dataFolder != null ? Path.Combine(dataFolder, RememberedFileName) : null;
            var known = FontMemory.Read(remembered);
            RegularPath = known.regular ?? Find("DejaVu Sans", new[] { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf", "Arial.ttf", "arial.ttf", "Helvetica.ttc" }, false);
            BoldPath = known.bold ?? Find("DejaVu Sans:style=Bold", new[] { "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "FreeSansBold.ttf", "Arial Bold.ttf", "arialbd.ttf" }, true) ?? RegularPath;
            if (RegularPath == null)
            {
                UsingFallback = true;
                log.Warning("Fonts: no TrueType font found (looked through fontconfig and the usual folders); using the built-in font");
                return;
            }
            if (known.regular == null || known.bold == null) FontMemory.Write(remembered, RegularPath, BoldPath, log);
            log.Info("Fonts: " + RegularPath + (BoldPath != RegularPath ? " and " + BoldPath : ""));
        }

        /// <summary>The face for a text at a size, rasterised (now, if need be) with every character of the text the face has.</summary>
        public Font FontFor(bool isBold, float sizePixels, string text)
        {
            if (UsingFallback) return Raylib.GetFontDefault();
            if (glyphs.Add(text)) ForgetLoaded(); // new characters: every face is rasterised again with them, when next used
            int size = FontSizes.StepFor(sizePixels);
            if (loaded.TryGetValue((isBold, size), out var font)) return font;
            string path = isBold ? BoldPath : RegularPath;
            bool ok = Load(path, size, glyphs.ToArray(), out font) || (isBold && Load(RegularPath, size, glyphs.ToArray(), out font));
            if (!ok)
            {
                log.Warning("Fonts: " + path + " could not be loaded; using the built-in font");
                UsingFallback = true;
                return Raylib.GetFontDefault();
            }
            loaded[(isBold, size)] = font;
            NoteLacking(font, glyphs.ToArray(), lacking[isBold ? 1 : 0]);
            return font;
        }

        /// <summary>
        /// A glyph rasterised without a picture (an empty one) and without an advance is one the face does not
        /// have (raylib draws it as nothing), and so is one asked for that the font did not keep.
        /// </summary>
        static unsafe void NoteLacking(Font font, int[] asked, HashSet<int> into)
        {
            if (font.Glyphs == null) return;
            var kept = new HashSet<int>();
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                if (g.Value > 0x20 && g.AdvanceX == 0 && (g.Image.Data == null || g.Image.Width == 0)) into.Add(g.Value);
                else kept.Add(g.Value);
            }
            foreach (int cp in asked) if (cp > 0x20 && !kept.Contains(cp)) into.Add(cp);
        }

        /// <summary>
        /// The text as the face draws it: a character it has no glyph for (an emoji, mostly) is one replacement
        /// glyph, the same everywhere, rather than nothing (see <see cref="GlyphFallback"/>). Measuring and drawing both use it.
        /// </summary>
        public string Drawable(string text, bool isBold, float sizePixels)
        {
            if (UsingFallback || string.IsNullOrEmpty(text) || GlyphFallback.Plain(text)) return text;
            var cache = drawable[isBold ? 1 : 0];
            if (cache.TryGetValue(text, out var shown)) return shown;
            FontFor(isBold, sizePixels, text); // rasterising the text's characters tells which the face lacks
            var lacks = lacking[isBold ? 1 : 0];
            shown = GlyphFallback.Drawable(text, cp => !lacks.Contains(cp));
            if (cache.Count >= 4096) cache.Clear();
            cache[text] = shown;
            return shown;
        }

        /// <summary>Counts the times the faces were rasterised anew (text drawn before may come out otherwise now).</summary>
        public int Generation { get; private set; }

        void ForgetLoaded()
        {
            if (loaded.Count == 0) return;
            Generation++;
            Rlgl.DrawRenderBatchActive(); // nothing queued may still point at a texture about to go
            foreach (var f in loaded.Values) Raylib.UnloadFont(f);
            loaded.Clear();
        }

        bool Load(string path, int size, int[] codepoints, out Font font)
        {
            font = default;
            if (path == null || !File.Exists(path)) return false;
            var sw = Stopwatch.StartNew();
            font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            LoadMilliseconds += sw.Elapsed.TotalMilliseconds;
            if (!Raylib.IsFontValid(font) || font.Texture.Id == 0) return false;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return true;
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

        public float Spacing(float size) => UsingFallback ? size / 10f : 0f;

        public float MeasureWidth(string text, float sizePixels, bool isBold)
        {
            if (string.IsNullOrEmpty(text)) return 0f;
            text = Drawable(text, isBold, sizePixels);
            return Raylib.MeasureTextEx(FontFor(isBold, sizePixels, text), text, sizePixels, Spacing(sizePixels)).X;
        }

        public float LineHeight(float sizePixels) => sizePixels * 1.2f;

        public void Dispose()
        {
            foreach (var f in loaded.Values) Raylib.UnloadFont(f);
            loaded.Clear();
        }
    }

    /// <summary>The sizes faces are rasterised at: each step half as large again as the one before.</summary>
    static class FontSizes
    {
        static readonly int[] Steps = { 12, 18, 27, 40, 60, 90, 135, 200 };

        /// <summary>The smallest step at least as large as the size drawn (the largest step for anything bigger).</summary>
        public static int StepFor(float sizePixels)
        {
            foreach (int s in Steps) if (s >= sizePixels - 0.01f) return s;
            return Steps[^1];
        }
    }

    /// <summary>The characters the faces are rasterised with: printable Latin-1 and common punctuation, plus every other one a text has brought.</summary>
    sealed class GlyphSet
    {
        readonly HashSet<int> set = new HashSet<int>();
        int[] array;

        public GlyphSet()
        {
            for (int c = 0x20; c < 0x7F; c++) set.Add(c);
            for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);
            foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 }) set.Add(c);
        }

        public int Count => set.Count;

        /// <summary>Adds the text's characters; true when any was new (control characters and broken surrogates are not characters to draw).</summary>
        public bool Add(string text)
        {
            if (string.IsNullOrEmpty(text)) return false;
            bool added = false;
            for (int i = 0; i < text.Length; i++)
            {
                char ch = text[i];
                if (ch < 0x7F) continue; // the common case: nothing to look up
                int cp;
                if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
                else if (char.IsSurrogate(ch)) continue;
                else cp = ch;
                if (cp < 0xA0 && cp >= 0x7F) continue;
                if (set.Add(cp)) { added = true; array = null; }
            }
            return added;
        }

        public bool Contains(int codepoint) => set.Contains(codepoint);

        public int[] ToArray()
        {
            if (array != null) return array;
            array = new int[set.Count];
            set.CopyTo(array);
            Array.Sort(array);
            return array;
        }
    }

    /// <summary>The font files found on an earlier start, kept in the data folder; a remembered file that is gone is searched for again.</summary>
    static class FontMemory
    {
        public static (string regular, string bold) Read(string path)
        {
            if (path == null) return (null, null);
            try
            {
                if (!File.Exists(path)) return (null, null);
                var lines = File.ReadAllLines(path);
                string regular = lines.Length > 0 && IsFontFile(lines[0]) ? lines[0] : null;
                string bold = lines.Length > 1 && IsFontFile(lines[1]) ? lines[1] : null;
                return regular != null && bold != null ? (regular, bold) : (null, null);
            }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
            {
                return (null, null);
            }
        }

        static bool IsFontFile(string p) => p.Length > 0 && Path.IsPathFullyQualified(p) && File.Exists(p)
            && (p.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase));

        public static void Write(string path, string regular, string bold, Logger log)
        {
            if (path == null || regular == null) return;
            try
            {
                AtomicFile.WriteText(path, regular + "\n" + (bold ?? regular) + "\n");
            }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
            {
                log.Warning("Fonts: could not remember the font files in " + path + " (" + ex.Message + ")");
            }
        }
    }
}
