using System;
using System.Diagnostics;

namespace Loom
{
    /// <summary>What the game asks of the operating system beyond drawing: opening addresses, the clipboard.</summary>
    public interface ISystemServices
    {
        /// <summary>Opens an http(s) address in the user's browser; anything else is refused. Returns whether it was handed over.</summary>
        bool OpenUrl(string url);
        void SetClipboard(string text);
        string GetClipboard();
    }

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
            foreach (char c in url) if (char.IsControl(c) || c == ' ') return false;
            uri = u;
            return true;
        }
    }

    /// <summary>
    /// The desktop's services: addresses are opened by the system's opener (xdg-open, open, explorer)
    /// started with the address as a single argument, never through a shell.
    /// </summary>
    public sealed class DesktopSystemServices : ISystemServices
    {
        readonly Logger log;
        string clipboard = "";
        public Action<string> ClipboardWriter;
        public Func<string> ClipboardReader;

        public DesktopSystemServices(Logger log) { this.log = log; }

        public bool OpenUrl(string url)
        {
            if (!SafeUrl.IsOpenable(url, out var uri))
            {
                log.Warning("OpenUrl: refused to open \"" + url + "\": only http and https addresses are opened");
                return false;
            }
            string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            try
            {
                var psi = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true, RedirectStandardError = true, RedirectStandardOutput = true };
                psi.ArgumentList.Add(uri.AbsoluteUri);
                using var p = Process.Start(psi);
                log.Info("OpenUrl: opened " + uri.AbsoluteUri);
                return p != null;
            }
            catch (Exception ex)
            {
                log.Error("OpenUrl: cannot start " + opener + " for " + uri.AbsoluteUri + ": " + ex.Message);
                return false;
            }
        }

        public void SetClipboard(string text)
        {
            clipboard = text ?? "";
            try { ClipboardWriter?.Invoke(clipboard); }
            catch (Exception ex) { log.Error("Clipboard: cannot write: " + ex.Message); }
        }

        public string GetClipboard()
        {
            try { return ClipboardReader?.Invoke() ?? clipboard; }
            catch (Exception) { return clipboard; }
        }
    }

    /// <summary>Records what would have been opened or copied; used without a desktop.</summary>
    public sealed class RecordingSystemServices : ISystemServices
    {
        public readonly System.Collections.Generic.List<string> Opened = new System.Collections.Generic.List<string>();
        public readonly System.Collections.Generic.List<string> Refused = new System.Collections.Generic.List<string>();
        public string Clipboard = "";

        public bool OpenUrl(string url)
        {
            if (!SafeUrl.IsOpenable(url, out var uri)) { Refused.Add(url); return false; }
            Opened.Add(uri.AbsoluteUri);
            return true;
        }

        public void SetClipboard(string text) => Clipboard = text ?? "";
        public string GetClipboard() => Clipboard;
    }
}
