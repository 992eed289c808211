using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text;
using Loom;
using Tessaloom.Game.Content.Art;
using Tessaloom.Platform.Services;

namespace Tessaloom.Desktop.Reminders
{
    /// <summary>
    /// `tessaloom reminders deliver | install | uninstall`: shows the reminders that are due while the game is
    /// closed, and adds or removes the systemd user timer that runs the delivery.
    /// </summary>
    public sealed class ReminderCommand
    {
        public const string UnitName = "tessaloom-reminders";
        public const int NoSessionBus = 3;
        public const int Failed = 1;

        /// <summary>The delivery's own log, kept across runs in the state folder.</summary>
        public const string LogFileName = "reminders.log";

        readonly string dataFolder;
        readonly string stateFolder;
        readonly bool oneFolder;
        readonly TextWriter output, errors;
        /// <summary>The session bus address to use; the environment's when null.</summary>
        public string BusAddress;
        /// <summary>Where the user's systemd units go; $XDG_CONFIG_HOME/systemd/user (or ~/.config/systemd/user) when null.</summary>
        public string UnitFolder;
        /// <summary>Runs systemctl with an argument list and returns its exit code (replaced in tests).</summary>
        public Func<IReadOnlyList<string>, int> Systemctl = RunSystemctl;
        /// <summary>The command line that starts this program, for the timer's service.</summary>
        public IReadOnlyList<string> SelfCommand = CurrentCommand();
        public Func<DateTime> UtcNow = () => DateTime.UtcNow;
        /// <summary>systemd's own check of unit files: its verdict on our units, or null when systemd-analyze is not there (replaced in tests).</summary>
        public Func<IReadOnlyList<string>, (bool ok, string report)?> Verify = VerifyUnits;

        /// <summary>The local wall time to deliver as if it were now (`deliver --at`); the real time when null.</summary>
        public DateTime? At;

        public ReminderCommand(string dataFolder, TextWriter output, TextWriter errors) : this(GameFolders.InOne(dataFolder), output, errors) { }

        public ReminderCommand(GameFolders folders, TextWriter output, TextWriter errors)
        {
            dataFolder = folders.Data;
            stateFolder = folders.State;
            oneFolder = folders.OneFolder;
            this.output = output;
            this.errors = errors;
        }

        public int Run(string action) => action switch
        {
            "list" => List(),
            "deliver" => Deliver(),
            "install" => Install(),
            "uninstall" => Uninstall(),
            _ => Unknown(action),
        };

        int Unknown(string action)
        {
            errors.WriteLine("tessaloom: unknown reminders command '" + action + "' (list, deliver, install or uninstall)");
            return 2;
        }

        // ---- deliver ---------------------------------------------------------------------------

        /// <summary>
        /// Shows every reminder that is due and takes it off the schedule, at most once each: the bus is
        /// reached first (without one nothing is taken), then the due reminders leave the file, then they are
        /// shown. A reminder the notification service refuses is reported, not shown again.
        /// </summary>
        public int Deliver()
        {
            // kept across runs: each run appends (the file moves to "….1" only once it is large)
            using var log = new Logger(Directory.Exists(dataFolder) && Loom.DataFolder.Usable(stateFolder) == null ? Path.Combine(stateFolder, LogFileName) : null, keep: true) { WriteToConsole = false };
            DateTime nowUtc;
            if (At is DateTime at)
            {
                nowUtc = TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(at, DateTimeKind.Unspecified), TimeZoneInfo.Local);
                log.Info("Reminders: delivering as if it were " + at.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " (--at)");
            }
            else nowUtc = UtcNow();
            DesktopNotifier notifier;
            try
            {
                notifier = DesktopNotifier.ConnectAsync(BusAddress, ArtBook.PaintAppIcon()).GetAwaiter().GetResult();
            }
            catch (NoSessionBusException ex)
            {
                errors.WriteLine("tessaloom: no session bus to show reminders on (" + ex.Message + "); nothing was delivered");
                log.Warning("Reminders: no session bus (" + ex.Message + "); nothing delivered");
                return NoSessionBus;
            }
            using (notifier)
            {
                if (!File.Exists(Path.Combine(dataFolder, LocalNotificationService.FileName)))
                {
                    output.WriteLine("No reminders are planned (" + Path.Combine(dataFolder, LocalNotificationService.FileName) + " does not exist).");
                    return 0;
                }
                List<ScheduledReminder> due;
                try { due = LocalNotificationService.TakeDue(dataFolder, nowUtc, log); }
                catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
                {
                    errors.WriteLine("tessaloom: cannot update the reminder schedule: " + ex.Message);
                    log.Error("Reminders: cannot update the schedule: " + ex.Message);
                    return Failed;
                }
                int failed = 0;
                foreach (var r in due)
                {
                    try
                    {
                        uint id = notifier.NotifyAsync(r).GetAwaiter().GetResult();
                        output.WriteLine("Shown reminder " + r.id + " (" + r.dueLocal + "): " + r.title);
                        log.Info("Reminders: shown " + r.id + " \"" + r.title + "\" as notification " + id);
                    }
                    catch (Exception ex)
                    {
                        failed++;
                        errors.WriteLine("tessaloom: the notification service refused reminder " + r.id + ": " + ex.Message);
                        log.Error("Reminders: the notification service refused " + r.id + ": " + ex.Message);
                    }
                }
                if (due.Count == 0) output.WriteLine("No reminder is due.");
                return failed == 0 ? 0 : Failed;
            }
        }

