using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.InteropServices;
using Loom;
using Tessaloom.Platform.Services;

namespace Tessaloom.Desktop
{
    /// <summary>
    /// What a start of the game holds before its window opens: its folders by kind, the data folder's lock
    /// (one game per data folder), the log. A start that finds its data folder held by a running game gets no
    /// session: it has told the player (and asked the running game to come forward) without writing a byte.
    /// </summary>
    public sealed class DesktopSession : IDisposable
    {
        public const string LogFileName = "tessaloom.log";
        /// <summary>Files of the cache kind; an older layout kept them in the data folder.</summary>
        public static readonly string[] CacheFiles = { Tessaloom.Game.Content.AtlasCache.FileName, RaylibFonts.RememberedFileName };
        /// <summary>Files of the state kind (logs); an older layout kept them in the data folder.</summary>
        public static readonly string[] StateFiles = { LogFileName, LogFileName + ".1", Reminders.ReminderCommand.LogFileName, Reminders.ReminderCommand.LogFileName + ".1" };

        public GameFolders Folders { get; private set; }
        public string DataFolder { get; private set; }
        /// <summary>Where this run's caches go: the cache folder, or a private temporary one when that cannot be used.</summary>
        public string CacheFolder { get; private set; }
        public Logger Log { get; private set; }
        public FolderLock Lock { get; private set; }
        string temporaryCache;

        DesktopSession() { }

        /// <summary>
        /// Chooses the folders, takes the data folder's lock and opens the log. Returns null when another game
        /// holds the folder (the player has been told; the start ends with 0) — nothing of the folder is then
        /// written.
        /// </summary>
        /// <param name="errors">Standard error, where the "already running" line goes.</param>
        /// <param name="busAddress">The session bus for the small notice; the environment's when null.</param>
        public static DesktopSession Open(CommandLine options, TextWriter errors, string busAddress = null, Func<string, string> environment = null)
        {
            var folders = GameFolders.Choose(options.DataDir, environment);
            var s = new DesktopSession { Folders = folders };
            s.DataFolder = Loom.DataFolder.Prepare(folders.Data, out var folderProblem);
            var attempt = FolderLock.TryTake(s.DataFolder);
            if (attempt.HeldByAnother)
            {
                AlreadyRunning.Tell(s.DataFolder, attempt.HolderPid, errors, busAddress);
                return null;
            }
            s.Lock = attempt.Lock;
            var notes = new List<(LogLevel, string)>();
            if (folderProblem != null) notes.Add((LogLevel.Error, folderProblem));
            if (attempt.Problem != null) notes.Add((LogLevel.Warning, "Folders: the data folder cannot be locked (" + attempt.Problem + "); another start on it is not kept out"));
            // the older layout's files move before the log opens: the last run's log becomes this one's "….1"
            foreach (var line in folders.MoveOlderLayout(CacheFiles, StateFiles)) notes.Add((LogLevel.Info, line));
            if (!folders.OneFolder && Loom.DataFolder.Usable(folders.State) is string stateProblem)
                notes.Add((LogLevel.Error, "Folders: the state folder " + folders.State + " " + stateProblem + "; the log goes to the console only"));
            s.Log = new Logger(Path.Combine(folders.State, LogFileName));
            foreach (var (level, text) in notes) s.Log.Write(level, text);
            s.CacheFolder = s.ChooseCache();
            s.Log.Info("Folders: " + (folders.OneFolder ? "everything in " + s.DataFolder : "data in " + s.DataFolder + ", caches in " + s.CacheFolder + ", logs in " + folders.State));
            return s;
        }

        string ChooseCache()
        {
            var problem = Loom.DataFolder.Usable(Folders.Cache);
            if (problem == null) return Folders.Cache;
            // the pictures are painted again without a cache; one is still worth having for this run's fonts and
            // atlas, but only in a folder of our own
            var temporary = Loom.DataFolder.MakePrivateTemporary("tessaloom-cache-", out var why);
            if (temporary == null)
            {
                Log.Warning("Folders: the cache folder " + Folders.Cache + " " + problem + ", and no private temporary folder could be made (" + why + "); caches are not kept");
                return null;
            }
            temporaryCache = temporary;
            Log.Warning("Folders: the cache folder " + Folders.Cache + " " + problem + "; this run's caches go to the private temporary folder " + temporary + " (removed on exit)");
            return temporary;
        }

        /// <summary>Lets go of the data folder and removes a temporary cache folder; the log is closed last.</summary>
        public void Dispose()
        {
            if (temporaryCache != null)
            {
                try { Directory.Delete(temporaryCache, true); }
                catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException) { Log?.Warning("Folders: could not remove " + temporaryCache + ": " + ex.Message); }
                temporaryCache = null;
            }
            Lock?.Dispose();
            Lock = null;
            Log?.Dispose();
        }
    }

    /// <summary>A start on a data folder that a running game holds: says so, asks the running game to come forward, writes nothing.</summary>
    public static partial class AlreadyRunning
    {
        /// <summary>The signal a running game takes as "come to the front".</summary>
        public static int RaiseSignal => OperatingSystem.IsMacOS() ? 30 : 10; // SIGUSR1

        public static string Message(string folder) => "Tessaloom is already running on " + folder;

        public static void Tell(string folder, int holderPid, TextWriter errors, string busAddress)
        {
            string text = Message(folder);
            errors.WriteLine(text);
            bool asked = false;
            if (holderPid > 1 && holderPid != Environment.ProcessId && !OperatingSystem.IsWindows())
            {
                // the id comes from the lock file in the player's own folder, and only while its holder runs
                // (the lock is held): the running game, which handles this signal
                asked = kill(holderPid, RaiseSignal) == 0;
            }
            if (asked) errors.WriteLine("(its window was asked to come to the front)");
            ShowNotice(text, busAddress);
        }

        /// <summary>The same words in a small notice on the desktop, where there is a notification service; nothing otherwise.</summary>
        static void ShowNotice(string text, string busAddress)
        {
            try
            {
                using var notifier = Reminders.DesktopNotifier.ConnectAsync(busAddress, null).GetAwaiter().GetResult();
                notifier.NotifyAsync(new ScheduledReminder { id = 0, title = "Tessaloom", message = text, sound = false }).GetAwaiter().GetResult();
            }
            catch (Exception) { /* no session bus or no notification service: standard error has said it */ }
        }

        [LibraryImport("libc", SetLastError = true)] private static partial int kill(int pid, int signal);
    }
}
