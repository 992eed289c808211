using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;

namespace Loom
{
    /// <summary>Why the store's file cannot be kept up to date right now.</summary>
    public enum StoreProblem
    {
        None = 0,
        /// <summary>The disk (or the user's quota) is full.</summary>
        DiskFull,
        /// <summary>The folder or the file may not be written (permissions, a read-only disk).</summary>
        NoPermission,
        /// <summary>Any other failure of the write (an I/O error, say).</summary>
        WriteFailed,
        /// <summary>The file is there but could not be read: it is kept as it is and never written over.</summary>
        Unreadable,
    }

    /// <summary>
    /// The player's small records: ints and strings by key, kept in one JSON file. Save writes the whole
    /// store durably: a temporary file is written and flushed to the disk, then renamed over the old one,
    /// so a crash at any moment leaves either the old or the new content, never a torn file.
    /// Reading takes the file member by member: a member of the wrong type is dropped alone (with a log
    /// line naming it); only a file that does not parse at all is kept aside under a new name and replaced
    /// by an empty store. A file that cannot be read stays where it is and is never written over.
    /// A save that fails keeps the values in memory and is tried again at the next save; the first failure
    /// after a success (or after the start) is reported once through <see cref="ProblemFound"/>.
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
        readonly Action<string, byte[]> writeFile;

        /// <param name="readFile">Reads the file (tests pass one that fails); File.ReadAllBytes by default.</param>
        /// <param name="writeFile">Replaces the file's content (tests pass one that fails); <see cref="AtomicFile.Write"/> by default.</param>
        public PreferenceStore(string filePath, Logger log, Func<string, byte[]> readFile = null, Action<string, byte[]> writeFile = null)
        {
            FilePath = filePath;
            this.log = log ?? new Logger();
            this.readFile = readFile ?? File.ReadAllBytes;
            this.writeFile = writeFile ?? ((path, bytes) => AtomicFile.Write(path, bytes));
            if (filePath != null) Load();
        }

        /// <summary>What keeps the file from holding the values in memory now; None while it holds them.</summary>
        public StoreProblem Problem { get; private set; }

        /// <summary>
        /// Told (on the caller's thread) when the store starts failing: the first failed save after a
        /// successful one, or a file found unreadable. Not told again until a save has succeeded. A listener
        /// that comes later reads <see cref="Problem"/>.
        /// </summary>
        public event Action<StoreProblem> ProblemFound;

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

        /// <summary>
        /// Writes the store to its file at once. A failure is logged and leaves the old file whole; the values
        /// stay in memory and the next save tries again.
        /// </summary>
        public bool Save()
        {
            if (FilePath == null) { dirty = false; SaveCount++; return true; }
            if (WriteRefused)
            {
                if (!refusalLogged) log.Error("PreferenceStore: not saving over " + FilePath + ", which could not be read; the values stay in memory for this run");
                refusalLogged = true;
                return false;
            }
            try
            {
                writeFile(FilePath, Serialize());
                dirty = false;
                SaveCount++;
                if (Problem != StoreProblem.None) log.Info("PreferenceStore: " + FilePath + " saved again");
                Problem = StoreProblem.None;
                return true;
            }
            catch (Exception ex)
            {
                var problem = Classify(ex);
                log.Error("PreferenceStore: cannot save " + FilePath + " (" + Describe(problem) + "): " + ex.Message + "; the values stay in memory");
                Report(problem);
                return false;
            }
        }

        bool refusalLogged;

        void Report(StoreProblem problem)
        {
            bool first = Problem == StoreProblem.None;
            Problem = problem;
            if (!first) return;
            try { ProblemFound?.Invoke(problem); }
            catch (Exception ex) { log.Error("PreferenceStore: a problem listener failed: " + ex.Message); }
        }

        // errno values of Linux and macOS, and the Windows error codes, that mean "no room" or "not allowed"
        const int ENOSPC = 28, EDQUOT_LINUX = 122, EDQUOT_MAC = 69, EROFS = 30, EACCES = 13, EPERM = 1;
        const int ERROR_HANDLE_DISK_FULL = 39, ERROR_DISK_FULL = 112, ERROR_ACCESS_DENIED = 5, ERROR_WRITE_PROTECT = 19;

