using System;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;

namespace Loom
{
    /// <summary>
    /// How the game writes every file it keeps: a temporary file beside the target is written, flushed to
    /// the device, renamed over the target and the folder entry synced, so a crash at any moment leaves the
    /// old content or the new one, never a torn file. Files are the player's: on Unix they are created
    /// readable and writable by the owner only. A file that cannot be used is set aside, never written over.
    /// </summary>
    public static partial class AtomicFile
    {
        /// <summary>Owner read and write: the mode of every file the game keeps in the data folder.</summary>
        public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        /// <summary>Owner only: the mode of the data folder when the game creates it.</summary>
        public const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

        public static string TempPathFor(string path) => path + ".tmp";

        /// <summary>Readable by everyone, written by the owner: files made for the desktop to read (menu entries, icons).</summary>
        public const UnixFileMode PublicFile = PrivateFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

        /// <summary>Replaces the file's content durably. Throws on failure (the old content is then untouched).</summary>
        public static void Write(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, PrivateFile);

        /// <summary>Replaces the file's content durably, the new file with the given mode (where the system has modes).</summary>
        public static void Write(string path, ReadOnlySpan<byte> bytes, UnixFileMode unixMode)
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string tmp = TempPathFor(full);
            try
            {
                // A stale temporary file may carry another mode: the new one is always created afresh.
                if (File.Exists(tmp)) File.Delete(tmp);
                var options = CreateOptions();
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = unixMode;
                using (var fs = new FileStream(tmp, options))
                {
                    fs.Write(bytes);
                    fs.Flush(true);
                }
                File.Move(tmp, full, true);
            }
            catch
            {
                try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { }
                throw;
            }
            SyncDirectory(dir);
        }

        public static void WriteText(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text ?? ""));

        /// <summary>Options for a new private file, written through to the device.</summary>
        public static FileStreamOptions CreateOptions(FileMode mode = FileMode.CreateNew, FileAccess access = FileAccess.Write, FileShare share = FileShare.None)
        {
            var o = new FileStreamOptions { Mode = mode, Access = access, Share = share, Options = FileOptions.WriteThrough };
            if (!OperatingSystem.IsWindows()) o.UnixCreateMode = PrivateFile;
            return o;
        }

        /// <summary>Makes an existing file private (owner only) where the system has such modes; best effort.</summary>
        public static void MakePrivate(string path)
        {
            if (OperatingSystem.IsWindows()) return;
            try { if (File.Exists(path)) File.SetUnixFileMode(path, PrivateFile); }
            catch (Exception) { }
        }

        /// <summary>
        /// Moves a file that cannot be used to "<paramref name="path"/>.damaged-&lt;UTC time&gt;" and logs why.
        /// Returns the new path, or null when it could not be moved (the caller must then not write over it).
        /// </summary>
        public static string SetAside(string path, string what, string reason, Logger log)
        {
            string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside);
                log?.Error(what + ": " + path + " " + reason + "; kept it as " + aside);
                return aside;
            }
            catch (Exception ex)
            {
                log?.Error(what + ": " + path + " " + reason + " and could not be set aside (" + ex.Message + ")");
                return null;
            }
        }

        /// <summary>A rename is only durable once the folder entry is on the device as well.</summary>
        public static void SyncDirectory(string dir)
        {
            if (string.IsNullOrEmpty(dir) || (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())) return;
            try
            {
                int fd = open(dir, 0 /* O_RDONLY */);
                if (fd >= 0) { fsync(fd); close(fd); }
            }
            catch (Exception) { /* best effort: the data itself is already flushed */ }
        }

        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)] private static partial int open(string path, int flags);
        [LibraryImport("libc", SetLastError = true)] private static partial int fsync(int fd);
        [LibraryImport("libc", SetLastError = true)] private static partial int close(int fd);
    }
}
