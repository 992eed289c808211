/*
 * Runs one child process from spawn to reaping and reports its resource use. Start builds the
 * native argument and environment arrays, sends both output streams to one file and spawns the
 * child. While it runs, CpuSecondsSoFar and Signal work through its pid; Wait then reaps it and
 * turns the kernel's record into a Result. Wait has to come last and succeeds once per child,
 * since the pid is no longer the child's after reaping.
 */
using System;
using System.Collections;
using System.Diagnostics;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;

namespace Tessaloom.Bench
{
    /// <summary>
    /// A child process started with posix_spawn and reaped with wait4, so the kernel's own accounting of
    /// the whole process (user and system CPU of all its threads, peak resident memory) can be read when it
    /// ends; .NET's Process class reaps its children itself and loses those figures. Output goes to a file.
    /// Linux only (the rusage layout is x86-64/arm64 glibc's).
    /// </summary>
    sealed unsafe class ChildProcess
    {
        public int Pid { get; private set; }
        public string OutputPath { get; private set; }
        /// <summary>
        /// Runs from just before the spawn until the child is reaped, so it includes process
        /// creation and up to one polling pause.
        /// </summary>
        readonly Stopwatch wall = new Stopwatch();

        public sealed class Result
        {
            /// <summary>
            /// -1 when a signal ended the process; Signal is then non-zero, and it is 0 after an
            /// ordinary exit.
            /// </summary>
            public int ExitCode;
            public int Signal;
            public double WallSeconds;
            public double UserSeconds;
            public double SystemSeconds;
            public double CpuSeconds => UserSeconds + SystemSeconds;
            public double PeakRssMiB;
            public string Output;
        }

        [StructLayout(LayoutKind.Sequential)]
        struct TimeVal { public long sec, usec; }

        /// <summary>
        /// Field order and 64-bit widths must match the native struct. Only the first three fields
        /// are read, but the rest must stay, because wait4 fills the whole struct.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        struct RUsage
        {
            public TimeVal utime, stime;
            public long maxrss, ixrss, idrss, isrss, minflt, majflt, nswap, inblock, oublock, msgsnd, msgrcv, nsignals, nvcsw, nivcsw;
        }

        /// <summary>
        /// Returns the error number itself instead of setting errno. It looks the file up on PATH,
        /// so a plain "dotnet" works, and both arrays must end with a null pointer.
        /// </summary>
        [DllImport("libc", SetLastError = true)] static extern int posix_spawnp(out int pid, string file, IntPtr fileActions, IntPtr attr, IntPtr[] argv, IntPtr[] envp);
        [DllImport("libc", SetLastError = true)] static extern int posix_spawn_file_actions_init(IntPtr actions);
        [DllImport("libc", SetLastError = true)] static extern int posix_spawn_file_actions_destroy(IntPtr actions);
        [DllImport("libc", SetLastError = true)] static extern int posix_spawn_file_actions_addopen(IntPtr actions, int fd, string path, int oflag, int mode);
        [DllImport("libc", SetLastError = true)] static extern int posix_spawn_file_actions_adddup2(IntPtr actions, int fd, int newfd);
        [DllImport("libc", SetLastError = true)] static extern int wait4(int pid, out int status, int options, out RUsage usage);
        [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);
        [DllImport("libc")] static extern long sysconf(int name);

        const int O_WRONLY = 1, O_CREAT = 0x40, O_TRUNC = 0x200, WNOHANG = 1, SC_CLK_TCK = 2;
        public const int SIGTERM = 15, SIGKILL = 9;