        /// <summary>What a failed write means for the player: a full disk, a missing permission, or another I/O error.</summary>
        public static StoreProblem Classify(Exception ex)
        {
            if (ex is UnauthorizedAccessException || ex is System.Security.SecurityException) return StoreProblem.NoPermission;
            int code = ex.HResult;
            // Unix I/O errors carry the raw errno; Windows ones an HRESULT made of the Win32 error code
            if ((code & 0xFFFF0000) == 0x80070000) code &= 0xFFFF;
            if (OperatingSystem.IsWindows())
            {
                if (code == ERROR_DISK_FULL || code == ERROR_HANDLE_DISK_FULL) return StoreProblem.DiskFull;
                if (code == ERROR_ACCESS_DENIED || code == ERROR_WRITE_PROTECT) return StoreProblem.NoPermission;
                return StoreProblem.WriteFailed;
            }
            if (code == ENOSPC || code == (OperatingSystem.IsMacOS() ? EDQUOT_MAC : EDQUOT_LINUX)) return StoreProblem.DiskFull;
            if (code == EROFS || code == EACCES || code == EPERM) return StoreProblem.NoPermission;
            return StoreProblem.WriteFailed;
        }

        public static string Describe(StoreProblem problem) => problem switch
        {
            StoreProblem.DiskFull => "the disk is full",
            StoreProblem.NoPermission => "no permission to write there",
            StoreProblem.Unreadable => "the file cannot be read",
            StoreProblem.WriteFailed => "the disk reported an error",
            _ => "no problem",
        };

        /// <summary>
        /// True when the file on the disk could not be read (or a damaged one could not be moved aside): saving
        /// would destroy what it holds (the best score, the stored game), so the store keeps its values in
        /// memory only. The next run tries to read it again.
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
            if (Directory.Exists(FilePath))
            {
                Refuse("is a folder, not a file");
                return;
            }
            if (!File.Exists(FilePath)) return;
            byte[] bytes;
            try
            {
                bytes = readFile(FilePath);
            }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException || ex is System.Security.SecurityException || ex is NotSupportedException)
            {
                // Unreadable is not empty: the file may hold everything the player has. It stays where it is,
                // untouched, for the next run to read.
                Refuse("cannot be read (" + ex.Message + ")");
                return;
            }
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            }
            catch (JsonException ex)
            {
                SetAside("is damaged (" + ex.Message + ")");
                return;
            }
            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    SetAside("is damaged (the file does not hold a JSON object)");
                    return;
                }
                Take(doc.RootElement);
            }
            AtomicFile.MakePrivate(FilePath);
        }

        /// <summary>Takes the members one by one: one that does not fit is dropped with a line naming it, the others are kept.</summary>
        void Take(JsonElement root)
        {
            if (root.TryGetProperty("ints", out var iv))
            {
                if (iv.ValueKind != JsonValueKind.Object) Drop("\"ints\"", "is not an object");
                else
                    foreach (var p in iv.EnumerateObject())
                    {
                        if (p.Value.ValueKind != JsonValueKind.Number) Drop("\"ints\"." + Quote(p.Name), "is not a number");
                        else if (!p.Value.TryGetInt32(out int n)) Drop("\"ints\"." + Quote(p.Name), "is not a 32-bit integer (" + p.Value.GetRawText() + ")");
                        else ints[p.Name] = n;
                    }
            }
            if (root.TryGetProperty("strings", out var sv))
            {
                if (sv.ValueKind != JsonValueKind.Object) Drop("\"strings\"", "is not an object");
                else
                    foreach (var p in sv.EnumerateObject())
                    {
                        if (p.Value.ValueKind != JsonValueKind.String) Drop("\"strings\"." + Quote(p.Name), "is not a string");
                        else if (TryText(p.Value, out var text)) strings[p.Name] = text;
                        else Drop("\"strings\"." + Quote(p.Name), "is not valid UTF-8 text");
                    }
            }
        }

        static bool TryText(JsonElement e, out string text)
        {
            try { text = e.GetString(); return true; }
            catch (InvalidOperationException) { text = null; return false; }
        }

        void Drop(string member, string problem)
        {
            DroppedMembers.Add(member);
            log.Warning("PreferenceStore: " + FilePath + ": dropped " + member + ", which " + problem + "; every other value is kept");
        }

        static string Quote(string name) => "\"" + JsonEncodedText.Encode(name).ToString() + "\"";

        /// <summary>The members that reading the file dropped (for diagnostics and tests).</summary>
        public readonly List<string> DroppedMembers = new List<string>();

        void SetAside(string problem)
        {
            SetAsidePath = AtomicFile.SetAside(FilePath, "PreferenceStore", problem, log);
            if (SetAsidePath != null) log.Info("PreferenceStore: starting with an empty store");
            else Refuse("could not be set aside");
        }

        void Refuse(string problem)
        {
            WriteRefused = true;
            log.Error("PreferenceStore: " + FilePath + " " + problem + "; it is kept as it is and not written over; the values stay in memory for this run");
            Report(StoreProblem.Unreadable);
        }

        /// <summary>The store's text as it would be written (for diagnostics and tests).</summary>
        public string ToText() => Encoding.UTF8.GetString(Serialize());
    }
}
