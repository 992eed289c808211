/*
 * Checks how a data folder is prepared, how the device identifier kept in it is made and replaced,
 * which file modes the folder and its logs get, and which addresses may be opened. The folder
 * tests work on the real file system, each under a GUID-named path in the temp folder that its
 * finally block removes, so they do not depend on one another's order. The mode checks run only
 * off Windows, since Unix file modes do not exist there.
 */
using System;
using System.IO;
using Loom;
using Xunit;

namespace Tessaloom.Tests.Platform
{
    public class DataFolderTests
    {
        [Fact]
        public void AFolderThatCannotBeWrittenFallsBackToATemporaryOneAndSaysWhy()
        {
            // A regular file stands where a parent folder is needed, so creating "data" below it
            // fails for any user, root included; a read-only folder would not stop root.
            var blocker = Path.Combine(Path.GetTempPath(), "tessaloom-blocker-" + Guid.NewGuid().ToString("N"));
            File.WriteAllText(blocker, "a file, not a folder");
            string used = null;
            bool madeHere = false;
            try
            {
                // Must be asked before Prepare runs, because Prepare may create this per-user
                // folder. If it was already there, the cleanup below leaves it alone.
                madeHere = !Directory.Exists(Path.Combine(Path.GetTempPath(), DataFolder.AppFolderName + "-" + Environment.UserName));
                used = DataFolder.Prepare(Path.Combine(blocker, "data"), out var problem);
                Assert.NotNull(problem);
                Assert.Contains("cannot be written", problem);
                Assert.StartsWith(Path.GetTempPath(), used);
                Assert.True(Directory.Exists(used));
            }
            finally
            {
                File.Delete(blocker);
                // the fallback is the user's own folder: removed only when this test made it and left it empty
                if (madeHere && used != null) try { Directory.Delete(used); } catch (IOException) { }
            }
        }

        [Fact]
        public void AWritableFolderIsUsedAsItIs()
        {
            // The folder is not created here: Prepare has to make it, or GetFiles below would
            // throw.
            var dir = Path.Combine(Path.GetTempPath(), "tessaloom-ok-" + Guid.NewGuid().ToString("N"));
            try
            {
                Assert.Equal(Path.GetFullPath(dir), DataFolder.Prepare(dir, out var problem));
                Assert.Null(problem);
                Assert.Empty(Directory.GetFiles(dir)); // the probe file is gone
            }
            finally { Directory.Delete(dir, true); }
        }

        [Fact]
        public void TheDeviceIdIsMadeOnceAndKeptPrivateAndABrokenOneIsSetAsideBeforeItIsReplaced()
        {
            var dir = Path.Combine(Path.GetTempPath(), "tessaloom-id-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                var log = new Logger { WriteToConsole = false };
                var path = Path.Combine(dir, DeviceId.FileName);
                var a = DeviceId.LoadOrCreate(dir, log);
                // The second call must read back what the first one stored; a fresh identifier
                // would differ.
                Assert.Equal(a, DeviceId.LoadOrCreate(dir, log));
                if (!OperatingSystem.IsWindows())
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
                // Replaces the identifier with text that is not 32 lowercase hex digits, so the
                // next call has to reject it. No preference store is passed, so there is no second
                // copy to recover from and a new identifier is expected.
                File.WriteAllText(path, "../../etc/passwd\n");
                var b = DeviceId.LoadOrCreate(dir, log);
                Assert.NotEqual(a, b);
                Assert.Matches("^[0-9a-f]{32}$", b);
                // Exactly one file set aside, still holding the rejected text, shows that the
                // damaged content was moved or copied before the new identifier took its place.
                var aside = Assert.Single(Directory.GetFiles(dir, DeviceId.FileName + ".damaged-*"));
                Assert.Equal("../../etc/passwd\n", File.ReadAllText(aside));
                Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("does not hold a valid identifier") && m.Contains(aside));
                Assert.Equal(b, DeviceId.LoadOrCreate(dir, log));
            }
            finally { Directory.Delete(dir, true); }
        }

        [Fact]
        public void ANewDataFolderAndItsLogAreTheOwnersOnly()
        {
            if (OperatingSystem.IsWindows()) return;
            var dir = Path.Combine(Path.GetTempPath(), "tessaloom-mode-" + Guid.NewGuid().ToString("N"));
            try
            {
                DataFolder.Prepare(dir, out _);
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
                // Two logs are opened in turn on one path: the second start moves the first file
                // to "tessaloom.log.1", so the modes of both a new and a rotated file can be
                // checked.
                using (var log = new Logger(Path.Combine(dir, "tessaloom.log")) { WriteToConsole = false }) log.Info("one");
                using (var log = new Logger(Path.Combine(dir, "tessaloom.log")) { WriteToConsole = false }) log.Info("two");
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "tessaloom.log")));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "tessaloom.log.1")));
            }
            finally { Directory.Delete(dir, true); }
        }

        [Theory]
        [InlineData("https://example.test/page", true)]
        [InlineData("http://127.0.0.1:8080/x?y=1", true)]
        [InlineData("file:///etc/passwd", false)]
        [InlineData("javascript:alert(1)", false)]
        [InlineData("https://example.test/a b", false)]
        [InlineData("--help", false)]
        [InlineData("", false)]
        public void OnlyHttpAddressesAreOpened(string url, bool opened)
        {
            var sys = new RecordingSystemServices();
            // The return value and the recorded list must agree: an accepted address returns true
            // and is recorded once, a refused one returns false and leaves the list empty. An http
            // or https scheme alone is not enough, as the row with a space in its path shows.
            Assert.Equal(opened, sys.OpenUrl(url));
            Assert.Equal(opened ? 1 : 0, sys.Opened.Count);
        }
    }
}
