/*
 * Checks how the window's last place is written, read back and refused, and what is said when the
 * display cannot be used. The place tests share a temporary folder and a silent logger, whose
 * warnings show whether a refused file was reported. One theory asks the command line whether a
 * start brings its own window. DisplayCheckTests depends on the machine it runs on, so its checks
 * apply only where their conditions hold.
 */
using System;
using System.IO;
using Loom;
using Tessaloom.Desktop;
using Xunit;

namespace Tessaloom.Tests.Desktop
{
    /// <summary>The window's place kept between starts: what a file gives back, and what it refuses.</summary>
    public sealed class WindowPlaceTests : IDisposable
    {
        /// <summary>
        /// Only named here, not created: the tests that write a file by hand create it themselves,
        /// and Dispose accepts that it may not exist.
        /// </summary>
        readonly string folder = Path.Combine(Path.GetTempPath(), "tessaloom-window-" + Guid.NewGuid().ToString("N"));
        readonly Logger log = new Logger { WriteToConsole = false };

        public void Dispose() { try { Directory.Delete(folder, true); } catch (DirectoryNotFoundException) { } }

        [Fact]
        public void APlaceWrittenAtCloseIsTheOneReadAtTheNextStart()
        {
            new WindowPlace(1280, 720, 40, -12, true).Write(folder, log);
            Assert.Equal(new WindowPlace(1280, 720, 40, -12, true), WindowPlace.Read(folder, log));
            Assert.Null(WindowPlace.Read(Path.Combine(folder, "none"), log)); // never written: nothing to restore, nothing said
            Assert.Empty(log.Messages(LogLevel.Warning));
        }

        [Theory]
        [InlineData("{\"width\":100,\"height\":900,\"x\":0,\"y\":0}", "not one the game opens")]      // below the smallest window
        [InlineData("{\"width\":540,\"height\":99999,\"x\":0,\"y\":0}", "not one the game opens")]
        [InlineData("{\"width\":\"540\",\"height\":960,\"x\":0,\"y\":0}", "\"width\" is missing")]
        [InlineData("{\"height\":960,\"x\":0,\"y\":0}", "\"width\" is missing")]
        [InlineData("[540,960]", "not a JSON object")]
        [InlineData("{\"width\":540,", "window.json is not used")]
        public void AFileThatDoesNotHoldAWindowTheGameOpensIsLoggedAndLeftAlone(string text, string said)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, WindowPlace.FileName), text);
            Assert.Null(WindowPlace.Read(folder, log));
            // Single also rules out a second warning for the same file.
            var line = Assert.Single(log.Messages(LogLevel.Warning));
            Assert.Contains(said, line);
            Assert.Contains("the window opens at its default place", line);
        }

        [Theory]
        [InlineData(new string[0], false)]
        [InlineData(new[] { "--window", "800x600" }, true)]
        [InlineData(new[] { "--fullscreen" }, true)]
        [InlineData(new[] { "--mute", "--offline" }, false)]
        public void OnlyAStartThatAsksForItsOwnWindowLeavesTheLastOneUnrestored(string[] args, bool given)
        {
            Assert.Equal(given, CommandLine.Parse(args).WindowGiven);
        }

        [Fact]
        public void AFarAwayPositionIsNoScreensAndIsNotRestored()
        {
            // A position left of or below the usual screen counts, as with several monitors; 70000
            // does not.
            Assert.True(new WindowPlace(540, 960, -100, 2000, false).HasPosition);
            Assert.False(new WindowPlace(540, 960, 70000, 0, false).HasPosition);
        }
    }
}

namespace Tessaloom.Tests.Desktop
{
    /// <summary>
    /// Passes a display name straight to DisplayCheck.Problem, so DISPLAY itself need not be
    /// changed. Null stands for the variable not being set, and that case is checked only when no
    /// Wayland display is named in the environment.
    /// </summary>
    public class DisplayCheckTests
    {
        [Fact]
        public void ADisplayThatDoesNotAnswerIsSaidBeforeTheWindowLibraryIsAsked()
        {
            if (!OperatingSystem.IsLinux()) return;
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out _)) // without X's library the window library is left to say
                Assert.Contains("does not answer", DisplayCheck.Problem(":987"));
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                Assert.Contains("DISPLAY environment variable is not set", DisplayCheck.Problem(null));
        }
    }
}
