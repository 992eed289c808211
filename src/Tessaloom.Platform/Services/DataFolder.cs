using System;
using System.IO;
using System.Runtime.InteropServices;

namespace Loom
{
    /// <summary>Where the game keeps its files: preferences, log, device id, backend database, event log.</summary>
    public static partial class DataFolder
    {
        public const string AppFolderName = "tessaloom";

        /// <summary>The platform's per-user data folder for the game (XDG data home on Linux).</summary>
        public static string Default() => GameFolders.Default().Data;

        /// <summary>
        /// Makes sure the folder exists (created owner-only when it is made) and returns its full path. A
        /// folder that cannot be made or written is still the one returned: the game reads what it can from
        /// it and its stores report their failures; it never moves to another folder on its own. The reason
        /// is returned for the log. Nothing is written to find out.
        /// </summary>
        public static string Prepare(string wanted, out string problem)
        {
            var full = Path.GetFullPath(wanted);
            problem = Usable(full);
            if (problem != null) problem = "data folder " + full + " " + problem + "; the game reads what it can and keeps the rest in memory";
            return full;
        }

        /// <summary>Null when the folder exists (made now if need be) and may be written; else why not.</summary>
        public static string Usable(string dir)
        {
            try
            {
                if (!Directory.Exists(dir))
                {
                    if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
                    else Directory.CreateDirectory(dir, AtomicFile.PrivateFolder);
                }
            }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException || ex is NotSupportedException || ex is ArgumentException)
            {
                return "cannot be made (" + ex.Message + ")";
            }
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            {
                // access() asks without writing: a read-only mount or a folder without write permission
                if (access(dir, 2 /* W_OK */) != 0) return "cannot be written (" + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()) + ")";
            }
            return null;
        }

        /// <summary>
        /// A private temporary folder for this run's caches, for when the cache folder cannot be used: made new
        /// under the system's temporary folder (never one that exists already, so never another user's),
        /// owner-only, its owner checked. Null (with the reason) when none could be made.
        /// </summary>
        public static string MakePrivateTemporary(string prefix, out string problem)
        {
            problem = null;
            string dir;
            try { dir = Directory.CreateTempSubdirectory(prefix).FullName; }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
            {
                problem = ex.Message;
                return null;
            }
            if (OperatingSystem.IsWindows()) return dir;
            try
            {
                File.SetUnixFileMode(dir, AtomicFile.PrivateFolder);
                if (OperatingSystem.IsLinux() && Owner(dir) is uint owner && owner != geteuid())
                {
                    Directory.Delete(dir);
                    problem = dir + " belongs to user " + owner + ", not to this one";
                    return null;
                }
            }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
            {
                problem = ex.Message;
                return null;
            }
            return dir;
        }

        /// <summary>The owner of a path itself (a link is not followed), or null when it cannot be told (Linux's statx).</summary>
        public static uint? Owner(string path)
        {
            if (!OperatingSystem.IsLinux()) return null;
            // struct statx has one layout on every architecture: stx_uid is the 32-bit word at offset 20
            var buffer = new byte[256];
            try
            {
                if (statx(-100 /* AT_FDCWD */, path, 0x100 /* AT_SYMLINK_NOFOLLOW */, 0x8 /* STATX_UID */, buffer) != 0) return null;
            }
            catch (Exception ex) when (ex is DllNotFoundException || ex is EntryPointNotFoundException) { return null; }
            return BitConverter.ToUInt32(buffer, 20);
        }

        /// <summary>The effective user of this process (0 where there is no such notion).</summary>
        public static uint EffectiveUser() => OperatingSystem.IsWindows() ? 0 : geteuid();

        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)] private static partial int access(string path, int mode);
        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)] private static partial int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
        [LibraryImport("libc")] private static partial uint geteuid();
    }
}
