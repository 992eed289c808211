using System;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Loom
{
    /// <summary>
    /// One game per data folder: an exclusive OS lock (flock) on "tessaloom.lock" in the folder, held for the
    /// whole run. The OS lets go of it when the process ends, however it ends, so a killed game never blocks
    /// the next start. The holder writes its process id into the file once it can be asked to come forward;
    /// a start that finds the folder held learns it from there without writing a byte.
    /// </summary>
    public sealed partial class FolderLock : IDisposable
    {
        public const string FileName = "tessaloom.lock";

        readonly SafeFileHandle handle;
        readonly FileStream portable;
        public string FilePath { get; }

        FolderLock(string path, SafeFileHandle handle, FileStream portable)
        {
            FilePath = path;
            this.handle = handle;
            this.portable = portable;
        }

        /// <summary>The outcome of a try: the lock, or the running holder's process id (0 when unknown), or why the folder could not be locked at all.</summary>
        public readonly struct Attempt
        {
            public readonly FolderLock Lock;
            public readonly bool HeldByAnother;
            public readonly int HolderPid;
            public readonly string Problem;
            public Attempt(FolderLock l, bool held, int pid, string problem) { Lock = l; HeldByAnother = held; HolderPid = pid; Problem = problem; }
        }

        /// <summary>
        /// Takes the folder's lock without waiting. When another process holds it, nothing is created or
        /// written. When the lock file cannot be made (a read-only folder), Problem says why and there is no lock.
        /// </summary>
        public static Attempt TryTake(string folder)
        {
            var path = Path.Combine(Path.GetFullPath(folder), FileName);
            if (OperatingSystem.IsWindows()) return TryTakePortable(path);
            // opened for reading first: a held folder is found without creating or changing anything
            int fd = open(path, O_RDONLY | O_CLOEXEC, 0);
            if (fd >= 0)
            {
                if (!Lock(fd)) return NotTaken(fd, path);
                close(fd);
            }
            if (AtomicFile.IsLink(path)) AtomicFile.MoveLinkAside(path, "FolderLock", out _);
            fd = open(path, O_RDWR | O_CREAT | O_CLOEXEC, 0x180);
            if (fd < 0) return new Attempt(null, false, 0, "cannot make " + path + ": " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            if (!Lock(fd)) return NotTaken(fd, path);
            // a previous holder's id is stale now
            ftruncate(fd, 0);
            return new Attempt(new FolderLock(path, new SafeFileHandle((IntPtr)fd, true), null), false, 0, null);
        }

        /// <summary>After a failed lock (its error the last P/Invoke error): held by another, with the holder's id, or why it could not be locked. Closes the descriptor.</summary>
        static Attempt NotTaken(int fd, string path)
        {
            int errno = Marshal.GetLastPInvokeError();
            int pid = ReadPid(fd);
            close(fd);
            if (errno == EWOULDBLOCK) return new Attempt(null, true, pid, null);
            return new Attempt(null, false, 0, "cannot lock " + path + ": " + Marshal.GetPInvokeErrorMessage(errno));
        }

        static Attempt TryTakePortable(string path)
        {
            try
            {
                var fs = new FileStream(path, AtomicFile.CreateOptions(FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read));
                return new Attempt(new FolderLock(path, null, fs), false, 0, null);
            }
            catch (IOException) when (File.Exists(path)) { return new Attempt(null, true, 0, null); }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException) { return new Attempt(null, false, 0, ex.Message); }
        }

        /// <summary>Writes this process's id into the lock file: a later start may now ask it to come forward. Best effort (a full disk refuses it).</summary>
        public bool RecordHolder(int pid)
        {
            var bytes = Encoding.ASCII.GetBytes(pid.ToString(CultureInfo.InvariantCulture) + "\n");
            if (portable != null)
            {
                try { portable.SetLength(0); portable.Write(bytes); portable.Flush(); return true; }
                catch (IOException) { return false; }
            }
            int fd = (int)handle.DangerousGetHandle();
            if (ftruncate(fd, 0) != 0) return false;
            return pwrite(fd, bytes, bytes.Length, 0) == bytes.Length;
        }

        /// <summary>
        /// flock without waiting, asked a few times over a few tens of milliseconds: a holder that has just let
        /// go can still be seen for a moment (a child process forked in between holds a copy of the descriptor
        /// until it runs its program). A running game holds the lock for good, so that changes no answer but
        /// that one. False with the error in the last P/Invoke error.
        /// </summary>
        static bool Lock(int fd)
        {
            for (int tries = 0; ; tries++)
            {
                if (flock(fd, LOCK_EX | LOCK_NB) == 0) return true;
                if (Marshal.GetLastPInvokeError() != EWOULDBLOCK || tries == 9) return false;
                System.Threading.Thread.Sleep(10);
            }
        }

        static int ReadPid(int fd)
        {
            var buffer = new byte[32];
            long n = pread(fd, buffer, buffer.Length, 0);
            if (n <= 0) return 0;
            var text = Encoding.ASCII.GetString(buffer, 0, (int)n).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 1 ? pid : 0;
        }

        /// <summary>Lets go of the folder (the OS does the same when the process ends).</summary>
        public void Dispose()
        {
            portable?.Dispose();
            handle?.Dispose();
        }

        const int O_RDONLY = 0, O_RDWR = 2, LOCK_EX = 2, LOCK_NB = 4;
        static int O_CREAT => OperatingSystem.IsMacOS() ? 0x200 : 0x40;
        static int O_CLOEXEC => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
        static int EWOULDBLOCK => OperatingSystem.IsMacOS() ? 35 : 11;

        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)] private static partial int open(string path, int flags, int mode);
        [LibraryImport("libc", SetLastError = true)] private static partial int flock(int fd, int operation);
        [LibraryImport("libc", SetLastError = true)] private static partial int close(int fd);
        [LibraryImport("libc", SetLastError = true)] private static partial int ftruncate(int fd, long length);
        [LibraryImport("libc", SetLastError = true)] private static partial long pread(int fd, [Out] byte[] buffer, long count, long offset);
        [LibraryImport("libc", SetLastError = true)] private static partial long pwrite(int fd, byte[] buffer, long count, long offset);
    }
}
