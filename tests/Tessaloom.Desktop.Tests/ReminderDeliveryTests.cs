/*
 * Runs the reminders command against a real D-Bus daemon and a temporary data folder, and checks
 * what is shown, what stays planned and what is logged. PrivateBus starts the daemon and, unless
 * told otherwise, registers a NotificationServer that puts each accepted Notify call into Shown.
 * In ReminderDeliveryTests, Plan writes the schedule through the game's own service, Command
 * builds a command whose clock stands at the same Now, and its Runner runs it with a time limit.
 * The install tests leave the bus out and record the systemctl calls in a list instead.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Loom;
using Tessaloom.Desktop.Reminders;
using Tmds.DBus.Protocol;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Desktop.Tests
{
    /// <summary>
    /// A private session bus (dbus-daemon --session) with a notification server of the test's own on it.
    /// Its socket goes into a short folder of its own under /tmp (a socket's path may not pass 107
    /// characters, and the temporary folder may be long), removed with the bus.
    /// </summary>
    public sealed class PrivateBus : IDisposable
    {
        /// <summary>
        /// Started by the constructor and owned by this object: Dispose kills it, so a test must
        /// hold the bus in a using.
        /// </summary>
        readonly Process daemon;
        /// <summary>
        /// Under /tmp the folder's path is 5 + 14 + 12 = 31 characters long, which leaves 76 of the
        /// 107 for the socket name the daemon adds.
        /// </summary>
        readonly string socketFolder = Path.Combine(Directory.Exists("/tmp") ? "/tmp" : Path.GetTempPath(), "tessaloom-bus-" + Guid.NewGuid().ToString("N").Substring(0, 12));
        public readonly string Address;
        /// <summary>
        /// Stays null on a bus without a notification server, or when the daemon failed to start,
        /// hence the null check in Dispose.
        /// </summary>
        DBusConnection server;
        /// <summary>
        /// Filled by the connection's handler while a test waits on another thread, so it is a
        /// concurrent queue; it also keeps the order in which the calls were taken.
        /// </summary>
        public readonly ConcurrentQueue<(string app, string summary, string body, bool hasImage, int imageWidth)> Shown = new ConcurrentQueue<(string, string, string, bool, int)>();

        public PrivateBus(bool withServer = true)
        {
            Directory.CreateDirectory(socketFolder);
            var psi = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            // With --nofork the started process is the bus itself, so killing it ends the bus;
            // --print-address=1 sends the address to standard output, where the next step reads
            // it.
            foreach (var a in new[] { "--session", "--nofork", "--print-address=1", "--address=unix:dir=" + socketFolder }) psi.ArgumentList.Add(a);
            daemon = Process.Start(psi);
            // Blocks until the daemon has printed its address, or gives null if the output ends
            // first.
            Address = daemon.StandardOutput.ReadLine()?.Trim();
            if (string.IsNullOrEmpty(Address))
            {
                string error = daemon.StandardError.ReadToEnd();
                // A constructor that throws gives the caller's using nothing to dispose, so the
                // process and the socket folder are cleared here before the failure is raised.
                Dispose();
                Assert.Fail("dbus-daemon printed no address: " + error);
            }
            // Task.Run leaves the test's synchronisation context, so blocking here cannot hold up
            // a continuation that would need that context.
            if (withServer) Task.Run(StartServer).GetAwaiter().GetResult();
        }

        async Task StartServer()
        {
            server = new DBusConnection(Address);
            await server.ConnectAsync();
            // The handler is in place before the name is requested: a client that finds the
            // service by name then also finds an object that answers.
            server.AddMethodHandler(new NotificationServer(this));
            await server.RequestNameAsync(DesktopNotifier.Service, RequestNameOptions.Default);
        }

        sealed class NotificationServer : IPathMethodHandler
        {
            readonly PrivateBus bus;
            /// <summary>
            /// Raised before it is written to the reply, so the first notification gets id 1.
            /// </summary>
            uint next;
            public NotificationServer(PrivateBus bus) { this.bus = bus; }
            public string Path => DesktopNotifier.ObjectPath;
            public bool HandlesChildPaths => false;

            public ValueTask HandleMethodAsync(MethodContext context)
            {
                var request = context.Request;
                // The signature has to match exactly because Take reads the arguments by position;
                // another member, interface or argument list is answered with an error, and Shown
                // stays as it was.
                if (request.InterfaceAsString != DesktopNotifier.Service || request.MemberAsString != "Notify" || request.SignatureAsString != "susssasa{sv}i")
                {
                    context.ReplyUnknownMethodError();
                    return default;
                }
                try { Take(context); }
                catch (Exception ex) { context.ReplyError("org.example.Error", ex.Message); }
                return default;
            }

            /// <summary>
            /// Reads the body strictly in the order of the signature. The values nobody records are
            /// read all the same, since each read moves the reader on to the next argument.
            /// </summary>
            void Take(MethodContext context)
            {
                var request = context.Request;
                var reader = request.GetBodyReader();
                string app = reader.ReadString();
                reader.ReadUInt32();
                reader.ReadString();
                string summary = reader.ReadString();
                string body = reader.ReadString();
                reader.ReadArrayOfString();
                var hints = reader.ReadDictionaryOfStringToVariantValue();
                reader.ReadInt32();
                bool image = hints.TryGetValue("image-data", out var img);
                // The first item of the image structure is its width; 0 stands for a call without
                // an image.
                int width = image ? img.GetItem(0).GetInt32() : 0;
                // Queued before the reply goes out, so once the command has its answer the test is
                // certain to find the entry.
                bus.Shown.Enqueue((app, summary, body, image, width));
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(++next);
                context.Reply(writer.CreateMessage());
            }
        }

        /// <summary>
        /// Closes the connection first, then ends the daemon, and deletes the folder last because
        /// the daemon's socket lies in it. The wait is capped at five seconds, and a folder that
        /// cannot be deleted does not fail the test.
        /// </summary>
        public void Dispose()
        {
            server?.Dispose();
            try { daemon.Kill(entireProcessTree: true); daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
            daemon.Dispose();
            try { Directory.Delete(socketFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public class ReminderDeliveryTests : IDisposable
    {
        /// <summary>
        /// xUnit makes a new instance for each test case, so each gets a folder of its own and no
        /// schedule or log is carried from one to another.
        /// </summary>
        readonly string folder = Path.Combine(Path.GetTempPath(), "tessaloom-deliver-" + Guid.NewGuid().ToString("N"));
        static readonly DateTime Now = new DateTime(2018, 3, 12, 19, 30, 0, DateTimeKind.Utc);

        public ReminderDeliveryTests() => Directory.CreateDirectory(folder);

        public void Dispose()
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }

        /// <summary>Plans reminders as the game does: at these offsets (minutes) from <see cref="Now"/>.</summary>
        void Plan(params (int id, int minutes, string title)[] reminders)
        {
            // The clock stands at Now (19:30), so an offset of -60 plans a reminder for 18:30,
            // already due, and one of 60 plans it for 20:30.
            var service = new LocalNotificationService(folder, new Logger { WriteToConsole = false }, new ManualClock(Now));
            using (service.Batch())
                foreach (var r in reminders)
                    service.SendNotification(new LocalNotification { id = r.id, delay = TimeSpan.FromMinutes(r.minutes), title = r.title, message = "text of " + r.title, largeIcon = "app_icon" });
        }

        /// <summary>Runs a reminders command as the program does: on a thread of its own, without the test's synchronisation context.</summary>
        sealed class Runner
        {
            readonly ReminderCommand command;
            public Runner(ReminderCommand c) { command = c; }
            public int Run(string action)
            {
                var task = Task.Run(() => command.Run(action));
                // A command that hangs fails the test after 30 seconds instead of stalling the
                // whole run; after this check Result no longer blocks.
                Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "reminders " + action + " did not finish");
                return task.Result;
            }
        }

        /// <summary>
        /// Each call makes a fresh command, so two runs share only what lies in the folder and on
        /// the bus, as two starts of the program would.
        /// </summary>
        Runner Command(string bus, StringWriter output, StringWriter errors) =>
            new Runner(new ReminderCommand(folder, output, errors) { BusAddress = bus, UtcNow = () => Now });

        [Fact]
        public void DeliverShowsExactlyTheDueRemindersOnceWithTheirTexts()
        {
            using var bus = new PrivateBus();
            // Reminders 12 and 13 are due; 15 lies an hour ahead and 25 almost 14 days (20000
            // minutes).
            Plan((12, -60, "Daily Relaxing!"), (13, -1, "Hey Guy!"), (15, 60, "Where are you?"), (25, 20000, "Just guessing!"));
            var output = new StringWriter();
            var errors = new StringWriter();
            Assert.Equal(0, Command(bus.Address, output, errors).Run("deliver"));
            // The second run finds only the two future reminders, so it shows nothing more and
            // writes the "No reminder is due." checked below.
            Assert.Equal(0, Command(bus.Address, output, errors).Run("deliver"));
            var shown = bus.Shown.ToList();
            Assert.Equal(new[] { "Daily Relaxing!", "Hey Guy!" }, shown.Select(s => s.summary));
            Assert.Equal(new[] { "text of Daily Relaxing!", "text of Hey Guy!" }, shown.Select(s => s.body));
            Assert.All(shown, s => Assert.Equal("Tessaloom", s.app));
            Assert.All(shown, s => Assert.True(s.hasImage && s.imageWidth == 256, "the painted app icon goes along"));
            // what is left is what lies ahead
            var left = LocalNotificationService.Read(Path.Combine(folder, LocalNotificationService.FileName), null, out _);
            Assert.Equal(new[] { 15, 25 }, left.Select(r => r.id));
            Assert.Contains("No reminder is due.", output.ToString());
            Assert.Equal("", errors.ToString());
        }

        [Fact]
        public void WithoutASessionBusDeliverSaysSoTakesNothingAndFails()
        {
            Plan((12, -60, "Daily Relaxing!"));
            var output = new StringWriter();
            var errors = new StringWriter();
            // The folder exists but no socket does, so the connection itself fails.
            var missing = "unix:path=" + Path.Combine(folder, "no-bus-here");
            Assert.Equal(ReminderCommand.NoSessionBus, Command(missing, output, errors).Run("deliver"));
            Assert.Contains("no session bus", errors.ToString());
            // The reminder is still planned, so a later run with a bus can show it.
            Assert.Single(LocalNotificationService.Read(Path.Combine(folder, LocalNotificationService.FileName), null, out _));
        }

        [Fact]
        public void ABusWithoutANotificationServiceLosesNoReminderTwice()
        {
            // The bus answers here, so the command gets past connecting and fails only at the
            // notification, after the reminder has left the schedule.
            using var bus = new PrivateBus(withServer: false);
            Plan((12, -60, "Daily Relaxing!"), (15, 60, "Where are you?"));
            var errors = new StringWriter();
            Assert.Equal(ReminderCommand.Failed, Command(bus.Address, new StringWriter(), errors).Run("deliver"));
            Assert.Contains("refused reminder 12", errors.ToString());
            // taken off before it was shown: at most once, never twice
            var left = LocalNotificationService.Read(Path.Combine(folder, LocalNotificationService.FileName), null, out _);
            Assert.Equal(new[] { 15 }, left.Select(r => r.id));
        }

        [Fact]
        public void ADamagedScheduleIsSetAsideAndNothingShown()
        {
            // A working notification server is there, so an empty Shown means that nothing was
            // sent, not that nobody listened.
            using var bus = new PrivateBus();
            File.WriteAllText(Path.Combine(folder, LocalNotificationService.FileName), "\u0000garbage");
            // Damage is no failure for deliver: it returns 0, and the file is kept under a new
            // name.
            Assert.Equal(0, Command(bus.Address, new StringWriter(), new StringWriter()).Run("deliver"));
            Assert.Empty(bus.Shown);
            Assert.Single(Directory.GetFiles(folder, LocalNotificationService.FileName + ".damaged-*"));
        }

        [Fact]
        public void InstallWritesTheUnitsAndStartsTheTimerAndUninstallTakesThemAway()
        {
            var units = Path.Combine(folder, "units");
            var calls = new List<string>();
            var output = new StringWriter();
            // The units go to a folder of the test's own and systemctl is replaced by a recorder,
            // so the user's real systemd is not touched. The space in "my data" makes the quoting
            // of the path matter.
            var command = new ReminderCommand(Path.Combine(folder, "my data"), output, new StringWriter())
            {
                UnitFolder = units,
                Systemctl = args => { calls.Add(string.Join(" ", args)); return 0; },
                SelfCommand = new[] { "/opt/tessaloom/tessaloom" },
                Verify = _ => null,
            };
            Assert.Equal(0, command.Run("install"));
            var service = File.ReadAllText(Path.Combine(units, "tessaloom-reminders.service"));
            Assert.Contains("ExecStart=\"/opt/tessaloom/tessaloom\" reminders deliver --data-dir \"" + Path.Combine(folder, "my data") + "\"", service);
            // a calendar timer remembered on disk: a run missed while the machine was off or asleep comes after the boot or resume
            var timer = File.ReadAllText(Path.Combine(units, "tessaloom-reminders.timer"));
            Assert.Contains("OnCalendar=*:0/15", timer);
            Assert.Contains("Persistent=true", timer);
            Assert.DoesNotContain("OnUnitActiveSec", timer);
            // The order counts: systemd has to reload before it knows the new timer, while
            // uninstall stops the timer first and reloads afterwards.
            Assert.Equal(new[] { "--user daemon-reload", "--user enable --now tessaloom-reminders.timer" }, calls);
            Assert.Contains("Wrote " + Path.Combine(units, "tessaloom-reminders.service"), output.ToString());
            calls.Clear();
            Assert.Equal(0, command.Run("uninstall"));
            Assert.Empty(Directory.GetFiles(units));
            Assert.Equal(new[] { "--user disable --now tessaloom-reminders.timer", "--user daemon-reload" }, calls);
        }

        [Fact]
        public void WithFoldersByKindTheTimersServiceFindsThemThroughTheXdgVariables()
        {
            // Each folder ends in the program's own name, and the variable gets the parent:
            // ".../my data/tessaloom" gives XDG_DATA_HOME=".../my data". The command line then
            // ends right after "deliver", with no --data-dir.
            var folders = new GameFolders("/home/ada/my data/tessaloom", "/home/ada/.cache/tessaloom", "/home/ada/.local/state/tessaloom");
            var service = new ReminderCommand(folders, new StringWriter(), new StringWriter()) { SelfCommand = new[] { "/opt/tessaloom/tessaloom" } }.ServiceText();
            Assert.Contains("Environment=\"XDG_DATA_HOME=/home/ada/my data\" \"XDG_STATE_HOME=/home/ada/.local/state\"\n", service);
            Assert.Contains("ExecStart=\"/opt/tessaloom/tessaloom\" reminders deliver\n", service);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void TheUnitsPassSystemdsOwnCheck(bool oneFolder)
        {
            var units = Path.Combine(folder, "verified");
            var folders = oneFolder ? GameFolders.InOne(Path.Combine(folder, "data"))
                : new GameFolders(Path.Combine(folder, "share", "tessaloom"), Path.Combine(folder, "cache", "tessaloom"), Path.Combine(folder, "state", "tessaloom"));
            var output = new StringWriter();
            var calls = new List<string>();
            // Verify is not set here, unlike in the install test, so install runs its default
            // check and its message can be looked for in the output.
            var command = new ReminderCommand(folders, output, new StringWriter())
            {
                UnitFolder = units,
                Systemctl = args => { calls.Add(string.Join(" ", args)); return 0; },
                // an executable that exists, as systemd-analyze looks for it
                SelfCommand = new[] { Environment.ProcessPath },
            };
            Assert.Equal(0, command.Run("install"));
            var verdict = ReminderCommand.VerifyUnits(new[] { Path.Combine(units, "tessaloom-reminders.timer"), Path.Combine(units, "tessaloom-reminders.service") });
            if (verdict == null) return; // systemd-analyze is not installed here
            Assert.True(verdict.Value.ok, verdict.Value.report);
            Assert.Contains("systemd-analyze verify: no problems", output.ToString());

            // a unit systemd refuses is found so, and then the timer is not started
            var broken = Path.Combine(units, "broken-tessaloom-reminders.timer");
            File.WriteAllText(broken, "[Timer]\nOnCalendar=every blue moon\n");
            var refused = ReminderCommand.VerifyUnits(new[] { broken });
            Assert.False(refused.Value.ok);
            // Emptied so that the last assertion speaks only of the refused install.
            calls.Clear();
            var errors = new StringWriter();
            // Takes over the recorder of the command before it, so a systemctl call would still
            // land in calls; Verify hands back the refusal just obtained.
            command = new ReminderCommand(folders, new StringWriter(), errors) { UnitFolder = units, Systemctl = command.Systemctl, Verify = _ => refused };
            Assert.Equal(ReminderCommand.Failed, command.Run("install"));
            Assert.Contains("systemd-analyze verify reports", errors.ToString());
            Assert.Empty(calls);
        }

        [Fact]
        public void ListShowsThePlanInLocalTimeAndDeliverAtShowsWhatIsDueThenAndKeepsItsLog()
        {
            using var bus = new PrivateBus();
            Plan((11, 60 * 24, "Daily Relaxing!"), (12, 60 * 48, "Hey Guy!"));
            var output = new StringWriter();
            var errors = new StringWriter();
            var list = new ReminderCommand(folder, output, errors);
            Assert.Equal(0, list.Run("list"));
            // Uses the command's own formatter, so the expected lines hold in whatever time zone
            // the test runs.
            string Local(int minutes) => ReminderCommand.LocalText(Now.AddMinutes(minutes));
            Assert.Equal(new[] { Local(60 * 24) + "  Daily Relaxing!  text of Daily Relaxing!", Local(60 * 48) + "  Hey Guy!  text of Hey Guy!" },
                output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
            Assert.Equal("", errors.ToString());

            // a day and a minute later, as the local clock would read
            var at = TimeZoneInfo.ConvertTimeFromUtc(Now.AddDays(1).AddMinutes(1), TimeZoneInfo.Local);
            // Rebuilt from its parts, the time loses its Kind and seconds and is a bare local time
            // to the minute. It lies one minute past reminder 11 and almost a day before reminder
            // 12.
            at = new DateTime(at.Year, at.Month, at.Day, at.Hour, at.Minute, 0);
            for (int run = 0; run < 2; run++)
            {
                // UtcNow stays at Now, when neither reminder is due, so only At can make reminder
                // 11 due. The second round must show nothing again and still add to the log.
                var deliver = new ReminderCommand(folder, new StringWriter(), errors) { BusAddress = bus.Address, UtcNow = () => Now, At = at };
                Assert.True(Task.Run(() => deliver.Run("deliver")).Wait(TimeSpan.FromSeconds(30)));
            }
            var shown = Assert.Single(bus.Shown);
            Assert.Equal(("Daily Relaxing!", "text of Daily Relaxing!"), (shown.summary, shown.body));
            Assert.Equal(new[] { 12 }, LocalNotificationService.Read(Path.Combine(folder, LocalNotificationService.FileName), null, out _).Select(r => r.id));
            // the delivery's log keeps both runs
            var log = File.ReadAllText(Path.Combine(folder, ReminderCommand.LogFileName));
            Assert.Equal(2, log.Split('\n').Count(l => l.Contains("(--at)")));
            Assert.Contains("shown 11 \"Daily Relaxing!\"", log);
            Assert.False(File.Exists(Path.Combine(folder, ReminderCommand.LogFileName + ".1")));
        }

        [Fact]
        public void ListChangesNothingAndSaysWhenNothingIsPlannedOrTheFileIsDamaged()
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            Assert.Equal(0, new ReminderCommand(folder, output, errors).Run("list"));
            Assert.Contains("No reminders are planned", output.ToString());
            File.WriteAllText(Path.Combine(folder, LocalNotificationService.FileName), "{\"reminders\":[{");
            Assert.Equal(ReminderCommand.Failed, new ReminderCommand(folder, output, errors).Run("list"));
            Assert.Contains("is damaged", errors.ToString());
            // Unlike deliver, list leaves the damaged file under its own name: it is still the
            // only file in the folder.
            Assert.Equal(new[] { LocalNotificationService.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));
        }

        /// <summary>
        /// The whole word is wrapped in quotes, an inner quote gets a backslash, and % and $ are
        /// doubled because systemd would otherwise expand them: 100% becomes "100%%".
        /// </summary>
        [Theory]
        [InlineData("plain", "\"plain\"")]
        [InlineData("with space", "\"with space\"")]
        [InlineData("a\"b", "\"a\\\"b\"")]
        [InlineData("100%", "\"100%%\"")]
        [InlineData("$HOME", "\"$$HOME\"")]
        public void PathsInTheServiceAreQuotedForSystemd(string word, string quoted) => Assert.Equal(quoted, ReminderCommand.Quote(word));
    }
}