        // ---- list ------------------------------------------------------------------------------------

        /// <summary>The planned reminders, earliest first, one a line: local time, title, text. Changes nothing.</summary>
        public int List()
        {
            var path = Path.Combine(dataFolder, LocalNotificationService.FileName);
            if (!File.Exists(path))
            {
                output.WriteLine("No reminders are planned (" + path + " does not exist).");
                return 0;
            }
            List<ScheduledReminder> planned;
            try
            {
                // read without the lock file, so that listing never writes to the folder; the schedule is replaced
                // by a rename, so a read sees one whole plan
                planned = LocalNotificationService.ReadOnly(path, out string problem);
                if (problem != null)
                {
                    errors.WriteLine("tessaloom: " + path + " " + problem);
                    return Failed;
                }
            }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
            {
                errors.WriteLine("tessaloom: cannot read " + path + ": " + ex.Message);
                return Failed;
            }
            if (planned.Count == 0) output.WriteLine("No reminders are planned.");
            foreach (var r in planned)
            {
                r.TryGetDue(out var due);
                output.WriteLine(LocalText(due) + "  " + r.title + "  " + r.message);
            }
            return 0;
        }

        /// <summary>A UTC instant as this machine's local wall time, to the minute.</summary>
        public static string LocalText(DateTime utc) =>
            TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), TimeZoneInfo.Local).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

        // ---- install / uninstall ------------------------------------------------------------------------

        string Units => UnitFolder ?? DefaultUnitFolder();

        public static string DefaultUnitFolder()
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var config = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(config, "systemd", "user");
        }

        public string ServiceText()
        {
            var exec = new StringBuilder();
            foreach (var part in SelfCommand) exec.Append(Quote(part)).Append(' ');
            exec.Append("reminders deliver");
            // one folder for everything (--data-dir) is passed on as it is; folders by kind are passed as the
            // XDG variables of this shell, which the user's service manager need not have
            string environment = "";
            if (oneFolder) exec.Append(" --data-dir ").Append(Quote(dataFolder));
            else
                environment = "Environment=" + EnvironmentWord("XDG_DATA_HOME=" + Path.GetDirectoryName(dataFolder))
                    + " " + EnvironmentWord("XDG_STATE_HOME=" + Path.GetDirectoryName(stateFolder)) + "\n";
            return "[Unit]\n"
                + "Description=Tessaloom: show the reminders that are due\n\n"
                + "[Service]\n"
                + "Type=oneshot\n"
                + environment
                + "ExecStart=" + exec + "\n";
        }

        /// <summary>
        /// A calendar timer: every quarter of an hour by the clock. Persistent= makes systemd remember the last
        /// run on disk, so a run missed while the machine was off or asleep happens at once after the boot or
        /// the resume (a timer counted from the service's last run may never come after a reboot).
        /// </summary>
        public static string TimerText() =>
            "[Unit]\n"
            + "Description=Tessaloom: look for due reminders every 15 minutes\n\n"
            + "[Timer]\n"
            + "OnCalendar=*:0/15\n"
            + "Persistent=true\n"
            + "AccuracySec=1min\n\n"
            + "[Install]\n"
            + "WantedBy=timers.target\n";

        public int Install()
        {
            string service = Path.Combine(Units, UnitName + ".service"), timer = Path.Combine(Units, UnitName + ".timer");
            try
            {
                Directory.CreateDirectory(Units);
                AtomicFile.WriteText(service, ServiceText());
                AtomicFile.WriteText(timer, TimerText());
            }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
            {
                errors.WriteLine("tessaloom: cannot write the timer's units in " + Units + ": " + ex.Message);
                return Failed;
            }
            output.WriteLine("Wrote " + service + ":\n\n" + ServiceText());
            output.WriteLine("Wrote " + timer + ":\n\n" + TimerText());
            output.WriteLine("The timer runs `reminders deliver` every quarter of an hour while you are logged in, and at once after a start or a");
            output.WriteLine("resume when a run was missed; it shows the reminders the game planned once they are due, each once, through the");
            output.WriteLine("desktop's notification service. `tessaloom reminders uninstall` removes it.");
            var check = Verify(new[] { timer, service });
            if (check == null) output.WriteLine("(systemd-analyze is not installed: the units were not checked)");
            else if (check.Value.ok) output.WriteLine("systemd-analyze verify: no problems");
            else
            {
                errors.WriteLine("tessaloom: systemd-analyze verify reports:\n" + check.Value.report);
                return Failed;
            }
            int reload = Systemctl(new[] { "--user", "daemon-reload" });
            int enable = reload == 0 ? Systemctl(new[] { "--user", "enable", "--now", UnitName + ".timer" }) : reload;
            if (enable != 0)
            {
                errors.WriteLine("tessaloom: systemctl could not start the timer (exit " + enable + "); start it yourself with: systemctl --user enable --now " + UnitName + ".timer");
                return Failed;
            }
            output.WriteLine("Started " + UnitName + ".timer.");
            return 0;
        }

        public int Uninstall()
        {
            int disable = Systemctl(new[] { "--user", "disable", "--now", UnitName + ".timer" });
            bool removed = false;
            foreach (var name in new[] { UnitName + ".timer", UnitName + ".service" })
            {
                var path = Path.Combine(Units, name);
                if (!File.Exists(path)) continue;
                try { File.Delete(path); removed = true; output.WriteLine("Removed " + path); }
                catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
                {
                    errors.WriteLine("tessaloom: cannot remove " + path + ": " + ex.Message);
                    return Failed;
                }
            }
            Systemctl(new[] { "--user", "daemon-reload" });
            if (!removed) output.WriteLine("No reminder timer was installed.");
            else if (disable != 0) output.WriteLine("(systemctl could not stop the timer, exit " + disable + "; it is gone once systemd reloads)");
            return 0;
        }

        /// <summary>systemd's quoting for one assignment of Environment= (no $ expansion there, only % specifiers).</summary>
        public static string EnvironmentWord(string assignment)
        {
            var sb = new StringBuilder("\"");
            foreach (char ch in assignment)
            {
                if (ch == '"' || ch == '\\') sb.Append('\\');
                if (ch == '%') { sb.Append("%%"); continue; }
                sb.Append(ch);
            }
            return sb.Append('"').ToString();
        }

        /// <summary>systemd's quoting for one word of ExecStart.</summary>
        public static string Quote(string word)
        {
            var sb = new StringBuilder("\"");
            foreach (char ch in word)
            {
                if (ch == '"' || ch == '\\') sb.Append('\\');
                if (ch == '%') { sb.Append("%%"); continue; }
                if (ch == '$') { sb.Append("$$"); continue; }
                sb.Append(ch);
            }
            return sb.Append('"').ToString();
        }

        static IReadOnlyList<string> CurrentCommand()
        {
            var process = Environment.ProcessPath ?? "tessaloom";
            // run as `dotnet tessaloom.dll`: the host needs the game's assembly after it
            if (Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
                return new[] { process, Path.Combine(AppContext.BaseDirectory, typeof(ReminderCommand).Assembly.GetName().Name + ".dll") };
            return new[] { process };
        }

        /// <summary>Runs `systemd-analyze verify` on unit files; only remarks that name our units count (the machine's own units may draw others).</summary>
        public static (bool ok, string report)? VerifyUnits(IReadOnlyList<string> paths)
        {
            var psi = new ProcessStartInfo("systemd-analyze") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("verify");
            foreach (var p in paths) psi.ArgumentList.Add(p);
            try
            {
                using var p = Process.Start(psi);
                if (p == null) return null;
                var stdout = p.StandardOutput.ReadToEndAsync();
                string stderr = p.StandardError.ReadToEnd();
                if (!p.WaitForExit(60000)) { try { p.Kill(); } catch (InvalidOperationException) { } return (false, "systemd-analyze did not finish"); }
                string report = (stdout.Result + stderr).Trim();
                var ours = new List<string>();
                foreach (var line in report.Split('\n')) if (line.Contains(UnitName, StringComparison.Ordinal)) ours.Add(line);
                return (p.ExitCode == 0 && ours.Count == 0, report);
            }
            catch (System.ComponentModel.Win32Exception) { return null; }
        }

        static int RunSystemctl(IReadOnlyList<string> args)
        {
            try
            {
                var psi = new ProcessStartInfo("systemctl") { UseShellExecute = false };
                foreach (var a in args) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi);
                if (p == null) return 127;
                p.WaitForExit();
                return p.ExitCode;
            }
            catch (Exception) { return 127; }
        }
    }
}
