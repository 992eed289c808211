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
            var blocker = Path.Combine(Path.GetTempPath(), "tessaloom-blocker-" + Guid.NewGuid().ToString("N"));
            File.WriteAllText(blocker, "a file, not a folder");
            try
            {
                var used = DataFolder.Prepare(Path.Combine(blocker, "data"), out var problem);
                Assert.NotNull(problem);
                Assert.Contains("cannot be written", problem);
                Assert.StartsWith(Path.GetTempPath(), used);
                Assert.True(Directory.Exists(used));
            }
            finally { File.Delete(blocker); }
        }

        [Fact]
        public void AWritableFolderIsUsedAsItIs()
        {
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
        public void TheDeviceIdIsMadeOnceAndKeptAndABrokenOneIsReplaced()
        {
            var dir = Path.Combine(Path.GetTempPath(), "tessaloom-id-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                var log = new Logger { WriteToConsole = false };
                var a = DeviceId.LoadOrCreate(dir, log);
                Assert.Equal(a, DeviceId.LoadOrCreate(dir, log));
                File.WriteAllText(Path.Combine(dir, DeviceId.FileName), "../../etc/passwd\n");
                var b = DeviceId.LoadOrCreate(dir, log);
                Assert.NotEqual(a, b);
                Assert.Matches("^[0-9a-f]{32}$", b);
                Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("does not hold a valid identifier"));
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
            Assert.Equal(opened, sys.OpenUrl(url));
            Assert.Equal(opened ? 1 : 0, sys.Opened.Count);
        }
    }
}
