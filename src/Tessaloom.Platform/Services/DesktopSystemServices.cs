/*
 * Hands web addresses to the operating system and keeps the clipboard text in memory, passing it
 * through optional delegates when they are set. Failures in starting the opener or in either
 * delegate are caught here, so callers get false or the remembered text instead of an exception.
 */
using System;
using System.Diagnostics;

namespace Loom
{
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
                // The checked, escaped form of the parsed address is passed, not the caller's
                // string; a space, for example, goes out as %20.
                psi.ArgumentList.Add(uri.AbsoluteUri);
                using var p = Process.Start(psi);
                log.Info("OpenUrl: opened " + uri.AbsoluteUri);
                return p != null;
            }
            catch (Exception ex)
            {
                // A missing opener, such as a Linux system without xdg-open, ends here.
                log.Error("OpenUrl: cannot start " + opener + " for " + uri.AbsoluteUri + ": " + ex.Message);
                return false;
            }
        }

        public void SetClipboard(string text)
        {
            // Stored before the writer runs, so the text survives a failed write; null becomes
            // empty.
            clipboard = text ?? "";
            try { ClipboardWriter?.Invoke(clipboard); }
            catch (Exception ex) { log.Error("Clipboard: cannot write: " + ex.Message); }
        }

        public string GetClipboard()
        {
            // A missing reader or a null result falls back to the last text set here, but an empty
            // string from the reader is returned as it is.
            try { return ClipboardReader?.Invoke() ?? clipboard; }
            catch (Exception) { return clipboard; }
        }
    }
}
