/*
 * Runs an address through a chain of tests and sets uri only when all pass, so after false it is
 * null.
 */
using System;
using System.Diagnostics;

namespace Loom
{
    /// <summary>Checks addresses before anything opens them.</summary>
    public static class SafeUrl
    {
        public static bool IsOpenable(string url, out Uri uri)
        {
            uri = null;
            if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
            if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
            if (string.IsNullOrEmpty(u.Host)) return false;
            // Looks at the raw string, since parsing trims or escapes blanks and u would no longer
            // show them.
            foreach (char c in url) if (char.IsControl(c) || c == ' ') return false;
            uri = u;
            return true;
        }
    }
}
