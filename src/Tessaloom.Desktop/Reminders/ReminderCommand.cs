using System;
using System.Collections.Generic;
using System.Diagnostics;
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

        readonly string dataFolder;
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

        public ReminderCommand(string dataFolder, TextWriter output, TextWriter errors)
        {
            this.dataFolder = Path.GetFullPath(dataFolder);
            this.output = output;
            this.errors = errors;
        }

        public int Run(string action) => action switch
        {
            "deliver" => Deliver(),
            "install" => Install(),
            "uninstall" => Uninstall(),
            _ => Unknown(action),
        };

        int Unknown(string action)
        {
            errors.WriteLine("tessaloom: unknown reminders command '" + action + "' (deliver, install or uninstall)");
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
            using var log = new Logger(Directory.Exists(dataFolder) ? Path.Combine(dataFolder, "reminders.log") : null) { WriteToConsole = false };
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
                try { due = LocalNotificationService.TakeDue(dataFolder, UtcNow(), log); }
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
            exec.Append("reminders deliver --data-dir ").Append(Quote(dataFolder));
            return "[Unit]\n"
                + "Description=Tessaloom: show the reminders that are due\n\n"
                + "[Service]\n"
                + "Type=oneshot\n"
                + "ExecStart=" + exec + "\n";
        }

        public static string TimerText() =>
            "[Unit]\n"
            + "Description=Tessaloom: look for due reminders every 15 minutes\n\n"
            + "[Timer]\n"
            + "OnBootSec=2min\n"
            + "OnUnitActiveSec=15min\n"
            + "Persistent=true\n\n"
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
            output.WriteLine("The timer runs `reminders deliver` every 15 minutes while you are logged in; it shows the reminders the game");
            output.WriteLine("planned once they are due, each once, through the desktop's notification service. `tessaloom reminders uninstall` removes it.");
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
