/*
 * Checks that the game can add itself to a Linux desktop's menu and take itself out again.
 * DesktopEntry works below a home folder given to it, here a fresh temporary one, writes its
 * messages to two writers and answers with an exit code. The tests compare the files on disk, the
 * messages and the code, and Dispose removes the folder after each test.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Loom;
using Tessaloom.Desktop;
using Xunit;

namespace Tessaloom.Tests.Desktop
{
    public class DesktopEntryTests : IDisposable
    {
        /// <summary>
        /// Only a name at this point: nothing creates the folder, so Install has to make it and the
        /// folders below. xUnit builds a new object for each test, so the folder and both writers
        /// are never shared between tests.
        /// </summary>
        readonly string home = Path.Combine(Path.GetTempPath(), "tessaloom-entry-" + Guid.NewGuid().ToString("N"));
        readonly StringWriter output = new StringWriter(), errors = new StringWriter();

        public void Dispose()
        {
            // The test of the Exec line writes nothing, and deleting a folder that does not exist
            // would throw.
            if (Directory.Exists(home)) Directory.Delete(home, true);
        }

        /// <summary>
        /// Builds the same picture at each call, a plain opaque red one of four bytes per pixel, so
        /// that a test can encode it a second time and compare the result with the installed file
        /// byte for byte.
        /// </summary>
        static PixelImage Icon()
        {
            var icon = new PixelImage(16, 16);
            for (int i = 0; i < icon.Rgba.Length; i += 4) { icon.Rgba[i] = 200; icon.Rgba[i + 3] = 255; }
            return icon;
        }

        [Theory]
        [InlineData(new[] { "/opt/tessaloom/tessaloom" }, "/opt/tessaloom/tessaloom")]
        // a folder with a space, a dollar and a percent: quoted, escaped, and the backslash escaped again
        [InlineData(new[] { "/home/ada/My Games/te$t/tessaloom" }, "\"/home/ada/My Games/te\\\\$t/tessaloom\"")]
        [InlineData(new[] { "/usr/bin/dotnet", "/home/ada/100%/tessaloom.dll" }, "/usr/bin/dotnet /home/ada/100%%/tessaloom.dll")]
        public void TheExecLineStartsThisGameWhereverItLies(string[] command, string exec)
        {
            // In the second row the dollar is escaped for the quoted argument, and that backslash
            // is doubled for the entry file, so the file holds two backslashes before it. A lone
            // percent sign would start a field code such as %f, so it is doubled; it needs no
            // quotes.
            Assert.Equal(exec, DesktopEntry.ExecValue(command));
        }

        [Fact]
        public void InstallWritesAValidEntryAndTheIconAndUninstallRemovesThem()
        {
            var entry = new DesktopEntry(home, output, errors);
            var command = new List<string> { "/home/ada/My Games/tessaloom" };
            Assert.Equal(0, entry.Install(command, Icon()));
            Assert.Equal(Path.Combine(home, "applications", "tessaloom.desktop"), entry.EntryPath);
            string text = File.ReadAllText(entry.EntryPath);
            Assert.StartsWith("[Desktop Entry]\n", text);
            // The line breaks on both sides make this match a whole line, so a longer value or a
            // key that merely ends in "Exec" would not pass.
            Assert.Contains("\nExec=\"/home/ada/My Games/tessaloom\"\n", text);
            Assert.Contains("\nIcon=tessaloom\n", text);
            Assert.Contains("\nStartupWMClass=Tessaloom\n", text); // the window's class: the desktop ties the window to the entry
            // a desktop entry and its icon are read by the desktop, as any user: 0644
            var everyoneReads = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
            Assert.Equal(everyoneReads, File.GetUnixFileMode(entry.EntryPath));
            Assert.Equal(Path.Combine(home, "icons", "hicolor", "256x256", "apps", "tessaloom.png"), entry.IconPath);
            Assert.Equal(PngEncoder.Encode(Icon()), File.ReadAllBytes(entry.IconPath));
            Assert.Equal(everyoneReads, File.GetUnixFileMode(entry.IconPath));
            // checked by the freedesktop tool where it is installed
            var verdict = DesktopEntry.Validate(entry.EntryPath);
            // A null verdict means the tool gave none, and the check is then left out; otherwise
            // its report becomes the failure message.
            if (verdict != null) Assert.True(verdict.Value.ok, verdict.Value.report);
            Assert.Equal("", errors.ToString());

            Assert.Equal(0, entry.Uninstall());
            Assert.False(File.Exists(entry.EntryPath));
            Assert.False(File.Exists(entry.IconPath));
            // Uninstall names the file it removed. The writer collects the text of all calls, so
            // the message of the second uninstall below is searched for in the same output.
            Assert.Contains("removed " + entry.EntryPath, output.ToString());
            // a second uninstall finds nothing and says so
            Assert.Equal(0, entry.Uninstall());
            Assert.Contains("no desktop entry of Tessaloom was installed", output.ToString());
        }

        [Fact]
        public void AnEntryThatCannotBeWrittenIsAClearError()
        {
            // a file where the applications folder should be
            Directory.CreateDirectory(home);
            // A plain file in the way blocks the folder for any user, even root, which taking away
            // write permission would not do.
            File.WriteAllText(Path.Combine(home, "applications"), "not a folder");
            var entry = new DesktopEntry(home, output, errors);
            // The failure comes back as exit code 1 with a message in the error writer, and no
            // exception reaches the caller.
            Assert.Equal(1, entry.Install(new[] { "/opt/tessaloom/tessaloom" }, Icon()));
            Assert.Contains("could not write the desktop entry", errors.ToString());
        }
    }
}
