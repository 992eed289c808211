using System;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Loom
{
    public static partial class AtomicFile
    {
        /// <summary>
        /// Opens a file the game appends to (a log, the event log) without following a symbolic link: a link
        /// found at the path would send the game's lines into whatever file it points at. The link is set
        /// aside (renamed, its target untouched) with a log line, and the file begins anew. Created owner-only;
        /// positioned at the end. Throws IOException / UnauthorizedAccessException as opening does.
        /// </summary>
        /// <param name="what">Who opens it, for the log line ("Log", "Analytics").</param>
        /// <param name="log">Where the log line about a link goes; when null, to standard error.</param>
        public static FileStream OpenAppend(string path, FileAccess access, string what, Logger log)
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            for (int attempt = 0; ; attempt++)
            {
                FileStream fs = NoFollow.Flags != null ? OpenNoFollow(full, access, out bool isLink) : OpenAfterCheck(full, access, out isLink);
                if (fs != null)
                {
                    // by the open file, not by its name: the name may point elsewhere by now
                    if (!OperatingSystem.IsWindows())
                        try { File.SetUnixFileMode(fs.SafeFileHandle, PrivateFile); } catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException) { }
                    fs.Seek(0, SeekOrigin.End);
                    return fs;
                }
                if (!isLink || attempt > 0) throw new IOException(full + " is a symbolic link and could not be opened anew");
                SetLinkAside(full, what, log);
            }
        }

        /// <summary>True when the path itself (not what it points at) is a symbolic link.</summary>
        public static bool IsLink(string path)
        {
            try { return new FileInfo(path).LinkTarget != null; }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException) { return false; }
        }

        /// <summary>
        /// Moves a symbolic link found where a file of the game belongs to "PATH.link-&lt;UTC time&gt;" (the link,
        /// not its target) and logs it. Throws when it cannot be moved.
        /// </summary>
        public static string SetLinkAside(string path, string what, Logger log)
        {
            string aside = MoveLinkAside(path, what, out string line);
            if (log != null) log.Warning(line);
            else try { Console.Error.WriteLine(line); } catch (Exception) { }
            return aside;
        }

        /// <summary>As <see cref="SetLinkAside"/>, handing back the log line instead of writing it (for a log that is not open yet).</summary>
        public static string MoveLinkAside(string path, string what, out string line)
        {
            string aside = path + ".link-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string target = null;
            try { target = new FileInfo(path).LinkTarget; } catch (Exception) { }
            File.Move(path, aside);
            line = what + ": " + path + " was a symbolic link (to " + (target ?? "?") + "); set it aside as " + aside + " and began the file anew";
            return aside;
        }

        static FileStream OpenAfterCheck(string full, FileAccess access, out bool isLink)
        {
            isLink = IsLink(full);
            if (isLink) return null;
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = access, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFile;
            return new FileStream(full, options);
        }

        static FileStream OpenNoFollow(string full, FileAccess access, out bool isLink)
        {
            isLink = false;
            var f = NoFollow.Flags.Value;
            int flags = f.create | f.noFollow | f.closeOnExec | (access == FileAccess.Write ? f.writeOnly : access == FileAccess.Read ? 0 : f.readWrite);
            int fd = open(full, flags, 0x180 /* 0600 */);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == f.loop) { isLink = true; return null; }
                string message = Marshal.GetPInvokeErrorMessage(errno);
                if (errno == 13 /* EACCES */ || errno == 1 /* EPERM */) throw new UnauthorizedAccessException("Access to the path '" + full + "' is denied (" + message + ")");
                throw new IOException(full + ": " + message, errno);
            }
            var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
            try { return new FileStream(handle, access, 1); }
            catch
            {
                handle.Dispose();
                throw;
            }
        }

        /// <summary>The open() flags that matter here, as the C library of this system numbers them; null where unknown.</summary>
        static class NoFollow
        {
            public static readonly (int create, int noFollow, int closeOnExec, int writeOnly, int readWrite, int loop)? Flags = Find();

            static (int, int, int, int, int, int)? Find()
            {
                if (OperatingSystem.IsLinux())
                {
                    var arch = RuntimeInformation.ProcessArchitecture;
                    // O_NOFOLLOW is 0100000 on the Arm ports, 0400000 on x86 and most others
                    int noFollow = arch == Architecture.Arm || arch == Architecture.Arm64 ? 0x8000 : arch == Architecture.X86 || arch == Architecture.X64 ? 0x20000 : -1;
                    if (noFollow < 0) return null;
                    return (0x40, noFollow, 0x80000, 1, 2, 40);
                }
                // elsewhere (and on macOS, where open's mode is passed as a variadic argument) the path is looked
                // at with lstat before it is opened
                return null;
            }
        }

        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)] private static partial int open(string path, int flags, int mode);
    }
}
