using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Loom;
using Raylib_cs;

namespace Tessaloom.Desktop
{
    /// <summary>
    /// What the native libraries under the window have to say goes to the game's log, at debug level,
    /// instead of the terminal: raylib's trace lines (its audio's too), and the sound library's error lines,
    /// which on a machine without a sound card would fill standard error. The game logs what matters to the
    /// player itself (one warning when there is no sound device).
    /// </summary>
    public static unsafe class NativeLogs
    {
        static Logger log;

        /// <summary>Call before the window and the audio device are opened.</summary>
        public static void Install(Logger to)
        {
            log = to;
            Raylib.SetTraceLogLevel(TraceLogLevel.Info);
            Raylib.SetTraceLogCallback(&OnRaylib);
            SilenceAlsa();
        }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static void OnRaylib(int level, sbyte* text, sbyte* args)
        {
            try { log?.Write(LogLevel.Debug, "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args)); }
            catch (Exception) { } // nothing may escape into native code
        }

        /// <summary>
        /// The ALSA library prints its errors to standard error unless given a handler. Its handler takes a
        /// format and its arguments; the line is logged with its place and format, unformatted (the arguments
        /// are left where the caller put them), which is all a debug line needs.
        /// </summary>
        static void SilenceAlsa()
        {
            if (!OperatingSystem.IsLinux()) return;
            if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa)) return; // no ALSA: nothing prints
            if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr set)) return;
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnAlsa);
        }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static void OnAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format)
        {
            try
            {
                log?.Write(LogLevel.Debug, "ALSA: " + Marshal.PtrToStringUTF8((IntPtr)function) + ": " + Marshal.PtrToStringUTF8((IntPtr)format)
                    + " (" + Marshal.PtrToStringUTF8((IntPtr)file) + ":" + line + (error != 0 ? ", error " + error : "") + ")");
            }
            catch (Exception) { }
        }
    }
}
