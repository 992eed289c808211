using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;

namespace Loom
{
    public enum LogLevel { Debug = -1, Info = 0, Warning = 1, Error = 2 }

    /// <summary>
    /// Timestamped diagnostic lines to the console and to a log file in the data folder. Never shown to
    /// the player. Tests can read the last lines back. A log file that cannot be written is given up quietly
    /// (with one line on the console), the console keeps working.
    /// </summary>
    public sealed class Logger : IDisposable
    {
        readonly object gate = new object();
        StreamWriter file;
        readonly LinkedList<(LogLevel level, string text)> recent = new LinkedList<(LogLevel, string)>();
        public int RecentCapacity = 2000;
        public bool WriteToConsole = true;
        public LogLevel ConsoleLevel = LogLevel.Info;
        public event Action<LogLevel, string> Written;
        public string FilePath { get; private set; }

        public Logger(string filePath = null, bool keep = false)
        {
            if (filePath != null) OpenFile(filePath, keep);
        }

        /// <summary>A log kept across runs is moved to "….1" once it grows past this.</summary>
        public const long RotateBytes = 1 << 20;

        /// <summary>
        /// Writes the log to a file from now on. A new log (the default) moves the previous run's file to
        /// "….1" first, so one restart never loses the evidence; <paramref name="keep"/> appends to it instead
        /// (moved to "….1" only once it is large). Files are moved by renaming, never copied or emptied: a
        /// process that still holds the old file open writes on into it. Neither the file nor its rotated copy
        /// is ever opened through a symbolic link: a link found is set aside and the file begun anew.
        /// </summary>
        public void OpenFile(string path, bool keep = false)
        {
            var notes = new List<string>();
            lock (gate)
            {
                try
                {
                    file?.Dispose();
                    path = Path.GetFullPath(path);
                    var dir = Path.GetDirectoryName(path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    if (AtomicFile.IsLink(path))
                    {
                        AtomicFile.MoveLinkAside(path, "Log", out string line);
                        notes.Add(line);
                    }
                    var info = new FileInfo(path);
                    if (info.Exists && info.Length > 0 && (!keep || info.Length > RotateBytes))
                    {
                        // a rename replaces a link at "….1" itself, never what it points at
                        File.Move(path, path + ".1", true);
                        AtomicFile.MakePrivate(path + ".1");
                    }
                    var stream = AtomicFile.OpenAppend(path, FileAccess.Write, "Log", null);
                    file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                    FilePath = path;
                }
                catch (Exception ex)
                {
                    file = null;
                    FilePath = null;
                    Console.Error.WriteLine("log file " + path + " cannot be written: " + ex.Message);
                }
            }
            foreach (var note in notes) Warning(note);
        }

        public void Info(string message) => Write(LogLevel.Info, message);
        public void Warning(string message) => Write(LogLevel.Warning, message);
        public void Error(string message) => Write(LogLevel.Error, message);

        public void Write(LogLevel level, string message)
        {
            message ??= "";
            string line = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + Tag(level) + " " + message;
            lock (gate)
            {
                recent.AddLast((level, message));
                while (recent.Count > RecentCapacity) recent.RemoveFirst();
                if (file != null)
                {
                    try { file.WriteLine(line); }
                    catch (Exception) { file = null; }
                }
            }
            if (WriteToConsole && level >= ConsoleLevel)
            {
                try { (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line); } catch (Exception) { }
            }
            Written?.Invoke(level, message);
        }

        static string Tag(LogLevel l) => l == LogLevel.Error ? "ERROR" : l == LogLevel.Warning ? "WARN " : l == LogLevel.Debug ? "DEBUG" : "INFO ";

        /// <summary>The messages written so far (up to <see cref="RecentCapacity"/>), oldest first.</summary>
        public List<string> Messages(LogLevel? level = null)
        {
            lock (gate)
            {
                var list = new List<string>();
                foreach (var (l, t) in recent) if (level == null || l == level) list.Add(t);
                return list;
            }
        }

        public bool Contains(string fragment)
        {
            lock (gate)
            {
                foreach (var (_, t) in recent) if (t.Contains(fragment, StringComparison.Ordinal)) return true;
                return false;
            }
        }

        public int Count(string fragment)
        {
            lock (gate)
            {
                int n = 0;
                foreach (var (_, t) in recent) if (t.Contains(fragment, StringComparison.Ordinal)) n++;
                return n;
            }
        }

        public void ClearRecent() { lock (gate) recent.Clear(); }

        public void Dispose()
        {
            lock (gate) { file?.Dispose(); file = null; }
        }
    }
}
