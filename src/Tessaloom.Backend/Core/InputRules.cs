using System;
using System.Text;

namespace Tessaloom.Backend.Core;

/// <summary>Shape checks for identifiers that arrive from outside.</summary>
public static class InputRules
{
    public const int MaxDeviceIdLength = 128;
    public const int MaxTitleIdLength = 64;
    public const int MaxStatisticNameLength = 64;
    public const int MaxTitleDataKeyLength = 128;

    public static bool IsValidTitleId(string? id) => IsToken(id, MaxTitleIdLength, allowDotColon: false);

    public static bool IsValidStatisticName(string? name) => IsToken(name, MaxStatisticNameLength, allowDotColon: false);

    /// <summary>Device ids are opaque, but only printable ASCII tokens are accepted: GUIDs, hex digests, machine ids.</summary>
    public static void CheckDeviceId(string? deviceId)
    {
        if (!IsToken(deviceId, MaxDeviceIdLength, allowDotColon: true))
            throw new DomainException(DomainError.InvalidDeviceId,
                $"The device id must be 1 to {MaxDeviceIdLength} characters of letters, digits and . _ : -");
    }

    public const string TitleDataKeyRule =
        "title data keys are 1 to 128 characters of ASCII letters, digits, '_', '-', '.' and inner spaces, and not only dots.";

    /// <summary>
    /// Keys of title data, as they may be stored: a small ASCII alphabet, so that a key is the same
    /// in a path, a file name or a log line, and can never be a dot segment, a slash or a direction
    /// control that changes the call or the way the key reads.
    /// </summary>
    public static bool IsValidTitleDataKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxTitleDataKeyLength || key[0] == ' ' || key[^1] == ' ')
            return false;
        bool onlyDots = true;
        foreach (char c in key)
        {
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-' or '.' or ' '))
                return false;
            onlyDots &= c == '.';
        }
        return !onlyDots;
    }

    /// <summary>A key that can travel as one path segment: no slash, backslash or dot segment (keys stored before the key rule may be odd otherwise).</summary>
    public static bool IsPathSafeDataKey(string? key, int maxLength) =>
        IsValidDataKey(key, maxLength) && key!.Trim('.').Length > 0 && key.IndexOfAny(new[] { '/', '\\' }) < 0;

    /// <summary>Title-data and player-data keys: printable text without control characters.</summary>
    public static bool IsValidDataKey(string? key, int maxLength)
    {
        if (string.IsNullOrEmpty(key) || key.Length > maxLength)
            return false;
        foreach (Rune r in key.EnumerateRunes())
        {
            if (Rune.IsControl(r) || r == Rune.ReplacementChar)
                return false;
        }
        return IsWellFormedUtf16(key);
    }

    public static bool IsWellFormedUtf16(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]))
                    return false;
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsToken(string? s, int maxLength, bool allowDotColon)
    {
        if (string.IsNullOrEmpty(s) || s.Length > maxLength)
            return false;
        foreach (char c in s)
        {
            bool ok = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-'
                      || (allowDotColon && c is '.' or ':');
            if (!ok)
                return false;
        }
        return true;
    }
}
