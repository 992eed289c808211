using System;
using System.IO;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Threading;
using Loom;

namespace Tessaloom.Desktop
{
    /// <summary>
    /// Counts the left mouse button's presses as the window system reports them, one by one.
    ///
    /// raylib keeps only the button's state at the end of each poll: a press and its release that arrive
    /// between two polls (a touchpad tap, a quick click, a scripted click) leave it "up" and "not pressed",
    /// so the click is gone. The window library inside raylib reports every press to a callback; raylib
    /// sets its own and exports neither the library's functions nor a way to add one. Its shared library
    /// keeps their symbols in its symbol table, though: the functions are found there, relative to a
    /// function raylib does export, and a callback of ours is put in front of raylib's, which it calls in
    /// turn, so raylib sees every event exactly as before.
    ///
    /// Where the library cannot be read that way (stripped, another build), nothing is installed, one line
    /// says so, and input works as before (only presses held across a poll count).
    /// </summary>
    public static unsafe class ButtonPresses
    {
        static long presses;
        static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;

        /// <summary>Whether presses are counted (the callback is in place).</summary>
        public static bool Installed { get; private set; }

        /// <summary>Left-button presses since the last call.</summary>
        public static int Take() => (int)Interlocked.Exchange(ref presses, 0);

        /// <summary>Puts the counting callback in front of raylib's; call on the main thread after the window opened.</summary>
        public static void Install(Logger log)
        {
            if (Installed) return;
            try
            {
                string path = LoadedLibraryPath("libraylib.so");
                if (path == null) { log.Warning("Quick clicks: raylib's library is not among the loaded ones; a click shorter than a frame may be missed"); return; }
                var symbols = ElfSymbols.Read(path, "GetWindowHandle", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
                if (symbols == null) { log.Warning("Quick clicks: " + path + " has no symbol table to find its window library in; a click shorter than a frame may be missed"); return; }
                IntPtr lib = NativeLibrary.Load(path);
                IntPtr exported = NativeLibrary.GetExport(lib, "GetWindowHandle");
                long bias = (long)exported - (long)symbols[0];
                var currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)(IntPtr)(bias + (long)symbols[1]);
                var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)(IntPtr)(bias + (long)symbols[2]);
                IntPtr window = currentContext();
                if (window == IntPtr.Zero) { log.Warning("Quick clicks: no current window; a click shorter than a frame may be missed"); return; }
                previous = setCallback(window, &OnButton);
                Installed = true;
            }
            catch (Exception ex) when (ex is IOException or DllNotFoundException or EntryPointNotFoundException or UnauthorizedAccessException or InvalidDataException)
            {
                log.Warning("Quick clicks: cannot reach the window library (" + ex.Message + "); a click shorter than a frame may be missed");
            }
        }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static void OnButton(IntPtr window, int button, int action, int mods)
        {
            // button 0 is the left one; action 1 a press, 0 a release
            if (button == 0 && action == 1) Interlocked.Increment(ref presses);
            if (previous != null) previous(window, button, action, mods);
        }

        /// <summary>The file of a loaded shared library whose name starts with <paramref name="name"/>, from the process's memory map.</summary>
        internal static string LoadedLibraryPath(string name)
        {
            foreach (string line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash < 0) continue;
                string path = line.Substring(slash);
                if (Path.GetFileName(path).StartsWith(name, StringComparison.Ordinal)) return path;
            }
            return null;
        }
    }

    /// <summary>Reads the values of named symbols from the symbol table of a 64-bit little-endian ELF file.</summary>
    public static class ElfSymbols
    {
        const int SymbolTable = 2;

        /// <summary>The symbols' values in the order asked, or null when the file has no symbol table or lacks one of them.</summary>
        public static ulong[] Read(string path, params string[] names)
        {
            byte[] elf = File.ReadAllBytes(path);
            if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F')
                throw new InvalidDataException(path + " is not an ELF file");
            if (elf[4] != 2 || elf[5] != 1) throw new InvalidDataException(path + " is not a 64-bit little-endian ELF file");
            var span = elf.AsSpan();
            ulong sectionsAt = U64(span, 0x28);
            int sectionSize = U16(span, 0x3A), sectionCount = U16(span, 0x3C);
            var found = new ulong[names.Length];
            var seen = new bool[names.Length];
            int left = names.Length;
            for (int s = 0; s < sectionCount; s++)
            {
                var section = Slice(span, sectionsAt + (ulong)(s * sectionSize), (ulong)sectionSize);
                if (U32(section, 4) != SymbolTable) continue;
                ulong at = U64(section, 0x18), size = U64(section, 0x20), entry = U64(section, 0x38);
                int strings = (int)U32(section, 0x28);
                var stringSection = Slice(span, sectionsAt + (ulong)(strings * sectionSize), (ulong)sectionSize);
                var text = Slice(span, U64(stringSection, 0x18), U64(stringSection, 0x20));
                if (entry < 24) throw new InvalidDataException(path + ": a symbol table with entries of " + entry + " bytes");
                for (ulong o = 0; o + entry <= size; o += entry)
                {
                    var sym = Slice(span, at + o, 24);
                    ulong value = U64(sym, 8);
                    if (value == 0) continue;
                    var name = Name(text, U32(sym, 0));
                    for (int i = 0; i < names.Length; i++)
                    {
                        if (seen[i] || !name.SequenceEqual(System.Text.Encoding.ASCII.GetBytes(names[i]))) continue;
                        found[i] = value; seen[i] = true; left--;
                    }
                    if (left == 0) return found;
                }
            }
            return null;
        }

        static ReadOnlySpan<byte> Name(ReadOnlySpan<byte> text, uint at)
        {
            if (at >= text.Length) return ReadOnlySpan<byte>.Empty;
            var rest = text.Slice((int)at);
            int end = rest.IndexOf((byte)0);
            return end < 0 ? rest : rest.Slice(0, end);
        }

        static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> span, ulong at, ulong length)
        {
            if (at > (ulong)span.Length || length > (ulong)span.Length - at) throw new InvalidDataException("an ELF section or entry reaches past the end of the file");
            return span.Slice((int)at, (int)length);
        }

        static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(at));
        static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(at));
        static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s.Slice(at));
    }
}
