using System;
using System.Runtime.InteropServices;
using System.Threading;
using Loom;

namespace Tessaloom.Desktop
{
    /// <summary>
    /// The frame loop's waits. On X the loop can sleep until the window's next event (a key, a click, the
    /// cursor moving, a new size, the close button), a wake from another thread, or a time, whichever comes
    /// first: a still screen then costs nothing between its timed changes, and input is answered as it comes
    /// instead of at the next of 60 looks a second. Elsewhere (no X connection to wait on) a wait ends only at
    /// its time or a wake, and the loop looks at the input every tick as before.
    /// </summary>
    public sealed unsafe class WindowWait : IDisposable
    {
        const short PollIn = 0x001;
        const int QueuedAfterFlush = 2;
        readonly IntPtr display;
        readonly int connection = -1;
        int wakeFd = -1;
        readonly ManualResetEventSlim woken;

        /// <summary>Waits end at the window's next event (else only at their time or a wake).</summary>
        public bool SeesWindowEvents => wakeFd >= 0;

        WindowWait(IntPtr display, int connection, int wakeFd)
        {
            this.display = display;
            this.connection = connection;
            this.wakeFd = wakeFd;
            if (wakeFd < 0) woken = new ManualResetEventSlim(false);
        }

        /// <summary>
        /// The waits for the window whose GL context is current (after the window opened): on its X connection
        /// when it has one, else timed; which one is logged.
        /// </summary>
        public static WindowWait Open(Logger log)
        {
            try
            {
                if (OperatingSystem.IsLinux())
                {
                    IntPtr display = Native.GetCurrentDisplay();
                    int connection = display == IntPtr.Zero ? -1 : Native.ConnectionNumber(display);
                    int wake = connection < 0 ? -1 : Native.eventfd(0, Native.EfdNonBlock | Native.EfdCloexec);
                    if (wake >= 0)
                    {
                        log.Info("Window: a still screen waits for the window's next event, a wake or its next timed change");
                        return new WindowWait(display, connection, wake);
                    }
                }
            }
            catch (Exception ex) when (ex is DllNotFoundException || ex is EntryPointNotFoundException) { }
            log.Info("Window: a still screen looks at the input " + Math.Round(1 / FramePacer.IdleTick) + " times a second");
            return new WindowWait(IntPtr.Zero, -1, -1);
        }

        /// <summary>Ends the wait going on (or the next one) at once; safe from any thread.</summary>
        public void Wake()
        {
            int fd = wakeFd;
            if (fd >= 0)
            {
                ulong one = 1;
                Native.write(fd, &one, 8);
            }
            else woken?.Set();
        }

        /// <summary>
        /// Waits up to the given seconds for the window's next event (or a wake), then takes in the input that
        /// came. Without an X connection to wait on, only the time or a wake ends it.
        /// </summary>
        public void ForInput(double seconds)
        {
            if (wakeFd < 0) { ForTime(seconds); return; }
            // events already read off the connection (by the last look, or by the GL's own calls) wait in the
            // library's queue, not on the socket: none is slept through
            if (seconds > 0 && Native.XEventsQueued(display, QueuedAfterFlush) == 0)
            {
                var fds = stackalloc PollFd[2];
                fds[0] = new PollFd { Fd = wakeFd, Events = PollIn };
                fds[1] = new PollFd { Fd = connection, Events = PollIn };
                Native.poll(fds, 2, Milliseconds(seconds));
            }
            Drain();
            Raylib_cs.Raylib.PollInputEvents();
        }

        /// <summary>Waits out the given seconds (a wake ends it at once), then takes in the input that came.</summary>
        public void ForTime(double seconds)
        {
            if (wakeFd < 0)
            {
                if (seconds > 0) woken.Wait(TimeSpan.FromSeconds(seconds));
                woken.Reset();
            }
            else
            {
                if (seconds > 0)
                {
                    var fd = new PollFd { Fd = wakeFd, Events = PollIn };
                    Native.poll(&fd, 1, Milliseconds(seconds));
                }
                Drain();
            }
            Raylib_cs.Raylib.PollInputEvents();
        }

        /// <summary>Whole milliseconds, rounded up (a wait that ends early only turns the loop again).</summary>
        static int Milliseconds(double seconds) => (int)Math.Min(int.MaxValue, Math.Ceiling(seconds * 1000));

        void Drain()
        {
            ulong count;
            Native.read(wakeFd, &count, 8);
        }

        public void Dispose()
        {
            int fd = Interlocked.Exchange(ref wakeFd, -1);
            if (fd >= 0) Native.close(fd);
            woken?.Dispose();
        }

        [StructLayout(LayoutKind.Sequential)]
        struct PollFd
        {
            public int Fd;
            public short Events;
            public short Revents;
        }

        static class Native
        {
            public const int EfdNonBlock = 0x800, EfdCloexec = 0x80000;
            [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")] public static extern IntPtr GetCurrentDisplay();
            [DllImport("libX11.so.6", EntryPoint = "XConnectionNumber")] public static extern int ConnectionNumber(IntPtr display);
            [DllImport("libX11.so.6")] public static extern int XEventsQueued(IntPtr display, int mode);
            [DllImport("libc")] public static extern int eventfd(uint initval, int flags);
            [DllImport("libc")] public static extern int poll(PollFd* fds, ulong count, int timeout);
            [DllImport("libc")] public static extern nint read(int fd, void* buffer, nint count);
            [DllImport("libc")] public static extern nint write(int fd, void* buffer, nint count);
            [DllImport("libc")] public static extern int close(int fd);
        }
    }
}
