using System;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using Loom;

namespace Tessaloom.Platform.Services
{
    /// <summary>
    /// The desktop's analytics service: every entry becomes one JSON line in an append-only file in the
    /// data folder ({"utc":…,"local":…,"kind":…,"name":…}), appended and flushed at once. A file that grows
    /// past the size limit is moved to "….1" (replacing the one before) and a new one begun. A file that
    /// cannot be written costs the game nothing: one warning in the log, and the entries of the moment are
    /// dropped (each later entry tries again). A torn last line left by a crash is closed off before the
    /// next entry, so every new line reads on its own.
    /// </summary>
    public sealed class EventLogAnalytics : IAnalytics, IDisposable
    {
        public const string FileName = "events.jsonl";
        public const long DefaultLimitBytes = 1 << 20;

        readonly object gate = new object();
        readonly string path;
        readonly Logger log;
        readonly IClock clock;
        readonly long limitBytes;
        readonly MemoryStream line = new MemoryStream(256);
        readonly Utf8JsonWriter writer;
        FileStream file;
        bool warned;
        bool disposed;

        public string FilePath => path;
        /// <summary>Entries that could not be written (the log warned about the first).</summary>
        public int Dropped { get; private set; }

        public EventLogAnalytics(string path, Logger log, IClock clock = null, long limitBytes = DefaultLimitBytes)
        {
            this.path = Path.GetFullPath(path);
            this.log = log;
            this.clock = clock ?? new SystemClock();
            this.limitBytes = Math.Max(256, limitBytes);
            // readable lines: "+02:00" and non-ASCII names as they are (the file is never served as HTML)
            writer = new Utf8JsonWriter(line, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        }

        /// <summary>The event log in a data folder.</summary>
        public static EventLogAnalytics InFolder(string dataFolder, Logger log, IClock clock = null) =>
            new EventLogAnalytics(System.IO.Path.Combine(dataFolder, FileName), log, clock);

        public void LogEvent(string name) => Append(AnalyticsKinds.Event, name, null);
        public void SetCurrentScreen(string screenName, string screenClass) => Append(AnalyticsKinds.Screen, screenName, screenClass);
        public void LogLogin() => Append(AnalyticsKinds.Login, AnalyticsKinds.Login, null);

        void Append(string kind, string name, string screenClass)
        {
            lock (gate)
            {
                if (disposed) return;
                var utc = clock.UtcNow;
                var local = clock.Now;
                line.SetLength(0);
                writer.Reset(line);
                writer.WriteStartObject();
                writer.WriteString("utc", utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                writer.WriteString("local", LocalText(local, utc));
                writer.WriteString("kind", kind);
                writer.WriteString("name", name ?? "");
                if (screenClass != null) writer.WriteString("class", screenClass);
                writer.WriteEndObject();
                writer.Flush();
                line.WriteByte((byte)'\n');
                try
                {
                    if (file == null) Open();
                    if (file.Length > 0 && file.Length + line.Length > limitBytes) Rotate();
                    file.Write(line.GetBuffer(), 0, (int)line.Length);
                    file.Flush();
                }
                catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException || ex is NotSupportedException)
                {
                    Dropped++;
                    CloseQuietly();
                    if (!warned)
                    {
                        warned = true;
                        log?.Warning("Analytics: " + path + " cannot be written (" + ex.Message + "); the game goes on without keeping these events");
                    }
                }
            }
        }

        /// <summary>Local time with the clock's own offset from UTC (a test clock is not the machine's zone).</summary>
        static string LocalText(DateTime local, DateTime utc)
        {
            var offset = TimeSpan.FromMinutes(Math.Round((local - utc).TotalMinutes));
            var sign = offset < TimeSpan.Zero ? "-" : "+";
            var abs = offset.Duration();
            return local.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture) + sign
                + abs.Hours.ToString("00", CultureInfo.InvariantCulture) + ":" + abs.Minutes.ToString("00", CultureInfo.InvariantCulture);
        }

        void Open()
        {
            // never through a symbolic link: one found is set aside and the file begun anew
            var fs = AtomicFile.OpenAppend(path, FileAccess.ReadWrite, "Analytics", log);
            try
            {
                long length = fs.Length;
                fs.Seek(0, SeekOrigin.End);
                if (length > 0)
                {
                    // A crash in the middle of a line leaves it torn: the next entry starts on a line of its own.
                    fs.Seek(length - 1, SeekOrigin.Begin);
                    int last = fs.ReadByte();
                    fs.Seek(0, SeekOrigin.End);
                    if (last != '\n')
                    {
                        fs.WriteByte((byte)'\n');
                        log?.Warning("Analytics: " + path + " ended in a torn line; new events start on a line of their own");
                    }
                }
            }
            catch
            {
                fs.Dispose();
                throw;
            }
            file = fs;
        }

        void Rotate()
        {
            file.Dispose();
            file = null;
            File.Move(path, path + ".1", true);
            AtomicFile.MakePrivate(path + ".1");
            Open();
        }

        void CloseQuietly()
        {
            try { file?.Dispose(); } catch (Exception) { }
            file = null;
        }

        public void Dispose()
        {
            lock (gate)
            {
                disposed = true;
                CloseQuietly();
                writer.Dispose();
            }
        }
    }
}
