using Tessaloom.Desktop;
using Xunit;

namespace Tessaloom.Tests.Desktop
{
    public class CommandLineTests
    {
        [Fact]
        public void DefaultsAreAPortraitWindowWithTheEmbeddedBackend()
        {
            var c = CommandLine.Parse(new string[0]);
            Assert.Null(c.Error);
            Assert.Equal((540, 960), (c.Width, c.Height));
            Assert.Null(c.DataDir);
            Assert.Null(c.BackendUrl);
            Assert.False(c.Offline);
            Assert.Equal(-1, c.Frames);
        }

        [Theory]
        [InlineData(new[] { "--window", "720x1280" }, 720, 1280, null)]
        [InlineData(new[] { "--window", "720X1280" }, 720, 1280, null)]
        [InlineData(new[] { "--window", "10x10" }, 540, 960, "--window")]
        [InlineData(new[] { "--window", "wide" }, 540, 960, "--window")]
        [InlineData(new[] { "--window" }, 540, 960, "needs a value")]
        [InlineData(new[] { "--frames", "0" }, 540, 960, "--frames")]
        [InlineData(new[] { "--frames", "-4" }, 540, 960, "--frames")]
        [InlineData(new[] { "--backend", "ftp://x" }, 540, 960, "--backend")]
        [InlineData(new[] { "--backend", "http://127.0.0.1:5080", "--offline" }, 540, 960, "cannot be used together")]
        [InlineData(new[] { "--colour", "red" }, 540, 960, "unknown option")]
        [InlineData(new[] { "--data-dir", " " }, 540, 960, "--data-dir")]
        [InlineData(new[] { "--data-dir", "--mute" }, 540, 960, "--data-dir needs a value")]
        [InlineData(new[] { "--bd", "game.db" }, 540, 960, "unknown option '--bd'")]
        [InlineData(new[] { "--screenshot" }, 540, 960, "--screenshot needs a value")]
        [InlineData(new[] { "--mute", "extra" }, 540, 960, "unknown option 'extra'")]
        public void OptionsAreCheckedWithAClearError(string[] args, int w, int h, string error)
        {
            var c = CommandLine.Parse(args);
            Assert.Equal((w, h), (c.Width, c.Height));
            if (error == null) Assert.Null(c.Error);
            else Assert.Contains(error, c.Error);
        }

        [Fact]
        public void AScreenshotWithoutAFrameCountWaitsTwoSeconds()
        {
            var c = CommandLine.Parse(new[] { "--screenshot", "out.png" });
            Assert.Equal("out.png", c.ScreenshotPath);
            Assert.Equal(120, c.Frames);
            var d = CommandLine.Parse(new[] { "--frames", "300", "--screenshot", "s.png", "--data-dir", "/tmp/x", "--backend", "https://example.test:8443/" });
            Assert.Null(d.Error);
            Assert.Equal(300, d.Frames);
            Assert.Equal("/tmp/x", d.DataDir);
            Assert.Equal("https://example.test:8443/", d.BackendUrl);
        }

        [Fact]
        public void HelpNamesEveryOptionAndTheDefaultDataFolder()
        {
            Assert.True(CommandLine.Parse(new[] { "--help" }).Help);
            foreach (var o in new[] { "--help", "--version", "--data-dir", "--window", "--screenshot", "--frames", "--backend", "--offline", "--mute", "--debug-keys" })
                Assert.Contains(o, CommandLine.Usage);
            Assert.Contains("/home/ada/.local/share/tessaloom", CommandLine.UsageFor("/home/ada/.local/share/tessaloom"));
            Assert.Contains(Loom.DataFolder.Default(), CommandLine.Usage);
        }

        [Fact]
        public void VersionAndDeveloperKeysAreOptions()
        {
            Assert.True(CommandLine.Parse(new[] { "--version" }).ShowVersion);
            Assert.Matches(@"^\d+\.\d+\.\d+$", CommandLine.Version);
            Assert.False(CommandLine.Parse(new string[0]).DebugKeys);
            Assert.True(CommandLine.Parse(new[] { "--debug-keys" }).DebugKeys);
        }
    
        [Theory]
        [InlineData(new[] { "reminders", "deliver" }, "deliver", null, null)]
        [InlineData(new[] { "reminders", "install", "--data-dir", "/tmp/x" }, "install", "/tmp/x", null)]
        [InlineData(new[] { "reminders", "uninstall" }, "uninstall", null, null)]
        [InlineData(new[] { "reminders" }, "", null, "needs a command")]
        [InlineData(new[] { "reminders", "--data-dir", "/tmp/x" }, "--data-dir", null, "needs a command")]
        [InlineData(new[] { "reminders", "send" }, "send", null, "unknown reminders command")]
        [InlineData(new[] { "reminders", "deliver", "--mute" }, "deliver", null, "takes only --data-dir")]
        [InlineData(new[] { "reminders", "deliver", "--data-dir" }, "deliver", null, "needs a value")]
        public void RemindersAreASubCommandThatTakesOnlyTheDataFolder(string[] args, string action, string dataDir, string error)
        {
            var c = CommandLine.Parse(args);
            Assert.Equal(action, c.Reminders);
            Assert.Equal(dataDir, c.DataDir);
            if (error == null) Assert.Null(c.Error);
            else Assert.Contains(error, c.Error);
        }
}
}
