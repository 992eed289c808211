using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading;
using Loom;

namespace Tessaloom.Platform.Services
{
    /// <summary>One reminder handed to the notification service: what to show, and after how long.</summary>
    public sealed class LocalNotification
    {
        public int id;
        public TimeSpan delay;
        public string title = "";
        public string message = "";
        public string ticker = "";
        public bool sound = true;
        public bool vibrate = true;
        public bool lights = true;
        public string smallIcon = LocalNotificationService.BellIcon;
        public Color smallIconColor = Color.White;
        public string largeIcon = "";
    }

    /// <summary>A pending reminder as the schedule file keeps it.</summary>
    public sealed class ScheduledReminder
    {
        public int id;
        /// <summary>When it is due, as a UTC instant in the round-trip form ("2018-03-12T19:15:00.0000000Z").</summary>
        public string dueUtc = "";
        /// <summary>The local wall time it was planned for, for people reading the file and the log.</summary>
        public string dueLocal = "";
        public string title = "";
        public string message = "";
        public string ticker = "";
        public bool sound = true;
        public bool vibrate = true;
        public bool lights = true;
        public string smallIcon = "";
        /// <summary>The small icon's colour as #RRGGBBAA.</summary>
        public string smallIconColor = "";
        public string largeIcon = "";

        public bool TryGetDue(out DateTime utc) =>
            DateTime.TryParse(dueUtc, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc);
    }

    /// <summary>The schedule file's content.</summary>
    public sealed class ReminderSchedule
    {
        public int version = 1;
        public List<ScheduledReminder> reminders = new List<ScheduledReminder>();
    }

