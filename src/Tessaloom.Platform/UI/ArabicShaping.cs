using System.Globalization;
using System.Text;

namespace Loom
{
    /// <summary>
    /// Gives Arabic letters the form their neighbours call for (isolated, final, initial, medial), as the
    /// presentation-form characters, and joins lam with alef. The glyph drawing places one glyph per character
    /// and does no shaping of its own, and the usual system fonts carry these forms, so a name written in
    /// Arabic reads joined up. Marks (harakat) are skipped over when looking for a neighbour; a letter without
    /// forms in the table (one of the rarer ones) stays as it is.
    /// </summary>
    public static class ArabicShaping
    {
        // For U+0621..U+064A: the isolated form (0 for none: the letter is drawn as it is) and how the letter joins.
        // D joins on both sides, R only to the letter before it, U not at all, C (tatweel) joins both but has no forms.
        const byte U = 0, R = 1, D = 2, C = 3;

        static readonly (ushort iso, byte join)[] Basic =
        {
            (0xFE80, U), (0xFE81, R), (0xFE83, R), (0xFE85, R), (0xFE87, R), (0xFE89, D), (0xFE8D, R), (0xFE8F, D), // 0621..0628
            (0xFE93, R), (0xFE95, D), (0xFE99, D), (0xFE9D, D), (0xFEA1, D), (0xFEA5, D), (0xFEA9, R), (0xFEAB, R), // 0629..0630
            (0xFEAD, R), (0xFEAF, R), (0xFEB1, D), (0xFEB5, D), (0xFEB9, D), (0xFEBD, D), (0xFEC1, D), (0xFEC5, D), // 0631..0638
            (0xFEC9, D), (0xFECD, D), (0, U), (0, U), (0, U), (0, U), (0, U), (0, C),                                  // 0639..0640
            (0xFED1, D), (0xFED5, D), (0xFED9, D), (0xFEDD, D), (0xFEE1, D), (0xFEE5, D), (0xFEE9, D), (0xFEED, R),    // 0641..0648
            (0xFEEF, R), (0xFEF1, D),                                                                                // 0649..064A
        };

        /// <summary>The isolated form and joining of a letter; forms follow the isolated one as final, initial, medial.</summary>
        static (int iso, byte join) Entry(int cp)
        {
            if (cp >= 0x0621 && cp <= 0x064A) return Basic[cp - 0x0621];
            switch (cp)
            {
                case 0x067E: return (0xFB56, D); // peh
                case 0x0686: return (0xFB7A, D); // tcheh
                case 0x0698: return (0xFB8A, R); // jeh
                case 0x06A9: return (0xFB8E, D); // keheh
                case 0x06AF: return (0xFB92, D); // gaf
                case 0x06CC: return (0xFBFC, D); // farsi yeh
            }
            return (0, U);
        }

        static bool IsTransparent(char c)
        {
            var cat = CharUnicodeInfo.GetUnicodeCategory(c);
            return cat == UnicodeCategory.NonSpacingMark || cat == UnicodeCategory.EnclosingMark || cat == UnicodeCategory.Format;
        }

        static bool NeedsShaping(string s)
        {
            foreach (char c in s) if (c >= 0x0621 && c <= 0x06D3) return true;
            return false;
        }

        /// <summary>The text with its Arabic letters in their joining forms (the text itself when it has none).</summary>
        public static string Shape(string s)
        {
            if (string.IsNullOrEmpty(s) || !NeedsShaping(s)) return s;
            var sb = new StringBuilder(s.Length);
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                var (iso, join) = Entry(c);
                if (join == U || join == C)
                {
                    sb.Append(c);
                    continue;
                }
                int prev = Neighbour(s, i, -1), next = Neighbour(s, i, +1);
                bool joinsBefore = prev >= 0 && JoinsForward(s[prev]);
                // lam followed by alef: one ligature, isolated or final
                if (c == '\u0644' && next >= 0 && LamAlef(s[next]) is int lig)
                {
                    sb.Append((char)(lig + (joinsBefore ? 1 : 0)));
                    // the marks between them stay, after the ligature
                    for (int k = i + 1; k < next; k++) sb.Append(s[k]);
                    i = next;
                    continue;
                }
                bool joinsAfter = join == D && next >= 0 && JoinsBackward(s[next]);
                int form = joinsBefore ? (joinsAfter ? 3 : 1) : (joinsAfter ? 2 : 0);
                sb.Append((char)(iso + form));
            }
            return sb.ToString();
        }

        static int Neighbour(string s, int i, int step)
        {
            for (int j = i + step; j >= 0 && j < s.Length; j += step)
                if (!IsTransparent(s[j])) return j;
            return -1;
        }

        /// <summary>Whether a letter joins to the one after it (dual-joining letters and tatweel).</summary>
        static bool JoinsForward(char c)
        {
            var j = Entry(c).join;
            return j == D || j == C;
        }

        /// <summary>Whether a letter joins to the one before it.</summary>
        static bool JoinsBackward(char c)
        {
            var j = Entry(c).join;
            return j == D || j == R || j == C;
        }

        static int? LamAlef(char alef) => alef switch
        {
            '\u0622' => 0xFEF5,
            '\u0623' => 0xFEF7,
            '\u0625' => 0xFEF9,
            '\u0627' => 0xFEFB,
            _ => null,
        };
    }
}
