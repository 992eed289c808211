/*
 * Turns the command line into one action and the process's exit code: the checks run in order and
 * each one returns, so the first that applies wins and the desktop app runs only when none does.
 */
using System;

namespace Tessaloom.Desktop
{
    public static class Program
    {
        public static int Main(string[] args)
        {
            var options = CommandLine.Parse(args);
            if (options.Help)
            {
                Console.WriteLine(CommandLine.Usage);
                return 0;
            }
            if (options.ShowVersion)
            {
                Console.WriteLine("tessaloom " + CommandLine.Version);
                return 0;
            }
            // Tested after help and version, so those still exit with 0 when an error is set too;
            // 2 keeps a rejected command line distinct from the 1 of a failed atlas write.
            if (options.Error != null)
            {
                Console.Error.WriteLine("tessaloom: " + options.Error);
                return 2;
            }
            if (options.DesktopEntry != null)
            {
                var entry = new DesktopEntry(DesktopEntry.DefaultDataHome(), Console.Out, Console.Error);
                // Any value but "install" uninstalls, so a third action needs its own test here.
                return options.DesktopEntry == "install"
                    ? entry.Install(DesktopEntry.CurrentCommand(), Tessaloom.Game.Content.Art.ArtBook.PaintAppIcon())
                    : entry.Uninstall();
            }
            if (options.PaintAtlas != null)
            {
                if (Tessaloom.Game.Content.GameContent.PaintAtlasFile(options.PaintAtlas, out string problem)) return 0;
                Console.Error.WriteLine("tessaloom: the atlas " + options.PaintAtlas + " could not be written (" + problem + ")");
                return 1;
            }
            if (options.Reminders != null)
                return new Reminders.ReminderCommand(Loom.GameFolders.Choose(options.DataDir), Console.Out, Console.Error) { At = options.DeliverAt }.Run(options.Reminders);
            return new DesktopApp(options).Run();
        }
    }
}
