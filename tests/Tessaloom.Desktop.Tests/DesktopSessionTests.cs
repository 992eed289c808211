/*
 * Runs the desktop program's start-up against throw-away folders: who holds the data folder, what
 * a second start does, where reminders are planned, and how data, cache and state folders are
 * chosen. FolderLock.TryTake returns either a lock, which holds the folder until it is disposed,
 * or word that another has it. DesktopSession.Open gets the environment as a function, so a test
 * can set HOME and the XDG variables without changing those of the test process. Each test works
 * below its own root folder.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Loom;
using Tessaloom.Desktop;
using Tessaloom.Desktop.Tests;
using Xunit;
using Tessaloom.Game.Services;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Desktop
{
    /// <summary>What the desktop program does with its surroundings before the window opens: the folders, the data folder's lock, the services it wires.</summary>
    public sealed class DesktopSessionTests : IDisposable
    {
        readonly string root = Path.Combine(Path.GetTempPath(), "tessaloom-session-" + Guid.NewGuid().ToString("N"));

        public DesktopSessionTests() => Directory.CreateDirectory(root);

        public void Dispose()
        {
            // A file that is still in use must not turn a passed test into a failed one, so a
            // failed clean-up of that kind is ignored and the folder stays behind.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }

        /// <summary>Every entry of a folder with its size, times and bytes, to see that nothing was written (the held lock file by its size and times only: reading it would take a lock).</summary>
        static string Snapshot(string dir) => string.Join("\n", Directory.GetFileSystemEntries(dir).OrderBy(p => p, StringComparer.Ordinal).Select(p =>
            Path.GetFileName(p) + " " + new FileInfo(p).Length + " " + File.GetLastWriteTimeUtc(p).Ticks + " " + File.GetCreationTimeUtc(p).Ticks + " "
            + (File.Exists(p) && Path.GetFileName(p) != FolderLock.FileName ? Convert.ToBase64String(File.ReadAllBytes(p)) : "")));

        /// <summary>
        /// Makes a data folder as a game in use would leave it, with saved preferences and a log.
        /// The known contents give Snapshot something to compare, since a second start that opened
        /// its own log or saved its preferences would alter them.
        /// </summary>
        string PlayersFolder()
        {
            var dir = Path.Combine(root, "data");
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"format\":1,\"ints\":{\"TUTORIAL_KEY\":3,\"HIGH_SCORE_KEY\":4321},\"strings\":{}}");
            File.WriteAllText(Path.Combine(dir, "tessaloom.log"), "the running game's log\n");
            return dir;
        }

        static int RunProgram(DesktopApp app)
        {
            // Runs on another thread with a limit of 60 seconds. A second start that wrongly went
            // on to open the game would not return by itself, and the limit turns that into a
            // failed test and not a run that hangs.
            var run = Task.Run(app.Run);
            Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "the second start did not end");
            return run.Result;
        }

        [Fact]
        public void ASecondStartOnAHeldFolderSaysSoInBothPlacesWritesNothingAndEndsWithZero()
        {
            var dir = PlayersFolder();
            using var bus = new PrivateBus();
            // the running game holds the folder
            var held = FolderLock.TryTake(dir);
            // The lock must live until the end of the test. Were it disposed before the program
            // runs, the second start would find the folder free and take it.
            using var first = held.Lock;
            Assert.NotNull(first);
            // Taken after the lock, because taking it may create or touch the lock file, and that
            // change belongs to the first game and not to the start under test.
            var before = Snapshot(dir);

            var errors = new StringWriter();
            var app = new DesktopApp(CommandLine.Parse(new[] { "--data-dir", dir, "--offline", "--mute" })) { Errors = errors, BusAddress = bus.Address };
            // Being refused the folder is not an error to the caller: the program tells the player
            // and ends with code 0.
            Assert.Equal(0, RunProgram(app));

            Assert.Contains("Tessaloom is already running on " + dir, errors.ToString());
            Assert.Equal(before, Snapshot(dir));
            // Exactly one notice may reach the bus. It carries the same sentence as the error
            // output, for a player who started the game from a menu and sees no terminal.
            var notice = Assert.Single(bus.Shown);
            Assert.Equal("Tessaloom is already running on " + dir, notice.body);
        }

        [Fact]
        public void TheLockIsTheOperatingSystemsAndGoesWithAKilledHolder()
        {
            var dir = PlayersFolder();
            // another process holds the folder's lock file, as a running game does
            var psi = new ProcessStartInfo("flock") { UseShellExecute = false, RedirectStandardOutput = true };
            // With --no-fork flock becomes the shell, and exec turns the shell into sleep, so a
            // single process holds the lock from start to end and killing it leaves no child with
            // the file open. The word "held" is printed only once the lock has been taken.
            foreach (var a in new[] { "--exclusive", "--no-fork", Path.Combine(dir, FolderLock.FileName), "sh", "-c", "echo held; exec sleep 60" }) psi.ArgumentList.Add(a);
            Process holder;
            try { holder = Process.Start(psi); }
            catch (System.ComponentModel.Win32Exception) { return; } // no flock(1) here
            using (holder)
            {
                // Waits until the other process has the lock. Without this the test could call
                // TryTake first and win the folder itself.
                Assert.Equal("held", holder.StandardOutput.ReadLine());
                var attempt = FolderLock.TryTake(dir);
                Assert.True(attempt.HeldByAnother);
                Assert.Null(attempt.Lock);
                holder.Kill(entireProcessTree: true);
                // Kill does not wait for the process to end, and the system frees the lock only
                // when the process is gone, so the next attempt must not start earlier.
                holder.WaitForExit();
            }
            // killed, it blocks nothing: the next start takes the folder
            var next = FolderLock.TryTake(dir);
            using (next.Lock)
            {
                Assert.NotNull(next.Lock);
                // Storing the process id is a step of its own after taking the lock. Until it is
                // done, a later start can learn that the folder is held but has no id to read for
                // this holder.
                Assert.True(next.Lock.RecordHolder(Environment.ProcessId));
                // and a start after that learns who holds it, to ask it forward
                var third = FolderLock.TryTake(dir);
                // The holder is this very process, and the attempt is refused all the same, so the
                // lock also keeps two users within one process apart.
                Assert.True(third.HeldByAnother);
                Assert.Equal(Environment.ProcessId, third.HolderPid);
            }
            // The block above has disposed its lock, so the folder is free again although the lock
            // file, with the recorded id, may still lie there: the file alone does not mean that
            // the folder is held.
            using var again = FolderLock.TryTake(dir).Lock;
            Assert.NotNull(again);
        }

        [Fact]
        public void TheProgramPlansTheRemindersIntoTheDataFolder()
        {
            var dir = PlayersFolder();
            var log = new Logger { WriteToConsole = false };
            // A clock that stands at a set moment in UTC makes the due times below exact, whatever
            // the time and zone of the machine that runs the test.
            var clock = new ManualClock(new DateTime(2018, 3, 10, 20, 15, 0, DateTimeKind.Utc)) { Zone = TimeZoneInfo.Utc };
            using var host = new HeadlessHost(new EngineOptions
            {
                RethrowExceptions = true, Clock = clock, RandomSeed = 2, Log = log, DataFolder = dir,
                Prefs = new PreferenceStore(Path.Combine(dir, "prefs.json"), log),
            });
            using var analytics = DesktopApp.RegisterServices(host.Engine, CommandLine.Parse(new[] { "--data-dir", dir, "--offline" }), dir, log);
            // The service has to point at a file inside the data folder given to RegisterServices.
            // The reminders are read back from that same path below.
            Assert.Equal(Path.Combine(dir, LocalNotificationService.FileName), host.Engine.Services.Get<LocalNotificationService>()?.FilePath);

            // the first start of a new player, as the window runs it: its first open plans the reminders
            host.Engine.Prefs.DeleteKey(AnalyticsUtils.FIRST_DAY_PLAY_KEY);
            // These fields are static and keep what earlier tests in the process left in them.
            // They are reset along with the stored key, or the start might not count as a player's
            // first.
            AnalyticsUtils.opened = false;
            AnalyticsUtils.pausedTime = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local);
            Tessaloom.Game.Content.Screens.GameScreens.Install(host.Engine);
            host.Engine.Screens.LoadNow(Tessaloom.Game.Content.Screens.GameScreens.FirstScreen);
            host.Step(3);
            host.Pause();

            var planned = LocalNotificationService.Read(Path.Combine(dir, LocalNotificationService.FileName), null, out _);
            // The reminders fall 1, 2, 3, 5, 7 and 15 days after the clock's moment, at the same
            // time of day. Only the first 16 characters are compared, which is the date with hour
            // and minute.
            Assert.Equal(new[] { "2018-03-11 20:15", "2018-03-12 20:15", "2018-03-13 20:15", "2018-03-15 20:15", "2018-03-17 20:15", "2018-03-25 20:15" },
                planned.Select(r => r.dueLocal.Substring(0, 16)));
            // Title and message must come from the same entry of the list; a title paired with
            // another entry's message fails.
            Assert.All(planned, r => Assert.Contains(NotificationScheduler.notifiDatas, d => d.title == r.title && d.message == r.message));
        }

        /// <summary>
        /// Turns a table into a lookup that gives null for a name that is not in it, as the real
        /// environment does for a variable that is not set.
        /// </summary>
        static Func<string, string> Env(Dictionary<string, string> values) => name => values.TryGetValue(name, out var v) ? v : null;

        [Fact]
        public void WithoutADataFolderTheFilesGoByKindAndAnOlderLayoutMovesOverOnce()
        {
            var env = new Dictionary<string, string>
            {
                ["HOME"] = Path.Combine(root, "home"),
                ["XDG_DATA_HOME"] = Path.Combine(root, "data-home"),
                ["XDG_CACHE_HOME"] = Path.Combine(root, "cache-home"),
                // a relative folder is ignored: the default under HOME
                ["XDG_STATE_HOME"] = "relative/state",
            };
            // Data and cache follow their variables. The state folder falls back to .local/state
            // under HOME, since its variable holds a relative path.
            string data = Path.Combine(root, "data-home", "tessaloom"), cache = Path.Combine(root, "cache-home", "tessaloom"), state = Path.Combine(root, "home", ".local", "state", "tessaloom");
            // what an older version left in the data folder
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"format\":1,\"ints\":{},\"strings\":{}}");
            File.WriteAllText(Path.Combine(data, "atlas.cache"), "pictures");
            File.WriteAllText(Path.Combine(data, "fonts"), "faces");
            File.WriteAllText(Path.Combine(data, "tessaloom.log"), "the last run's log\n");
            File.WriteAllText(Path.Combine(data, "reminders.log"), "deliveries\n");

            using (var s = DesktopSession.Open(CommandLine.Parse(new string[0]), new StringWriter(), null, Env(env)))
            {
                Assert.Equal((data, cache, state), (s.DataFolder, s.CacheFolder, s.Folders.State));
                Assert.Equal("pictures", File.ReadAllText(Path.Combine(cache, "atlas.cache")));
                Assert.Equal("faces", File.ReadAllText(Path.Combine(cache, "fonts")));
                Assert.Equal("deliveries\n", File.ReadAllText(Path.Combine(state, "reminders.log")));
                // the last run's log moved over and became this run's "….1"
                Assert.Equal("the last run's log\n", File.ReadAllText(Path.Combine(state, "tessaloom.log.1")));
                // Only the preferences and the lock file remain, which shows that the older files
                // were moved and not copied.
                Assert.Equal(new[] { "prefs.json", "tessaloom.lock" }, Directory.GetFiles(data).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));
                // One message for each moved file: atlas.cache, fonts, tessaloom.log and
                // reminders.log. The preferences are already where they belong and are not
                // counted.
                Assert.Equal(4, s.Log.Count("of the older layout from " + data));
                Assert.Contains(s.Log.Messages(), m => m.Contains("data in " + data + ", caches in " + cache + ", logs in " + state));
            }
            // once: a later start has nothing to move, and a newer file is never overwritten by an old one
            File.WriteAllText(Path.Combine(data, "atlas.cache"), "an older copy");
            using (var s = DesktopSession.Open(CommandLine.Parse(new string[0]), new StringWriter(), null, Env(env)))
            {
                Assert.Equal(0, s.Log.Count("of the older layout"));
                Assert.Equal("pictures", File.ReadAllText(Path.Combine(cache, "atlas.cache")));
            }
            // --data-dir keeps everything in that one folder
            var portable = Path.Combine(root, "portable");
            // The folder does not exist yet, so opening the session has to create it. The same
            // variables are still passed in, which shows that --data-dir takes precedence over
            // them.
            using (var s = DesktopSession.Open(CommandLine.Parse(new[] { "--data-dir", portable }), new StringWriter(), null, Env(env)))
            {
                Assert.Equal((portable, portable, portable), (s.DataFolder, s.CacheFolder, s.Folders.State));
                Assert.True(File.Exists(Path.Combine(portable, "tessaloom.log")));
            }
        }

        [Fact]
        public void AFolderThatCannotBeUsedIsNeverSwappedForASharedOneAndACacheGoesToAPrivateFolderOfItsOwn()
        {
            var blocker = Path.Combine(root, "a-file");
            // No folder can be made below a plain file, whatever rights the user has, so paths
            // under it fail reliably on any machine.
            File.WriteAllText(blocker, "not a folder");
            var env = new Dictionary<string, string>
            {
                ["HOME"] = Path.Combine(root, "home"),
                ["XDG_DATA_HOME"] = Path.Combine(root, "data-home"),
                ["XDG_CACHE_HOME"] = Path.Combine(blocker, "cache"),
                ["XDG_STATE_HOME"] = Path.Combine(root, "state-home"),
            };
            // Declared outside the block because the folder is looked for again after the session
            // has been disposed.
            string temporary;
            using (var s = DesktopSession.Open(CommandLine.Parse(new string[0]), new StringWriter(), null, Env(env)))
            {
                temporary = s.CacheFolder;
                Assert.StartsWith(Path.GetTempPath(), temporary);
                Assert.Contains("tessaloom-cache-", temporary);
                // An empty folder shows that the session got a new one and not one that was
                // already lying in the temporary folder with files in it.
                Assert.Empty(Directory.GetFileSystemEntries(temporary));
                if (!OperatingSystem.IsWindows()) Assert.Equal(AtomicFile.PrivateFolder, File.GetUnixFileMode(temporary));
                // The warning has to name both the folder that failed and the one used in its
                // place, so that a reader of the log can find the cache.
                Assert.Contains(s.Log.Messages(LogLevel.Warning), m => m.Contains("the cache folder " + Path.Combine(blocker, "cache", "tessaloom")) && m.Contains(temporary));
            }
            // The substitute cache belongs to the session and goes with it, so nothing in it lasts
            // until the next start.
            Assert.False(Directory.Exists(temporary));

            // a data folder that cannot be made stays the data folder, and the log names it
            var wanted = Path.Combine(blocker, "data");
            var shared = Path.Combine(Path.GetTempPath(), "tessaloom-" + System.Environment.UserName);
            // This folder may already exist on the machine for other reasons, so the test notes
            // its state now and checks later that opening the session did not change it.
            bool sharedBefore = Directory.Exists(shared);
            using (var s = DesktopSession.Open(CommandLine.Parse(new[] { "--data-dir", wanted }), new StringWriter(), null, Env(env)))
            {
                // The session still opens and keeps the path the player asked for. Moving to
                // another folder without a word would make saved progress seem lost, so the
                // failure goes to the log as an error.
                Assert.Equal(wanted, s.DataFolder);
                Assert.Contains(s.Log.Messages(LogLevel.Error), m => m.Contains("data folder " + wanted));
                Assert.Equal(sharedBefore, Directory.Exists(shared));
                // The cache folder may be null here, when there is none to use. If there is one,
                // it must not lie in the shared folder.
                if (s.CacheFolder != null) Assert.DoesNotContain(shared, s.CacheFolder);
            }
        }
    }
}
