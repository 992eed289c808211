using System;
using System.Runtime.InteropServices;

namespace Tessaloom.Desktop
{
    /// <summary>
    /// Whether the X display the window would open on answers. raylib's window library, given none, leaves
    /// raylib to go on without a window and the process ends in a crash; asked first, the game says so and
    /// ends with an error instead.
    /// </summary>
    public static unsafe class DisplayCheck
    {
        /// <summary>Why no window can be opened on <paramref name="display"/> (an X display name), or null when it can (or cannot be told here).</summary>
        public static string Problem(string display)
        {
            if (!OperatingSystem.IsLinux()) return null;
            // a Wayland session without X11 is for the window library to try
            if (string.IsNullOrEmpty(display))
                return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "the DISPLAY environment variable is not set" : null;
            if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return null; // the window library will say
            try
            {
                if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close)) return null;
                IntPtr name = Marshal.StringToCoTaskMemUTF8(display);
                try
                {
                    IntPtr d = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(name);
                    if (d == IntPtr.Zero) return "the display " + display + " does not answer";
                    ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(d);
                    return null;
                }
                finally { Marshal.FreeCoTaskMem(name); }
            }
            finally { NativeLibrary.Free(x11); }
        }
    }
}
