using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Loom
{
    /// <summary>
    /// Puts one line of text in the order it is drawn, left to right, by the implicit rules of the Unicode
    /// bidirectional algorithm: the paragraph's direction from its first strong character; Hebrew (R) and
    /// Arabic (AL) runs; European and Arabic digits (an Arabic letter before European digits makes them Arabic
    /// numbers; separators between digits and currency signs beside them join the number); neutrals between
    /// two runs of one direction take it, others take the paragraph's; then runs are reversed from the highest
    /// level down, and brackets on right-to-left levels are mirrored. Explicit embeddings, overrides and
    /// isolates are left out: the texts drawn are names and labels, and the game service refuses bidi control
    /// characters in names. A grapheme cluster (a letter with its marks, an emoji with its modifiers) moves as
    /// one, so marks stay after their base as the glyph drawing expects. Arabic letters are given their joining
    /// forms first (<see cref="ArabicShaping"/>).
    /// </summary>
    public static class BidiText
    {
        public enum Kind : byte { L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON }

        /// <summary>True when the text holds a character that the rules could move or shape (Hebrew, Arabic and the other right-to-left scripts).</summary>
        public static bool NeedsReordering(string s)
        {
            if (s == null) return false;
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                if (c < 0x0590) continue;
                if (c <= 0x08FF || (c >= 0xFB1D && c <= 0xFDFF) || (c >= 0xFE70 && c <= 0xFEFF)) return true;
                if (char.IsHighSurrogate(c) && i + 1 < s.Length)
                {
                    int cp = char.ConvertToUtf32(c, s[i + 1]);
                    if ((cp >= 0x10800 && cp <= 0x10FFF) || (cp >= 0x1E800 && cp <= 0x1EFFF)) return true;
                    i++;
                }
            }
            return false;
        }

        /// <summary>The line as drawn, left to right (the text itself when nothing in it moves).</summary>
        public static string ToVisual(string logical)
        {
            if (!NeedsReordering(logical)) return logical;
            return Reorder(ArabicShaping.Shape(logical));
        }

        /// <summary>True when the line's first strong character is right-to-left (the paragraph reads from the right).</summary>
        public static bool IsRightToLeft(string s)
        {
            if (string.IsNullOrEmpty(s)) return false;
            for (int i = 0; i < s.Length; i++)
            {
                int cp = CodePointAt(s, i);
                if (cp > 0xFFFF) i++;
                var k = KindOf(cp);
                if (k == Kind.L) return false;
                if (k == Kind.R || k == Kind.AL) return true;
            }
            return false;
        }

        static int CodePointAt(string s, int i) =>
            char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

        static string Reorder(string s)
        {
            // the units: grapheme clusters, each with the class of its first character
            var starts = new List<int>();
            var lengths = new List<int>();
            var kinds = new List<Kind>();
            int at = 0;
            while (at < s.Length)
            {
                int len = StringInfo.GetNextTextElementLength(s, at);
                if (len <= 0) len = 1;
                starts.Add(at);
                lengths.Add(len);
                kinds.Add(KindOf(CodePointAt(s, at)));
                at += len;
            }
            int n = kinds.Count;
            bool rtl = IsRightToLeft(s);
            int paragraph = rtl ? 1 : 0;
            Kind sos = rtl ? Kind.R : Kind.L;
            var t = kinds.ToArray();

            // W1: a mark takes the class of what it follows; BN is dropped from the resolution the same way
            for (int i = 0; i < n; i++)
                if (t[i] == Kind.NSM || t[i] == Kind.BN) t[i] = i == 0 ? (t[i] == Kind.BN ? Kind.ON : sos) : t[i - 1];
            // W2: European digits after an Arabic letter are Arabic numbers
            Kind lastStrong = sos;
            for (int i = 0; i < n; i++)
            {
                if (t[i] == Kind.L || t[i] == Kind.R || t[i] == Kind.AL) lastStrong = t[i];
                else if (t[i] == Kind.EN && lastStrong == Kind.AL) t[i] = Kind.AN;
            }
            // W3
            for (int i = 0; i < n; i++) if (t[i] == Kind.AL) t[i] = Kind.R;
            // W4: one separator between two numbers of a kind joins them
            for (int i = 1; i + 1 < n; i++)
            {
                if (t[i] == Kind.ES && t[i - 1] == Kind.EN && t[i + 1] == Kind.EN) t[i] = Kind.EN;
                else if (t[i] == Kind.CS && t[i - 1] == Kind.EN && t[i + 1] == Kind.EN) t[i] = Kind.EN;
                else if (t[i] == Kind.CS && t[i - 1] == Kind.AN && t[i + 1] == Kind.AN) t[i] = Kind.AN;
            }
            // W5: terminators beside European digits are part of the number
            for (int i = 0; i < n; i++)
            {
                if (t[i] != Kind.ET) continue;
                int j = i;
                while (j < n && t[j] == Kind.ET) j++;
                bool beside = (i > 0 && t[i - 1] == Kind.EN) || (j < n && t[j] == Kind.EN);
                if (beside) for (int k = i; k < j; k++) t[k] = Kind.EN;
                i = j - 1;
            }
            // W6
            for (int i = 0; i < n; i++) if (t[i] == Kind.ES || t[i] == Kind.ET || t[i] == Kind.CS) t[i] = Kind.ON;
            // W7: European digits in a left-to-right context are left-to-right
            lastStrong = sos;
            for (int i = 0; i < n; i++)
            {
                if (t[i] == Kind.L || t[i] == Kind.R) lastStrong = t[i];
                else if (t[i] == Kind.EN && lastStrong == Kind.L) t[i] = Kind.L;
            }
            // N1/N2: neutrals between two strong sides of one direction take it (numbers count as right-to-left), others the paragraph's
            for (int i = 0; i < n; i++)
            {
                if (!IsNeutral(t[i])) continue;
                int j = i;
                while (j < n && IsNeutral(t[j])) j++;
                Kind before = i == 0 ? sos : Direction(t[i - 1]);
                Kind after = j == n ? sos : Direction(t[j]);
                Kind resolved = before == after ? before : (rtl ? Kind.R : Kind.L);
                for (int k = i; k < j; k++) t[k] = resolved;
                i = j - 1;
            }
            // I1/I2: levels
            var levels = new int[n];
            int highest = 0, lowestOdd = int.MaxValue;
            for (int i = 0; i < n; i++)
            {
                int level = paragraph;
                if (paragraph == 0) level += t[i] == Kind.R ? 1 : (t[i] == Kind.AN || t[i] == Kind.EN) ? 2 : 0;
                else level += (t[i] == Kind.L || t[i] == Kind.EN || t[i] == Kind.AN) ? 1 : 0;
                levels[i] = level;
                highest = Math.Max(highest, level);
                if ((level & 1) == 1) lowestOdd = Math.Min(lowestOdd, level);
            }
            // L1: white space at the end of the line goes back to the paragraph's level
            for (int i = n - 1; i >= 0 && (kinds[i] == Kind.WS || kinds[i] == Kind.S || kinds[i] == Kind.BN); i--) levels[i] = paragraph;
            // L2: reverse every run at or above each level, from the highest down to the lowest odd one
            var order = new int[n];
            for (int i = 0; i < n; i++) order[i] = i;
            for (int level = highest; level >= lowestOdd && lowestOdd != int.MaxValue; level--)
            {
                for (int i = 0; i < n; i++)
                {
                    if (levels[order[i]] < level) continue;
                    int j = i;
                    while (j < n && levels[order[j]] >= level) j++;
                    Array.Reverse(order, i, j - i);
                    i = j;
                }
            }
            var sb = new StringBuilder(s.Length);
            foreach (int u in order)
            {
                int start = starts[u], len = lengths[u];
                if ((levels[u] & 1) == 1 && len == 1 && Mirror(s[start]) is char m) sb.Append(m);
                else sb.Append(s, start, len);
            }
            return sb.ToString();
        }

        static bool IsNeutral(Kind k) => k == Kind.ON || k == Kind.WS || k == Kind.S || k == Kind.B;

        static Kind Direction(Kind k) => k == Kind.L ? Kind.L : Kind.R; // R, EN and AN after W7

        static char? Mirror(char c) => c switch
        {
            '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
            '«' => '»', '»' => '«', '‹' => '›', '›' => '‹', '≤' => '≥', '≥' => '≤',
            _ => null,
        };

        /// <summary>The bidirectional class of a character, for the scripts and symbols names use.</summary>
        public static Kind KindOf(int cp)
        {
            if (cp < 0x80)
            {
                if (cp >= '0' && cp <= '9') return Kind.EN;
                if ((cp >= 'A' && cp <= 'Z') || (cp >= 'a' && cp <= 'z')) return Kind.L;
                switch (cp)
                {
                    case ' ': return Kind.WS;
                    case '\t': return Kind.S;
                    case '\n': case '\r': return Kind.B;
                    case '+': case '-': return Kind.ES;
                    case '#': case '$': case '%': return Kind.ET;
                    case ',': case '.': case '/': case ':': return Kind.CS;
                }
                return cp < 0x20 ? Kind.BN : Kind.ON;
            }
            if (cp == 0xA0 || cp == 0x202F || cp == 0x060C || cp == 0x2044) return Kind.CS;
            if (cp == 0xB2 || cp == 0xB3 || cp == 0xB9 || (cp >= 0x06F0 && cp <= 0x06F9) || (cp >= 0x2070 && cp <= 0x2079 && cp != 0x2071 && cp != 0x2072 && cp != 0x2073)
                || (cp >= 0x2080 && cp <= 0x2089) || (cp >= 0xFF10 && cp <= 0xFF19)) return Kind.EN;
            if ((cp >= 0x0660 && cp <= 0x0669) || cp == 0x066B || cp == 0x066C || (cp >= 0x0600 && cp <= 0x0605) || cp == 0x06DD || (cp >= 0x10E60 && cp <= 0x10E7E)) return Kind.AN;
            if ((cp >= 0xA2 && cp <= 0xA5) || cp == 0xB0 || cp == 0xB1 || cp == 0x066A || (cp >= 0x20A0 && cp <= 0x20CF) || (cp >= 0x2030 && cp <= 0x2034) || cp == 0x058F) return Kind.ET;
            if (cp == 0x2212 || cp == 0x207A || cp == 0x207B || cp == 0xFB29) return Kind.ES;
            if (cp == 0x2028 || cp == 0x205F || cp == 0x3000 || (cp >= 0x2000 && cp <= 0x200A)) return Kind.WS;
            if (cp == 0x2029 || cp == 0x85) return Kind.B;
            var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
            if (cat == UnicodeCategory.NonSpacingMark || cat == UnicodeCategory.EnclosingMark) return Kind.NSM;
            if (cat == UnicodeCategory.Format || cat == UnicodeCategory.Control) return Kind.BN;
            if ((cp >= 0x0590 && cp <= 0x05FF) || (cp >= 0x07C0 && cp <= 0x085F) || (cp >= 0xFB1D && cp <= 0xFB4F) || (cp >= 0x10800 && cp <= 0x10FFF) || (cp >= 0x1E800 && cp <= 0x1EFFF))
                return IsLetterish(cat) || cat == UnicodeCategory.OtherPunctuation ? Kind.R : Kind.ON;
            if ((cp >= 0x0600 && cp <= 0x07BF) || (cp >= 0x0860 && cp <= 0x08FF) || (cp >= 0xFB50 && cp <= 0xFDFF) || (cp >= 0xFE70 && cp <= 0xFEFF))
                return IsLetterish(cat) || cat == UnicodeCategory.OtherPunctuation ? Kind.AL : Kind.ON;
            if (IsLetterish(cat)) return Kind.L;
            return Kind.ON;
        }

        static bool IsLetterish(UnicodeCategory c) => c <= UnicodeCategory.OtherLetter || c == UnicodeCategory.DecimalDigitNumber
            || c == UnicodeCategory.LetterNumber || c == UnicodeCategory.OtherNumber || c == UnicodeCategory.SpacingCombiningMark;
    }
}
