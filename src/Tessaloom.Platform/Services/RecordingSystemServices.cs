/*
 * Stands in for the desktop: addresses that pass SafeUrl.IsOpenable go to Opened, the others to
 * Refused, and the clipboard is a plain field, so no process starts.
 */
using System;
using System.Diagnostics;

namespace Loom
{
    /// <summary>Records what would have been opened or copied; used without a desktop.</summary>
    public sealed class RecordingSystemServices : ISystemServices
    {
        public readonly System.Collections.Generic.List<string> Opened = new System.Collections.Generic.List<string>();
        public readonly System.Collections.Generic.List<string> Refused = new System.Collections.Generic.List<string>();
        public string Clipboard = "";

        public bool OpenUrl(string url)
        {
            if (!SafeUrl.IsOpenable(url, out var uri)) { Refused.Add(url); return false; }
            // Holds the parsed, normalised form, which can differ from the url passed in; Refused
            // keeps the raw string, even null.
            Opened.Add(uri.AbsoluteUri);
            return true;
        }

        public void SetClipboard(string text) => Clipboard = text ?? "";
        public string GetClipboard() => Clipboard;
    }
}
