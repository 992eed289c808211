using System.Text;
using Tessaloom.Backend.Api;

namespace Tessaloom.Backend.Core;

/// <summary>What a display name may be. The game sends the typed text unchanged and shows our message.</summary>
public static class DisplayNameRules
{
    public const int MaxLength = 25;

    /// <summary>Throws the refusal meant for the player, or returns the key under which uniqueness is checked.</summary>
    public static string Check(string? name)
    {
        if (name is null || name.Trim().Length == 0)
            throw Refuse("Please enter a name.");
        if (!InputRules.IsWellFormedUtf16(name))
            throw Refuse("That name contains characters that cannot be shown.");
        int length = 0;
        foreach (Rune r in name.EnumerateRunes())
        {
            if (Rune.IsControl(r))
                throw Refuse("That name contains characters that cannot be shown.");
            length++;
        }
        if (length > MaxLength)
            throw Refuse($"That name is too long; use at most {MaxLength} characters.");
        return UniquenessKey(name);
    }

    /// <summary>Names that differ only in letter case belong to the same holder.</summary>
    public static string UniquenessKey(string name) => name.ToUpperInvariant();

    public static ApiException Taken() =>
        new(409, "NameNotAvailable", ErrorCodes.NameNotAvailable, "That name is already taken.");

    private static ApiException Refuse(string message) =>
        new(400, "InvalidDisplayName", ErrorCodes.InvalidDisplayName, message);
}