    [JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true)]
    [JsonSerializable(typeof(ReminderSchedule))]
    internal sealed partial class ReminderJson : JsonSerializerContext { }

    /// <summary>
    /// The local-notification service of the desktop: the app's pending reminders live in a schedule file in
    /// the data folder ("reminders.json"), written whole and atomically (see <see cref="AtomicFile"/>), so the
    /// desktop's notification service can show them while the game is closed (`tessaloom reminders deliver`).
    /// As on a phone, a reminder sent with the id of a pending one replaces it, and cancel-all empties the
    /// schedule. Changes made inside <see cref="Batch"/> reach the file once, when the batch ends, so a plan
    /// is replaced as a whole. A schedule file that cannot be read is set aside with a log line and never
    /// written over; a file that cannot be written is logged and the game goes on with the plan in memory.
    /// The file is locked (an advisory lock on "reminders.lock") while it is read and written, so the game
    /// and the delivering command never undo each other's change.
    /// </summary>
    public sealed class LocalNotificationService
    {
        public const string FileName = "reminders.json";
        public const string LockFileName = "reminders.lock";
        /// <summary>The name of the service's own small icon.</summary>
        public const string BellIcon = "bell";
        /// <summary>A schedule larger than this is not a schedule the game wrote.</summary>
        public const int MaxFileBytes = 1 << 20;

        readonly string path;
        readonly Logger log;
        readonly TimeZoneInfo zone;
        readonly Func<DateTime> utcNow;
        List<ScheduledReminder> pending = new List<ScheduledReminder>();
        bool loaded;
        int batchDepth;
        bool batchChanged;

        /// <param name="dataFolder">Where the schedule file lives; null keeps the schedule in memory only.</param>
        public LocalNotificationService(string dataFolder, Logger log, IClock clock = null)
        {
            path = string.IsNullOrEmpty(dataFolder) ? null : Path.Combine(dataFolder, FileName);
            this.log = log ?? new Logger();
            clock ??= new SystemClock();
            zone = Clocks.ZoneOf(clock);
            utcNow = () => clock.UtcNow;
        }

        public string FilePath => path;

        /// <summary>The reminders pending now, earliest first.</summary>
        public IReadOnlyList<ScheduledReminder> Pending
        {
            get
            {
                EnsureLoaded();
                return pending;
            }
        }

        /// <summary>True when the last write of the schedule failed (the plan is then kept in memory only).</summary>
        public bool LastWriteFailed { get; private set; }

        /// <summary>Defers writing until the returned scope ends; scopes nest.</summary>
        public IDisposable Batch()
        {
            batchDepth++;
            return new BatchScope(this);
        }

        sealed class BatchScope : IDisposable
        {
            LocalNotificationService owner;
            public BatchScope(LocalNotificationService o) { owner = o; }
            public void Dispose()
            {
                var o = owner;
                owner = null;
                if (o == null) return;
                if (--o.batchDepth == 0 && o.batchChanged) o.Commit();
            }
        }

        /// <summary>Cancels every pending reminder of the app.</summary>
        public void CancelAllNotifications()
        {
            EnsureLoaded();
            pending.Clear();
            Changed();
        }

        /// <summary>Plans one reminder; a pending one with the same id is replaced.</summary>
        public void SendNotification(LocalNotification n)
        {
            if (n == null) return;
            EnsureLoaded();
            var nowUtc = DateTime.SpecifyKind(utcNow(), DateTimeKind.Utc);
            var dueUtc = nowUtc + (n.delay < TimeSpan.Zero ? TimeSpan.Zero : n.delay);
            var record = new ScheduledReminder
            {
                id = n.id,
                dueUtc = dueUtc.ToString("o", CultureInfo.InvariantCulture),
                dueLocal = TimeZoneInfo.ConvertTimeFromUtc(dueUtc, zone).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                title = n.title ?? "",
                message = n.message ?? "",
                ticker = n.ticker ?? "",
                sound = n.sound,
                vibrate = n.vibrate,
                lights = n.lights,
                smallIcon = n.smallIcon ?? "",
                smallIconColor = HexOf(n.smallIconColor),
                largeIcon = n.largeIcon ?? "",
            };
            pending.RemoveAll(r => r.id == n.id);
            int i = pending.Count;
            while (i > 0 && Compare(pending[i - 1], record) > 0) i--;
            pending.Insert(i, record);
            Changed();
        }

        static string HexOf(Color c)
        {
            static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
            return "#" + B(c.r).ToString("X2", CultureInfo.InvariantCulture) + B(c.g).ToString("X2", CultureInfo.InvariantCulture)
                + B(c.b).ToString("X2", CultureInfo.InvariantCulture) + B(c.a).ToString("X2", CultureInfo.InvariantCulture);
        }

        static int Compare(ScheduledReminder a, ScheduledReminder b) => string.CompareOrdinal(a.dueUtc, b.dueUtc);

        void Changed()
        {
            if (batchDepth > 0) { batchChanged = true; return; }
            Commit();
        }

        void Commit()
        {
            batchChanged = false;
            if (path == null || refuseWrites) return;
            try
            {
                using (Lock())
                {
                    Write(path, pending);
                }
                LastWriteFailed = false;
            }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException || ex is TimeoutException)
            {
                LastWriteFailed = true;
                log.Error("LocalNotificationService: cannot write the reminder schedule " + path + ": " + ex.Message + "; the reminders stay planned in memory only");
            }
        }

        bool refuseWrites;

        void EnsureLoaded()
        {
            if (loaded) return;
            loaded = true;
            if (path == null) return;
            try
            {
                using (Lock())
                {
                    var read = Read(path, log, out bool unusable);
                    if (unusable)
                    {
                        // an unreadable file is kept as it is, and nothing is written over it
                        refuseWrites = true;
                        log.Error("LocalNotificationService: reminders are planned in memory only this run");
                    }
                    pending = read;
                }
            }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException || ex is TimeoutException)
            {
                log.Error("LocalNotificationService: cannot read the reminder schedule " + path + ": " + ex.Message);
            }
        }

        // ---- the file, shared with the delivering command ------------------------------------------

        /// <summary>
        /// Reads a schedule file. A missing file is an empty schedule. A damaged one (not JSON, too large,
        /// of another shape) is set aside with a log line and read as empty; when it cannot be set aside,
        /// <paramref name="unusable"/> is true and the caller must not write over it.
        /// </summary>
        public static List<ScheduledReminder> Read(string path, Logger log, out bool unusable)
        {
            unusable = false;
            if (Directory.Exists(path))
            {
                log?.Error("LocalNotificationService: " + path + " is a folder, not a schedule file");
                unusable = true;
                return new List<ScheduledReminder>();
            }
            if (!File.Exists(path)) return new List<ScheduledReminder>();
            string problem;
            try
            {
                var info = new FileInfo(path);
                if (info.Length > MaxFileBytes) problem = "is too large (" + info.Length + " bytes)";
                else
                {
                    var bytes = File.ReadAllBytes(path);
                    var schedule = JsonSerializer.Deserialize(bytes, ReminderJson.Default.ReminderSchedule);
                    if (schedule?.reminders == null) problem = "holds no schedule";
                    else
                    {
                        var list = new List<ScheduledReminder>();
                        foreach (var r in schedule.reminders)
                            if (r != null && r.TryGetDue(out _)) list.Add(r);
                        if (list.Count != schedule.reminders.Count)
                            log?.Warning("LocalNotificationService: skipped " + (schedule.reminders.Count - list.Count) + " reminder(s) without a due time in " + path);
                        list.Sort(Compare);
                        return list;
                    }
                }
            }
            catch (JsonException ex) { problem = "is damaged (" + ex.Message + ")"; }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
            {
                log?.Error("LocalNotificationService: cannot read " + path + ": " + ex.Message);
                unusable = true;
                return new List<ScheduledReminder>();
            }
            if (AtomicFile.SetAside(path, "LocalNotificationService", problem, log) == null) unusable = true;
            return new List<ScheduledReminder>();
        }

        /// <summary>
        /// Reads a schedule file for looking only: nothing is set aside or written; a damaged file is reported
        /// through <paramref name="problem"/>. A missing file is an empty schedule.
        /// </summary>
        public static List<ScheduledReminder> ReadOnly(string path, out string problem)
        {
            problem = null;
            var list = new List<ScheduledReminder>();
            if (!File.Exists(path)) return list;
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) { problem = "is too large (" + info.Length + " bytes)"; return list; }
            try
            {
                var schedule = JsonSerializer.Deserialize(File.ReadAllBytes(path), ReminderJson.Default.ReminderSchedule);
                if (schedule?.reminders == null) { problem = "holds no schedule"; return list; }
                foreach (var r in schedule.reminders)
                    if (r != null && r.TryGetDue(out _)) list.Add(r);
                list.Sort(Compare);
                return list;
            }
            catch (JsonException ex)
            {
                problem = "is damaged (" + ex.Message + ")";
                return list;
            }
        }

        /// <summary>Replaces the schedule file's content durably (owner-only). Throws on failure.</summary>
        public static void Write(string path, List<ScheduledReminder> reminders)
        {
            var schedule = new ReminderSchedule { reminders = reminders };
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(schedule, ReminderJson.Default.ReminderSchedule));
        }

        /// <summary>Holds the schedule's lock file (beside it) until disposed; waits up to a few seconds for another holder.</summary>
        public IDisposable Lock() => LockFolder(Path.GetDirectoryName(path));

        public static IDisposable LockFolder(string folder, TimeSpan? wait = null)
        {
            var lockPath = Path.Combine(folder, LockFileName);
            Directory.CreateDirectory(folder);
            var deadline = DateTime.UtcNow + (wait ?? TimeSpan.FromSeconds(5));
            while (true)
            {
                try
                {
                    return new FileStream(lockPath, AtomicFile.CreateOptions(FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
                }
                catch (IOException) when (DateTime.UtcNow < deadline && !Directory.Exists(lockPath))
                {
                    Thread.Sleep(20);
                }
            }
        }

        /// <summary>
        /// Takes the reminders due at <paramref name="nowUtc"/> out of a schedule file, for showing them: the
        /// file is rewritten without them before they are returned, so each is shown at most once even when
        /// showing fails or two deliveries run at once.
        /// </summary>
        public static List<ScheduledReminder> TakeDue(string dataFolder, DateTime nowUtc, Logger log)
        {
            var path = Path.Combine(dataFolder, FileName);
            using (LockFolder(dataFolder))
            {
                var all = Read(path, log, out bool unusable);
                var due = new List<ScheduledReminder>();
                var keep = new List<ScheduledReminder>();
                foreach (var r in all)
                {
                    if (r.TryGetDue(out var at) && at <= nowUtc) due.Add(r);
                    else keep.Add(r);
                }
                if (due.Count > 0 && !unusable) Write(path, keep);
                return unusable ? new List<ScheduledReminder>() : due;
            }
        }
    }
}
