using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;
using Loom;

namespace Tessaloom.Desktop
{
    /// <summary>
    /// The window library inside raylib's (GLFW) started before raylib opens its window, and tried again
    /// when it fails. A busy X server now and then turns a connection away ("resource temporarily
    /// unavailable"); raylib, whose own start of the window library fails then, goes on without it and the
    /// process ends in a crash. Started here first, raylib finds it running; a display that never answers
    /// is reported instead.
    /// </summary>
    public static unsafe class WindowLibrary
    {
        public const int Tries = 20;
        public static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(25);

        /// <summary>
        /// Starts the window library: true when it runs, false when every try failed, null when its start
        /// cannot be reached from here (raylib's library without a symbol table): then the display is only
        /// asked whether it answers (<see cref="DisplayCheck"/>).
        /// </summary>
        public static bool? Start(Logger log)
        {
            delegate* unmanaged[Cdecl]<int> init;
            try
            {
                string path = ButtonPresses.LoadedLibraryPath("libraylib.so");
                if (path == null) return null;
                var symbols = ElfSymbols.Read(path, "GetWindowHandle", "glfwInit");
                if (symbols == null) return null;
                IntPtr lib = NativeLibrary.Load(path);
                long bias = (long)NativeLibrary.GetExport(lib, "GetWindowHandle") - (long)symbols[0];
                init = (delegate* unmanaged[Cdecl]<int>)(IntPtr)(bias + (long)symbols[1]);
            }
            catch (Exception ex) when (ex is IOException or DllNotFoundException or EntryPointNotFoundException or UnauthorizedAccessException or InvalidDataException)
            {
                log.Warning("Window: the window library cannot be started ahead of raylib (" + ex.Message + ")");
                return null;
            }
            return Retry(() => init() != 0, Tries, Pause, failures =>
                log.Warning("Window: the window library could not reach the display " + failures + " time(s) (a busy X server turns a connection away now and then); "
                    + (failures < Tries ? "it did at the next try" : "giving up")));
        }

        /// <summary>
        /// Tries up to <paramref name="tries"/> times, pausing between tries; true at the first success.
        /// <paramref name="failed"/> hears how many tries failed, once, when any did.
        /// </summary>
        internal static bool Retry(Func<bool> attempt, int tries, TimeSpan pause, Action<int> failed)
        {
            for (int i = 0; i < tries; i++)
            {
                if (attempt())
                {
                    if (i > 0) failed(i);
                    return true;
                }
                if (i + 1 < tries) Thread.Sleep(pause);
            }
            failed(tries);
            return false;
        }
    }
}
