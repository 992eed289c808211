using System;
using System.Globalization;
using System.Text;

namespace Tessaloom.Desktop
{
    /// <summary>
    /// What a text looks like with the glyphs a face has: a character the face lacks would be drawn as nothing
    /// (no glyph, no advance) and vanish, so each character (grapheme cluster: an emoji with its modifiers, a
    /// letter with its marks) that needs a glyph the face lacks becomes one replacement character, U+FFFD.
    /// Invisible selectors and joiners (variation selectors, zero-width joiners) that the face lacks are left
    /// out rather than replaced, as are skin-tone modifiers after an emoji the face does draw: what is left is
    /// what the face can draw of the emoji.
    /// </summary>
    static class GlyphFallback
    {
        public const char Replacement = '\uFFFD';

        /// <summary>True when every character is one the usual faces have (Latin, Greek, Cyrillic and their marks): nothing to look up.</summary>
        public static bool Plain(string s)
        {
            foreach (char c in s) if (c >= 0x0590) return false;
            return true;
        }

        /// <summary>The text with what <paramref name="has"/> lacks replaced; the text itself when nothing is.</summary>
        public static string Drawable(string s, Func<int, bool> has)
        {
            if (string.IsNullOrEmpty(s) || Plain(s)) return s;
            StringBuilder sb = null;
            int at = 0;
            while (at < s.Length)
            {
                int len = Math.Max(1, StringInfo.GetNextTextElementLength(s, at));
                bool missing = false, dropped = false;
                for (int i = at; i < at + len; i++)
                {
                    int cp = CodePoint(s, i, at + len);
                    bool first = i == at;
                    if (cp > 0xFFFF) i++;
                    if (has(cp)) continue;
                    if (IsIgnorable(cp) || (!first && Droppable(cp))) dropped = true;
                    else missing = true;
                }
                if (missing || dropped)
                {
                    if (sb == null) { sb = new StringBuilder(s.Length); sb.Append(s, 0, at); }
                    if (missing) sb.Append(Replacement);
                    else
                        for (int i = at; i < at + len; i++)
                        {
                            int cp = CodePoint(s, i, at + len);
                            int units = cp > 0xFFFF ? 2 : 1;
                            if (has(cp) || !(IsIgnorable(cp) || (i != at && Droppable(cp)))) sb.Append(s, i, units);
                            i += units - 1;
                        }
                }
                else sb?.Append(s, at, len);
                at += len;
            }
            return sb == null ? s : sb.ToString();
        }

        static int CodePoint(string s, int i, int end) =>
            char.IsHighSurrogate(s[i]) && i + 1 < end && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

        /// <summary>Characters drawn as nothing by design: variation selectors, joiners, tags.</summary>
        static bool IsIgnorable(int cp) => (cp >= 0xFE00 && cp <= 0xFE0F) || (cp >= 0x200B && cp <= 0x200F) || (cp >= 0x2060 && cp <= 0x206F)
            || (cp >= 0xE0000 && cp <= 0xE0FFF) || cp == 0x034F;

        /// <summary>What may go after a drawn emoji and be left out: the ignorable characters and skin-tone modifiers.</summary>
        static bool Droppable(int cp) => IsIgnorable(cp) || (cp >= 0x1F3FB && cp <= 0x1F3FF);
    }
}
