using System;
using System.Text;
using Tessaloom.Backend.Api;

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
            throw new ApiException(400, "InvalidDeviceId", ErrorCodes.InvalidDeviceId,
                $"The device id must be 1 to {MaxDeviceIdLength} characters of letters, digits and . _ : -");
    }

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
