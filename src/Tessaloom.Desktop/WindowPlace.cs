using System;
using System.IO;
using System.Text;
using System.Text.Json;
using Loom;

namespace Tessaloom.Desktop
{
    /// <summary>
    /// Where the window was when the game last closed: its size and position as a window, and whether it was
    /// fullscreen. Kept in the state folder (window.json) and restored at the next start, unless that start
    /// asks for a size itself. A file that cannot be read, or holds a size the game does not open, is logged
    /// and the window opens as it would without it.
    /// </summary>
    public sealed record WindowPlace(int Width, int Height, int X, int Y, bool Fullscreen)
    {
        public const string FileName = "window.json";

        /// <summary>Farther than this from the origin, a position is no screen's: the window goes where the desktop puts it.</summary>
        const int PositionLimit = 65536;

        public bool HasPosition => Math.Abs(X) < PositionLimit && Math.Abs(Y) < PositionLimit;

        public static WindowPlace Read(string folder, Logger log)
        {
            string path = Path.Combine(folder, FileName);
            if (!File.Exists(path)) return null;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
                int w = Int(root, "width"), h = Int(root, "height"), x = Int(root, "x"), y = Int(root, "y");
                bool full = root.TryGetProperty("fullscreen", out var f) && f.ValueKind == JsonValueKind.True;
                if (!CommandLine.SizeFits(w, h)) throw new FormatException("a window of " + w + "x" + h + " is not one the game opens");
                return new WindowPlace(w, h, x, y, full);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is JsonException || e is FormatException || e is InvalidOperationException)
            {
                log.Warning("Window: " + path + " is not used (" + e.Message + "); the window opens at its default place");
                return null;
            }
        }

        static int Int(JsonElement root, string name)
        {
            if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw new FormatException("\"" + name + "\" is missing or not a whole number");
            return n;
        }

        public void Write(string folder, Logger log)
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("width", Width);
                w.WriteNumber("height", Height);
                w.WriteNumber("x", X);
                w.WriteNumber("y", Y);
                w.WriteBoolean("fullscreen", Fullscreen);
                w.WriteEndObject();
            }
            try
            {
                Directory.CreateDirectory(folder);
                AtomicFile.Write(Path.Combine(folder, FileName), buffer.ToArray());
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                log.Warning("Window: its place could not be kept (" + e.Message + ")");
            }
        }
    }
}
