using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;

namespace Loom
{
    public enum LogLevel { Info, Warning, Error }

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

        public Logger(string filePath = null)
        {
            if (filePath != null) OpenFile(filePath);
        }

        public void OpenFile(string path)
        {
            lock (gate)
            {
                try
                {
                    file?.Dispose();
                    var dir = Path.GetDirectoryName(path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    // Keep the previous run's log beside the new one, so one restart never loses the evidence.
                    if (File.Exists(path) && new FileInfo(path).Length > 0) File.Copy(path, path + ".1", true);
                    var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read };
                    if (!OperatingSystem.IsWindows()) options.UnixCreateMode = AtomicFile.PrivateFile;
                    file = new StreamWriter(new FileStream(path, options), new UTF8Encoding(false)) { AutoFlush = true };
                    AtomicFile.MakePrivate(path);
                    AtomicFile.MakePrivate(path + ".1");
                    FilePath = path;
                }
                catch (Exception ex)
                {
                    file = null;
                    FilePath = null;
                    Console.Error.WriteLine("log file " + path + " cannot be written: " + ex.Message);
                }
            }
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

        static string Tag(LogLevel l) => l == LogLevel.Error ? "ERROR" : l == LogLevel.Warning ? "WARN " : "INFO ";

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
