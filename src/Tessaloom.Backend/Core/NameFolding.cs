/*
 * Turns text into a comparison key in three stages: code points are mapped through the fold table,
 * decomposed and put in canonical order, then composed again. Fold runs all of them, while the
 * public Nfc skips the mapping and shares the rest. Both work on lists of code points rather than
 * chars, so characters outside the basic plane are handled whole. The tables are read once from an
 * embedded text resource, on first use, and are only read after that; the composition table is not
 * in the resource but derived from the decompositions when loading ends.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Tessaloom.Backend.Core;

/// <summary>
/// NFKC_Casefold of a string: compatibility forms (fullwidth, ligatures, mathematical letters),
/// letter case and default-ignorable code points folded away, then NFC, so that "ﬁ", "fi" and "FI",
/// or "é" typed as one or as two code points, give one key. The framework cannot do this here: with
/// invariant globalization string normalisation does nothing. The tables come from the Unicode
/// Character Database (tools/unicode-tables.py writes NameFolding.txt); Hangul syllables are
/// composed and decomposed by their formula.
/// </summary>
public static class NameFolding
{
    /// <summary>
    /// The layout of the Hangul block: syllables run by leading consonant, then vowel, then
    /// trailing consonant, giving 19 * 21 * 28 = 11172. TBase lies one below the first trailing
    /// consonant, so that index 0 can mean no trailing consonant.
    /// </summary>
    private const int SBase = 0xAC00, LBase = 0x1100, VBase = 0x1161, TBase = 0x11A7;
    private const int LCount = 19, VCount = 21, TCount = 28, NCount = VCount * TCount, SCount = LCount * NCount;

    /// <summary>
    /// Lazy runs Load once even when several threads ask first. It also keeps an exception thrown
    /// by Load, so a failed load fails again on each later use.
    /// </summary>
    private static readonly Lazy<Tables> Data = new(Tables.Load);

    /// <summary>The Unicode version of the tables.</summary>
    public static string UnicodeVersion => Data.Value.Version;

    public static bool IsDefaultIgnorable(int codePoint)
    {
        // The binary search relies on ranges that are sorted and do not overlap; Load sorts them.
        // Both ends of a range are inclusive.
        var ranges = Data.Value.Ignorable;
        int lo = 0, hi = ranges.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (codePoint < ranges[mid].Lo)
                hi = mid - 1;
            else if (codePoint > ranges[mid].Hi)
                lo = mid + 1;
            else
                return true;
        }
        return false;
    }

    /// <summary>
    /// A code point without a table entry stays as it is, and one mapped to an empty array
    /// disappears, so the result can be shorter than the text or even empty. Unpaired surrogates
    /// are enumerated as U+FFFD.
    /// </summary>
    public static string Fold(string text)
    {
        Tables t = Data.Value;
        var mapped = new List<int>(text.Length);
        foreach (Rune r in text.EnumerateRunes())
        {
            if (t.Fold.TryGetValue(r.Value, out int[]? to))
                mapped.AddRange(to);
            else
                mapped.Add(r.Value);
        }
        // Mapping can leave a base letter and a mark side by side that have a composed form, so
        // normalisation has to come after it.
        return Nfc(t, mapped);
    }

    /// <summary>NFC of a string (exposed for the tests that check the tables against known pairs).</summary>
    public static string Nfc(string text)
    {
        var cps = new List<int>(text.Length);
        foreach (Rune r in text.EnumerateRunes())
            cps.Add(r.Value);
        return Nfc(Data.Value, cps);
    }

    private static string Nfc(Tables t, List<int> input)
    {
        // Canonical decomposition.
        var d = new List<int>(input.Count + 4);
        foreach (int cp in input)
            Decompose(t, cp, d);
        // Canonical ordering: a stable sort of each run of non-starters by combining class.
        for (int i = 1; i < d.Count; i++)
        {
            // Class 0 marks a starter, which never moves. The swaps below stop at one, since 0 is
            // not greater than c, and the strict comparison keeps marks of equal class in their
            // typed order, which is significant.
            int c = Ccc(t, d[i]);
            if (c == 0)
                continue;
            for (int j = i; j > 0 && Ccc(t, d[j - 1]) > c; j--)
                (d[j - 1], d[j]) = (d[j], d[j - 1]);
        }
        // Canonical composition.
        var result = new List<int>(d.Count);
        // Index in result of the latest starter, the only character a later one may combine with;
        // -1 until one has been seen.
        int starter = -1;
        foreach (int cp in d)
        {
            int c = Ccc(t, cp);
            if (starter >= 0)
            {
                int last = Ccc(t, result[^1]);
                bool adjacent = result.Count - 1 == starter;
                // A mark kept between the starter and this character blocks it unless its class is
                // lower. After a kept mark of class 220, one of class 230 can still reach the
                // starter, but a second one of class 220 cannot.
                bool blocked = !adjacent && (last == 0 || last >= c);
                if (!blocked && TryCompose(t, result[starter], cp, out int composite))
                {
                    // The character is absorbed and not added, so it blocks nothing after it, and
                    // the composite may combine again with the next one.
                    result[starter] = composite;
                    continue;
                }
            }
            if (c == 0)
                starter = result.Count;
            result.Add(cp);
        }
        var b = new StringBuilder(result.Count);
        foreach (int cp in result)
            b.Append(char.ConvertFromUtf32(cp));
        return b.ToString();
    }

    private static void Decompose(Tables t, int cp, List<int> into)
    {
        // Worked example: U+D55C gives s = 10588; 10588 / 588 = 18 gives U+1112, the remainder 4 /
        // 28 = 0 gives U+1161, and 10588 % 28 = 4 gives U+11AB.
        if (cp >= SBase && cp < SBase + SCount)
        {
            int s = cp - SBase;
            into.Add(LBase + s / NCount);
            into.Add(VBase + s % NCount / TCount);
            if (s % TCount != 0)
                into.Add(TBase + s % TCount);
            return;
        }
        if (t.Decomposition.TryGetValue(cp, out int[]? parts))
        {
            // A part may itself have a decomposition, so the recursion goes on until nothing can
            // be split further.
            foreach (int p in parts)
                Decompose(t, p, into);
            return;
        }
        into.Add(cp);
    }

    /// <summary>
    /// Hangul is joined in two steps, first leading consonant and vowel, then that syllable and a
    /// trailing consonant: U+1112 and U+1161 give U+D558, and adding U+11AB (index 4) gives U+D55C.
    /// The second step accepts only a syllable that has no trailing consonant yet, which is what
    /// the remainder of 0 checks.
    /// </summary>
    private static bool TryCompose(Tables t, int first, int second, out int composite)
    {
        if (first >= LBase && first < LBase + LCount && second >= VBase && second < VBase + VCount)
        {
            composite = SBase + ((first - LBase) * VCount + (second - VBase)) * TCount;
            return true;
        }
        if (first >= SBase && first < SBase + SCount && (first - SBase) % TCount == 0 && second > TBase && second < TBase + TCount)
        {
            composite = first + (second - TBase);
            return true;
        }
        // A code point fits in 21 bits, so the shifted pair makes a unique key; Load must build
        // its keys the same way.
        return t.Composition.TryGetValue(((long)first << 21) | (uint)second, out composite);
    }

    /// <summary>
    /// Only classes listed in the table are stored; a code point that is absent counts as a
    /// starter.
    /// </summary>
    private static int Ccc(Tables t, int cp) => t.CombiningClass.TryGetValue(cp, out int c) ? c : 0;

    private sealed class Tables
    {
        public string Version = "unknown";
        public readonly Dictionary<int, int[]> Fold = new();
        public readonly Dictionary<int, int[]> Decomposition = new();
        public readonly Dictionary<int, int> CombiningClass = new();
        public readonly Dictionary<long, int> Composition = new();
        public readonly List<(int Lo, int Hi)> Ignorable = new();

        public static Tables Load()
        {
            var t = new Tables();
            var excluded = new HashSet<int>();
            using Stream stream = typeof(NameFolding).Assembly.GetManifestResourceStream("Tessaloom.Backend.NameFolding.txt")
                                  ?? throw new InvalidOperationException("The name folding tables are missing from the assembly.");
            using var reader = new StreamReader(stream, Encoding.ASCII);
            string? line;
            while ((line = reader.ReadLine()) is not null)
            {
                if (line.StartsWith("# Unicode ", StringComparison.Ordinal))
                    t.Version = line[10..line.IndexOf(':')];
                if (line.Length == 0 || line[0] == '#')
                    continue;
                // A line is a tag, a code point or range in hex, then its values, parted by single
                // spaces.
                string[] f = line.Split(' ');
                (int lo, int hi) = Span(f[1]);
                // Runs for each tag, so the decimal class of a C line is read as hex here too;
                // that result goes unused, and the C case parses the field again as decimal.
                int[] rest = Array.ConvertAll(f[2..], s => Convert.ToInt32(s, 16));
                switch (f[0])
                {
                    case "F":
                        for (int cp = lo; cp <= hi; cp++)
                            t.Fold[cp] = rest;
                        break;
                    case "D":
                        t.Decomposition[lo] = rest;
                        break;
                    case "C":
                        t.CombiningClass[lo] = int.Parse(f[2]);
                        break;
                    case "X":
                        for (int cp = lo; cp <= hi; cp++)
                            excluded.Add(cp);
                        break;
                    case "I":
                        t.Ignorable.Add((lo, hi));
                        break;
                }
            }
            // Primary composites: two-part canonical decompositions of characters not excluded from composition.
            foreach (var (cp, parts) in t.Decomposition)
            {
                // Single-code-point decompositions are left out, so such characters stay replaced
                // by their equivalent. This must wait until the whole resource is read, since
                // exclusions may come after the decompositions they concern.
                if (parts.Length == 2 && !excluded.Contains(cp))
                    t.Composition[((long)parts[0] << 21) | (uint)parts[1]] = cp;
            }
            // Tuples sort by Lo first, the order IsDefaultIgnorable searches by.
            t.Ignorable.Sort();
            return t;
        }

        /// <summary>
        /// Reads "41..5A" as 0x41 to 0x5A, both inclusive, and a lone "41" as a range of one.
        /// </summary>
        private static (int, int) Span(string s)
        {
            int dots = s.IndexOf("..", StringComparison.Ordinal);
            return dots < 0
                ? (Convert.ToInt32(s, 16), Convert.ToInt32(s, 16))
                : (Convert.ToInt32(s[..dots], 16), Convert.ToInt32(s[(dots + 2)..], 16));
        }
    }
}
