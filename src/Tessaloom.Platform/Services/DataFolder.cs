using System;
using System.IO;

namespace Loom
{
    /// <summary>Where the game keeps its files: preferences, log, device id, backend database, event log.</summary>
    public static class DataFolder
    {
        public const string AppFolderName = "tessaloom";

        /// <summary>The platform's per-user data folder for the game (XDG data home on Linux).</summary>
        public static string Default()
        {
            if (OperatingSystem.IsWindows())
                return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tessaloom");
            if (OperatingSystem.IsMacOS())
                return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Tessaloom");
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
            return Path.Combine(home, ".local", "share", AppFolderName);
        }

        /// <summary>
        /// Makes sure a folder exists and can be written. When it cannot, a folder under the system's
        /// temporary folder is used instead; the reason is returned for the log.
        /// </summary>
        public static string Prepare(string wanted, out string problem)
        {
            problem = null;
            if (TryWritable(wanted, out var why)) return Path.GetFullPath(wanted);
            var fallback = Path.Combine(Path.GetTempPath(), AppFolderName + "-" + Environment.UserName);
            problem = "data folder " + wanted + " cannot be written (" + why + "); using " + fallback + " instead";
            if (TryWritable(fallback, out var why2)) return fallback;
            problem += "; that failed too (" + why2 + ")";
            return fallback;
        }

        static bool TryWritable(string dir, out string why)
        {
            why = null;
            try
            {
                if (!Directory.Exists(dir))
                {
                    if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
                    else Directory.CreateDirectory(dir, AtomicFile.PrivateFolder);
                }
                var probe = Path.Combine(dir, ".write-test-" + Guid.NewGuid().ToString("N"));
                File.WriteAllText(probe, "ok");
                File.Delete(probe);
                return true;
            }
            catch (Exception ex)
            {
                why = ex.Message;
                return false;
            }
        }
    }
}
