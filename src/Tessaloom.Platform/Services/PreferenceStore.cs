using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Loom
{
    /// <summary>
    /// The player's small records: ints and strings by key, kept in one JSON file. Save writes the whole
    /// store durably: a temporary file is written and flushed to the disk, then renamed over the old one,
    /// so a crash at any moment leaves either the old or the new content, never a torn file. A file that
    /// cannot be read is reported, kept aside under a new name, and replaced by an empty store.
    /// Without a path the store lives in memory only.
    /// </summary>
    public sealed class PreferenceStore
    {
        readonly Dictionary<string, int> ints = new Dictionary<string, int>(StringComparer.Ordinal);
        readonly Dictionary<string, string> strings = new Dictionary<string, string>(StringComparer.Ordinal);
        readonly Logger log;
        bool dirty;

        public string FilePath { get; }
        public int SaveCount { get; private set; }
        /// <summary>Set when loading found a damaged file; the path it was moved to.</summary>
        public string SetAsidePath { get; private set; }

        public PreferenceStore(string filePath, Logger log)
        {
            FilePath = filePath;
            this.log = log ?? new Logger();
            if (filePath != null) Load();
        }

        public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);
        public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
        public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

        public void SetInt(string key, int value)
        {
            CheckKey(key);
            strings.Remove(key);
            ints[key] = value;
            dirty = true;
        }

        public void SetString(string key, string value)
        {
            CheckKey(key);
            ints.Remove(key);
            strings[key] = value ?? "";
            dirty = true;
        }

        public void DeleteKey(string key)
        {
            if (ints.Remove(key) | strings.Remove(key)) dirty = true;
        }

        public void DeleteAll()
        {
            ints.Clear();
            strings.Clear();
            dirty = true;
        }

        static void CheckKey(string key)
        {
            if (string.IsNullOrEmpty(key)) throw new ArgumentException("a preference key must not be empty", nameof(key));
        }

        /// <summary>Writes the store to its file at once. Failures are logged; the values stay in memory.</summary>
        public bool Save()
        {
            if (FilePath == null) { dirty = false; SaveCount++; return true; }
            string tmp = FilePath + ".tmp";
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
                Directory.CreateDirectory(dir);
                byte[] bytes = Serialize();
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
                {
                    fs.Write(bytes, 0, bytes.Length);
                    fs.Flush(true);
                }
                File.Move(tmp, FilePath, true);
                SyncDirectory(dir);
                dirty = false;
                SaveCount++;
                return true;
            }
            catch (Exception ex)
            {
                log.Error("PreferenceStore: cannot save " + FilePath + ": " + ex.Message);
                try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { }
                return false;
            }
        }

        public bool HasUnsavedChanges => dirty;

        byte[] Serialize()
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                w.WriteNumber("format", 1);
                w.WriteStartObject("ints");
                foreach (var kv in ints) w.WriteNumber(kv.Key, kv.Value);
                w.WriteEndObject();
                w.WriteStartObject("strings");
                foreach (var kv in strings) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            return ms.ToArray();
        }

        void Load()
        {
            // A temporary file is only ever a write that did not finish: the real file is still whole.
            try { if (File.Exists(FilePath + ".tmp")) File.Delete(FilePath + ".tmp"); } catch (Exception) { }
            if (!File.Exists(FilePath)) return;
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(FilePath);
            }
            catch (Exception ex)
            {
                log.Error("PreferenceStore: cannot read " + FilePath + ": " + ex.Message + "; starting with an empty store");
                return;
            }
            try
            {
                Parse(bytes);
            }
            catch (Exception ex) when (ex is JsonException || ex is FormatException || ex is InvalidOperationException || ex is ArgumentException)
            {
                ints.Clear();
                strings.Clear();
                SetAside(ex.Message);
            }
        }

        void Parse(byte[] bytes)
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file does not hold a JSON object");
            if (root.TryGetProperty("ints", out var iv))
            {
                if (iv.ValueKind != JsonValueKind.Object) throw new FormatException("\"ints\" is not an object");
                foreach (var p in iv.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int n))
                        throw new FormatException("\"" + p.Name + "\" is not a 32-bit integer");
                    ints[p.Name] = n;
                }
            }
            if (root.TryGetProperty("strings", out var sv))
            {
                if (sv.ValueKind != JsonValueKind.Object) throw new FormatException("\"strings\" is not an object");
                foreach (var p in sv.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException("\"" + p.Name + "\" is not a string");
                    strings[p.Name] = p.Value.GetString();
                }
            }
        }

        void SetAside(string reason)
        {
            string aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, aside);
                SetAsidePath = aside;
                log.Error("PreferenceStore: " + FilePath + " is damaged (" + reason + "); kept it as " + aside + " and started with an empty store");
            }
            catch (Exception ex)
            {
                log.Error("PreferenceStore: " + FilePath + " is damaged (" + reason + ") and could not be set aside (" + ex.Message + "); starting with an empty store");
            }
        }

        // The rename is only durable once the directory entry is on the disk as well.
        static void SyncDirectory(string dir)
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
            try
            {
                int fd = open(dir, 0 /* O_RDONLY */);
                if (fd >= 0) { fsync(fd); close(fd); }
            }
            catch (Exception) { /* best effort: the data itself is already flushed */ }
        }

        [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] static extern int close(int fd);

        /// <summary>The store's text as it would be written (for diagnostics and tests).</summary>
        public string ToText() => Encoding.UTF8.GetString(Serialize());
    }
}
