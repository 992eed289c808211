using System;
using System.IO;
using System.Runtime.InteropServices;

namespace Tessaloom.Content
{
    /// <summary>Writes a file of the player's: owner-only, through a flushed temporary file renamed into place, the folder synced.</summary>
    static class PrivateFile
    {
        public static void WriteAtomically(string path, Action<FileStream> write)
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            Directory.CreateDirectory(dir);
            string temp = full + ".tmp-" + Environment.ProcessId;
            try
            {
                if (File.Exists(temp)) File.Delete(temp); // left by a crash: its mode may not be ours
                var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var fs = new FileStream(temp, options))
                {
                    write(fs);
                    fs.Flush(true);
                }
                File.Move(temp, full, overwrite: true);
            }
            catch
            {
                try { File.Delete(temp); } catch (IOException) { }
                throw;
            }
            SyncFolder(dir);
        }

        // The rename is only durable once the folder's entry is on the disk as well.
        static void SyncFolder(string dir)
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd >= 0) { fsync(fd); close(fd); }
        }

        [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    }
}
