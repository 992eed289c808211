using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text;
using Loom;

namespace Tessaloom.Desktop
{
    /// <summary>
    /// The game's launcher entry for freedesktop desktops: a .desktop file in the user's applications folder
    /// and the painted app icon in the user's icon theme folder ($XDG_DATA_HOME, else ~/.local/share).
    /// </summary>
    public sealed class DesktopEntry
    {
        public const string Id = "tessaloom";
        public readonly string EntryPath;
        public readonly string IconPath;
        readonly TextWriter output, errors;

        public DesktopEntry(string dataHome, TextWriter output, TextWriter errors)
        {
            EntryPath = Path.Combine(dataHome, "applications", Id + ".desktop");
            IconPath = Path.Combine(dataHome, "icons", "hicolor", "256x256", "apps", Id + ".png");
            this.output = output;
            this.errors = errors;
        }

        /// <summary>$XDG_DATA_HOME when it is an absolute path (a relative one is ignored, as desktop environments do), else ~/.local/share.</summary>
        public static string DefaultDataHome()
        {
            string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        /// <summary>How this very game is started again: the executable, or the dotnet host with the game's assembly.</summary>
        public static IReadOnlyList<string> CurrentCommand()
        {
            string process = Environment.ProcessPath ?? "tessaloom";
            string name = Path.GetFileNameWithoutExtension(process);
            if (name == "dotnet") return new[] { process, Path.Combine(AppContext.BaseDirectory, "tessaloom.dll") };
            return new[] { process };
        }

        /// <summary>An Exec value: each argument quoted as desktop entry files quote them (double quotes, with \", `, $ and \\ escaped), then escaped as a string value.</summary>
        public static string ExecValue(IReadOnlyList<string> command)
        {
            var exec = new StringBuilder();
            foreach (string arg in command)
            {
                if (exec.Length > 0) exec.Append(' ');
                bool quote = arg.Length == 0;
                foreach (char ch in arg) if (" \t\n\"'\\><~|&;$*?#()`".IndexOf(ch) >= 0) quote = true;
                // field codes start with %: a literal one is doubled
                string a = arg.Replace("%", "%%");
                if (!quote) { exec.Append(a); continue; }
                exec.Append('"');
                foreach (char ch in a)
                {
                    if (ch == '"' || ch == '`' || ch == '$' || ch == '\\') exec.Append('\\');
                    exec.Append(ch);
                }
                exec.Append('"');
            }
            // the whole value is a string: its backslashes are escaped once more
            return exec.ToString().Replace("\\", "\\\\");
        }

        public static string Text(IReadOnlyList<string> command) =>
            "[Desktop Entry]\n" +
            "Type=Application\n" +
            "Version=1.4\n" +
            "Name=Tessaloom\n" +
            "GenericName=Block Puzzle\n" +
            "Comment=Place blocks, clear lines and beat your best score\n" +
            "Exec=" + ExecValue(command) + "\n" +
            "Icon=" + Id + "\n" +
            "Terminal=false\n" +
            "Categories=Game;LogicGame;\n" +
            "Keywords=puzzle;blocks;lines;\n" +
            // the class the window system gives the game's window (its title): the desktop ties the window to this entry
            "StartupWMClass=" + WindowClass + "\n";

        /// <summary>The X11 class of the game's window (the window library names it after the window's title).</summary>
        public const string WindowClass = "Tessaloom";

        public int Install(IReadOnlyList<string> command, PixelImage icon)
        {
            try
            {
                // the desktop reads both as whatever user runs it: readable by everyone, as desktop entries are
                AtomicFile.Write(IconPath, PngEncoder.Encode(icon), AtomicFile.PublicFile);
                AtomicFile.Write(EntryPath, System.Text.Encoding.UTF8.GetBytes(Text(command)), AtomicFile.PublicFile);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                errors.WriteLine("tessaloom: could not write the desktop entry: " + e.Message);
                return 1;
            }
            output.WriteLine("wrote " + EntryPath);
            output.WriteLine("wrote " + IconPath);
            var check = Validate(EntryPath);
            if (check == null) output.WriteLine("(desktop-file-validate is not installed: the entry was not checked)");
            else if (check.Value.ok) output.WriteLine("desktop-file-validate: no problems");
            else
            {
                errors.WriteLine("desktop-file-validate reports:\n" + check.Value.report);
                return 1;
            }
            return 0;
        }

        public int Uninstall()
        {
            int removed = 0;
            foreach (string path in new[] { EntryPath, IconPath })
            {
                try
                {
                    if (!File.Exists(path)) continue;
                    File.Delete(path);
                    output.WriteLine("removed " + path);
                    removed++;
                }
                catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
                {
                    errors.WriteLine("tessaloom: could not remove " + path + ": " + e.Message);
                    return 1;
                }
            }
            if (removed == 0) output.WriteLine("no desktop entry of Tessaloom was installed");
            return 0;
        }

        /// <summary>desktop-file-validate's verdict on a file, or null when the tool is not installed.</summary>
        public static (bool ok, string report)? Validate(string path)
        {
            var start = new ProcessStartInfo("desktop-file-validate") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(path);
            try
            {
                using var p = Process.Start(start);
                if (p == null) return null;
                var stdout = p.StandardOutput.ReadToEndAsync();
                string stderr = p.StandardError.ReadToEnd();
                p.WaitForExit();
                string report = (stdout.Result + stderr).Trim();
                // it exits 0 with hints only; errors (and, here, warnings) are findings
                bool ok = p.ExitCode == 0 && !report.Contains("error:") && !report.Contains("warning:");
                return (ok, report);
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null;
            }
        }
    }
}
