using System.Globalization;
using System.Text;

namespace Tessaloom.Backend.Core;

/// <summary>
/// What a display name may be. The game sends the typed text unchanged and shows our message after
/// "Error: ", so each refusal says in plain words what is wrong. A name must show at least one
/// letter, digit or symbol and nothing that is invisible, blank, or that changes the direction of
/// the text around it; two names are the same when they look the same after compatibility
/// folding, case folding and spacing (<see cref="UniquenessKey"/>). The name is kept as typed.
///
/// Letters of other scripts that look like Latin ones (Cyrillic "а", Greek "ο") are names of their
/// own: telling them apart needs confusable tables, and refusing mixed scripts would refuse real names.
/// </summary>
public static class DisplayNameRules
{
    public const int MaxLength = 25;

    public const string Empty = "Please enter a name.";
    public const string Broken = "That name contains characters that cannot be shown.";
    public const string Control = "That name contains control characters, such as a tab or a line break.";
    public const string LineBreak = "That name contains a line or paragraph separator; keep it on one line.";
    public const string Direction = "That name contains characters that change the direction of the text around it.";
    public const string Invisible = "That name contains invisible characters, such as zero-width spaces, joiners or soft hyphens.";
    public const string Blank = "That name contains a blank character that shows as empty space (such as the Hangul filler or the blank braille pattern).";
    public const string OtherSpace = "That name contains a special space; use only the ordinary space between words.";
    public const string DoubleSpace = "Use a single space between words.";
    public const string Noncharacter = "That name contains Unicode noncharacters, which are not meant to be shown.";
    public const string PrivateUse = "That name contains private-use characters that other players cannot see.";
    public const string Unassigned = "That name contains characters that this service does not know yet.";
    public const string NothingVisible = "A name needs at least one letter, digit or symbol.";
    public static readonly string TooLong = $"That name is too long; use at most {MaxLength} characters.";

    /// <summary>Throws the refusal meant for the player, or returns the key under which uniqueness is checked.</summary>
    public static string Check(string? name)
    {
        if (name is null || name.Trim(' ').Length == 0)
            throw Refuse(Empty);
        if (!InputRules.IsWellFormedUtf16(name))
            throw Refuse(Broken);
        var runes = new Rune[name.Length];
        int count = 0;
        foreach (Rune r in name.EnumerateRunes())
            runes[count++] = r;
        if (count > MaxLength)
            throw Refuse(TooLong);

        bool visible = false;
        for (int i = 0; i < count; i++)
        {
            Rune r = runes[i];
            int cp = r.Value;
            UnicodeCategory category = Rune.GetUnicodeCategory(r);
            // The replacement character stands for text that was broken on its way here.
            if (cp == 0xFFFD)
                throw Refuse(Broken);
            if (category == UnicodeCategory.Control)
                throw Refuse(Control);
            if (category is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                throw Refuse(LineBreak);
            if (IsDirectionControl(cp))
                throw Refuse(Direction);
            if (category == UnicodeCategory.Format && !(cp == 0x200D && JoinsEmoji(runes, count, i)))
                throw Refuse(Invisible);
            if (IsBlank(cp))
                throw Refuse(Blank);
            if (category == UnicodeCategory.SpaceSeparator && cp != ' ')
                throw Refuse(OtherSpace);
            if (IsNoncharacter(cp))
                throw Refuse(Noncharacter);
            if (category == UnicodeCategory.PrivateUse)
                throw Refuse(PrivateUse);
            if (category == UnicodeCategory.OtherNotAssigned)
                throw Refuse(Unassigned);
            visible |= IsVisible(category) && !NameFolding.IsDefaultIgnorable(cp);
        }
        if (name.Trim(' ').Contains("  ", System.StringComparison.Ordinal))
            throw Refuse(DoubleSpace);
        if (!visible)
            throw Refuse(NothingVisible);
        return UniquenessKey(name);
    }

    /// <summary>
    /// Names that look alike share a key: NFKC_Casefold (which also drops default-ignorable marks
    /// such as variation selectors), without spaces at the ends and with single spaces inside.
    /// </summary>
    public static string UniquenessKey(string name)
    {
        string folded = NameFolding.Fold(name);
        var b = new StringBuilder(folded.Length);
        foreach (char c in folded.Trim(' '))
        {
            if (c == ' ' && b.Length > 0 && b[^1] == ' ')
                continue;
            b.Append(c);
        }
        return b.ToString();
    }

    public static DomainException Taken() =>
        new(DomainError.NameNotAvailable, "That name is already taken.");

    private static bool IsDirectionControl(int cp) =>
        cp is 0x061C or 0x200E or 0x200F or >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069;

    /// <summary>Letters and symbols that draw nothing: the Hangul fillers and the empty braille cell.</summary>
    private static bool IsBlank(int cp) => cp is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800;

    private static bool IsNoncharacter(int cp) => cp is >= 0xFDD0 and <= 0xFDEF || (cp & 0xFFFE) == 0xFFFE;

    private static bool IsVisible(UnicodeCategory c) => c is
        UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
        or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
        or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber
        or UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol;

    /// <summary>
    /// The zero-width joiner inside an emoji sequence (👨‍👩‍👧, 🏳️‍🌈) is part of one picture, not a
    /// hidden character: it is allowed between two symbols (after an optional variation selector).
    /// </summary>
    private static bool JoinsEmoji(Rune[] runes, int count, int i)
    {
        int before = i - 1;
        if (before >= 0 && runes[before].Value == 0xFE0F)
            before--;
        return before >= 0 && i + 1 < count
            && Rune.GetUnicodeCategory(runes[before]) is UnicodeCategory.OtherSymbol or UnicodeCategory.ModifierSymbol
            && Rune.GetUnicodeCategory(runes[i + 1]) == UnicodeCategory.OtherSymbol;
    }

    private static DomainException Refuse(string message) =>
        new(DomainError.InvalidDisplayName, message);
}
