using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;

namespace Loom
{
    /// <summary>
    /// The player's small records: ints and strings by key, kept in one JSON file. Save writes the whole
    /// store durably: a temporary file is written and flushed to the disk, then renamed over the old one,
    /// so a crash at any moment leaves either the old or the new content, never a torn file. A file that
    /// cannot be read or parsed is reported, kept aside under a new name, and replaced by an empty store;
    /// when it cannot even be moved aside, the store never writes over it.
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

        readonly Func<string, byte[]> readFile;

        /// <param name="readFile">Reads the file (tests pass one that fails); File.ReadAllBytes by default.</param>
        public PreferenceStore(string filePath, Logger log, Func<string, byte[]> readFile = null)
        {
            FilePath = filePath;
            this.log = log ?? new Logger();
            this.readFile = readFile ?? File.ReadAllBytes;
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
            if (WriteRefused)
            {
                log.Error("PreferenceStore: not saving over " + FilePath + ", which could not be read or set aside; the values stay in memory for this run");
                return false;
            }
            try
            {
                AtomicFile.Write(FilePath, Serialize());
                dirty = false;
                SaveCount++;
                return true;
            }
            catch (Exception ex)
            {
                log.Error("PreferenceStore: cannot save " + FilePath + ": " + ex.Message);
                return false;
            }
        }

        /// <summary>
        /// True when the file on the disk could be neither read nor moved aside: saving would destroy what it
        /// holds (the best score, the stored game), so the store keeps its values in memory only.
        /// </summary>
        public bool WriteRefused { get; private set; }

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
            try { if (File.Exists(AtomicFile.TempPathFor(FilePath))) File.Delete(AtomicFile.TempPathFor(FilePath)); } catch (Exception) { }
            if (!File.Exists(FilePath)) return;
            byte[] bytes;
            try
            {
                bytes = readFile(FilePath);
            }
            catch (Exception ex)
            {
                // Unreadable is not empty: the file may hold everything the player has. Keep it out of the way.
                SetAside("cannot be read (" + ex.Message + ")");
                return;
            }
            try
            {
                Parse(bytes);
                AtomicFile.MakePrivate(FilePath);
            }
            catch (Exception ex) when (ex is JsonException || ex is FormatException || ex is InvalidOperationException || ex is ArgumentException)
            {
                ints.Clear();
                strings.Clear();
                SetAside("is damaged (" + ex.Message + ")");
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

        void SetAside(string problem)
        {
            SetAsidePath = AtomicFile.SetAside(FilePath, "PreferenceStore", problem, log);
            if (SetAsidePath != null) log.Info("PreferenceStore: starting with an empty store");
            else WriteRefused = true;
        }

        /// <summary>The store's text as it would be written (for diagnostics and tests).</summary>
        public string ToText() => Encoding.UTF8.GetString(Serialize());
    }
}
