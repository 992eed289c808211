using System;
using System.Reflection;

namespace Tessaloom.Game.Services;

/// <summary>
/// The store and social addresses, supplied with the build (the game project's StoreAppPagePrefix,
/// StorePackageId and MakerSocialPage properties).
/// </summary>
public static class StoreSettings
{
    public static readonly string AppPagePrefix = Read("StoreAppPagePrefix");
    public static readonly string PackageId = Read("StorePackageId");
    public static readonly string SocialPage = Read("MakerSocialPage");

    static string Read(string key)
    {
        foreach (var a in typeof(StoreSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key) return a.Value ?? "";
        return "";
    }

    /// <summary>True for a store package name: dot-separated parts of letters, digits and underscores.</summary>
    public static bool IsPackageName(string s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 255 || s[0] == '.' || s[^1] == '.') return false;
        bool lastDot = false;
        foreach (char c in s)
        {
            bool dot = c == '.';
            if (dot && lastDot) return false;
            if (!dot && !(c < 128 && (char.IsLetterOrDigit(c) || c == '_'))) return false;
            lastDot = dot;
        }
        return true;
    }

    /// <summary>
    /// The store page of a package: the prefix and the package name (escaped). Remote data may carry a whole
    /// address instead of a package name: an http or https one is taken as it is; any other gives null.
    /// </summary>
    public static string StorePageUrl(string prefix, string appId)
    {
        if (string.IsNullOrWhiteSpace(appId)) return null;
        if (appId.Contains(':'))
            return Loom.SafeUrl.IsOpenable(appId, out var uri) ? uri.AbsoluteUri : null;
        if (!IsPackageName(appId)) return null;
        var url = prefix + Uri.EscapeDataString(appId);
        return Loom.SafeUrl.IsOpenable(url, out var built) ? built.AbsoluteUri : null;
    }
}