        public static ChildProcess Start(string file, string[] args, string outputPath)
        {
            var child = new ChildProcess { OutputPath = outputPath };
            // Raw room for glibc's opaque file-actions struct, which is smaller than this.
            var actions = Marshal.AllocHGlobal(256);
            // Two more than the arguments: the program name in front and the terminating null, so
            // two arguments need four entries.
            var argv = new IntPtr[args.Length + 2];
            var env = Environment.GetEnvironmentVariables();
            var envp = new IntPtr[env.Count + 1];
            try
            {
                posix_spawn_file_actions_init(actions);
                // Descriptor 1 is opened on the file, emptying an earlier log of that name. The
                // mode is octal 600, converted from text because C# has no octal literals.
                posix_spawn_file_actions_addopen(actions, 1, outputPath, O_WRONLY | O_CREAT | O_TRUNC, Convert.ToInt32("600", 8));
                // Must follow the open: stderr becomes a copy of the new stdout, and both share
                // one file position, so neither overwrites the other.
                posix_spawn_file_actions_adddup2(actions, 1, 2);
                argv[0] = Marshal.StringToHGlobalAnsi(file);
                for (int i = 0; i < args.Length; i++) argv[i + 1] = Marshal.StringToHGlobalAnsi(args[i]);
                int k = 0;
                foreach (DictionaryEntry e in env) envp[k++] = Marshal.StringToHGlobalAnsi(e.Key + "=" + e.Value);
                child.wall.Start();
                int rc = posix_spawnp(out int pid, file, actions, IntPtr.Zero, argv, envp);
                if (rc != 0) throw new InvalidOperationException("cannot start " + file + ": error " + rc);
                child.Pid = pid;
                return child;
            }
            finally
            {
                posix_spawn_file_actions_destroy(actions);
                // The child has its own copy of the strings once the spawn call returns, so they
                // can be freed on success and failure alike.
                Marshal.FreeHGlobal(actions);
                foreach (var p in argv) if (p != IntPtr.Zero) Marshal.FreeHGlobal(p);
                foreach (var p in envp) if (p != IntPtr.Zero) Marshal.FreeHGlobal(p);
            }
        }

        /// <summary>User + system CPU seconds the running process has used so far (all threads), from /proc.</summary>
        public double CpuSecondsSoFar()
        {
            var stat = File.ReadAllText("/proc/" + Pid + "/stat");
            // the command name may hold spaces: fields are counted after its closing parenthesis
            var rest = stat.Substring(stat.LastIndexOf(')') + 2).Split(' ');
            // The first item here is field 3 of the stat line, so items 11 and 12 are fields 14
            // and 15, user and system time in clock ticks. At 100 ticks a second, 250 ticks give
            // 2.5 s.
            long ticks = long.Parse(rest[11]) + long.Parse(rest[12]);
            return ticks / (double)sysconf(SC_CLK_TCK);
        }

        public bool Signal(int sig) => kill(Pid, sig) == 0;

        /// <summary>Waits for the end (killing the process after the limit) and returns the kernel's figures.</summary>
        public Result Wait(TimeSpan limit)
        {
            // wait4 with WNOHANG returns 0 while the child runs, so the loop polls every 2 ms.
            // Past the deadline the child is killed and a blocking wait4 collects it; the caller
            // then sees Signal 9 and ExitCode -1, not an exception.
            var deadline = DateTime.UtcNow + limit;
            RUsage usage;
            int status, got;
            while ((got = wait4(Pid, out status, WNOHANG, out usage)) == 0)
            {
                if (DateTime.UtcNow > deadline) { kill(Pid, SIGKILL); got = wait4(Pid, out status, 0, out usage); break; }
                Thread.Sleep(2);
            }
            wall.Stop();
            if (got != Pid) throw new InvalidOperationException("wait4 failed: " + Marshal.GetLastWin32Error());
            // The low seven bits of the status hold the signal and the next byte the exit code:
            // 0x0100 gives exit code 1 and signal 0, 0x0009 gives -1 and signal 9. Linux reports
            // maxrss in KiB, hence the division by 1024.
            return new Result
            {
                ExitCode = (status & 0x7f) == 0 ? (status >> 8) & 0xff : -1,
                Signal = status & 0x7f,
                WallSeconds = wall.Elapsed.TotalSeconds,
                UserSeconds = usage.utime.sec + usage.utime.usec / 1e6,
                SystemSeconds = usage.stime.sec + usage.stime.usec / 1e6,
                PeakRssMiB = usage.maxrss / 1024.0,
                Output = File.Exists(OutputPath) ? File.ReadAllText(OutputPath) : "",
            };
        }
    }
}
