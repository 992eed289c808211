/*
 * Checks the analytics log that writes one JSON object per line to a file, using real files in a
 * temporary folder and a clock set by hand. Each test opens an EventLogAnalytics on that folder,
 * logs through it and reads the file back with Lines, parsing the JSON to compare names and times.
 * The logger is shared by the test and the log under test, so the number of warnings can be
 * checked as well. Covered are the line format, appending, a torn last line, the size limit and a
 * path that cannot be written.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json;
using Loom;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Platform
{
    public sealed class EventLogAnalyticsTests : IDisposable
    {
        /// <summary>
        /// xUnit makes a new instance for each test, so the fresh Guid gives each one its own
        /// folder and no test reads another's entries.
        /// </summary>
        readonly string dir = Path.Combine(Path.GetTempPath(), "tessaloom-events-" + Guid.NewGuid().ToString("N"));
        readonly Logger log = new Logger { WriteToConsole = false };
        // 13:05 in a zone two hours ahead of UTC
        readonly ManualClock clock = new ManualClock(new DateTime(2025, 6, 4, 11, 5, 7, 250, DateTimeKind.Utc), TimeSpan.FromHours(2));
        string FilePath => Path.Combine(dir, EventLogAnalytics.FileName);

        public EventLogAnalyticsTests() => Directory.CreateDirectory(dir);
        /// <summary>
        /// A folder that cannot be deleted because of an IOException is left behind rather than
        /// failing a test that has passed. Other exceptions still come through.
        /// </summary>
        public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

        /// <summary>
        /// The text after the final newline is empty and is dropped, so the array length equals the
        /// number of entries.
        /// </summary>
        string[] Lines(string path = null) => File.ReadAllText(path ?? FilePath).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        [Fact]
        public void EachEntryIsOneJsonLineWithBothTimesKindAndNameAppendedAcrossRuns()
        {
            // The block closes the first log before a second one opens the same file, as two runs
            // of the game would.
            using (var a = EventLogAnalytics.InFolder(dir, log, clock))
            {
                a.LogEvent("OpenGame_NewUser");
                a.LogLogin();
                // readable while the game runs: each line is flushed at once
                Assert.Equal(2, Lines().Length);
                // Makes the third entry's time differ from the first two: 11:05:07.250 becomes
                // 11:06:07.250.
                clock.Advance(TimeSpan.FromMinutes(1));
                a.SetCurrentScreen("MainGameUser_New", "MainGameUser_New");
            }
            using (var b = EventLogAnalytics.InFolder(dir, log, clock)) b.LogEvent("Play_User_New");

            var lines = Lines();
            Assert.Equal(4, lines.Length);
            // The whole text is compared, which fixes the order of the keys, the three decimals
            // and the two zone forms. Two hours after 11:05 UTC is 13:05+02:00.
            Assert.Equal("{\"utc\":\"2025-06-04T11:05:07.250Z\",\"local\":\"2025-06-04T13:05:07.250+02:00\",\"kind\":\"event\",\"name\":\"OpenGame_NewUser\"}", lines[0]);
            // Parse throws on a malformed line, so this also proves that each line is complete
            // JSON.
            var kinds = lines.Select(l => JsonDocument.Parse(l).RootElement).Select(e => (e.GetProperty("kind").GetString(), e.GetProperty("name").GetString())).ToArray();
            Assert.Equal(new[] { ("event", "OpenGame_NewUser"), ("login", "login"), ("screen", "MainGameUser_New"), ("event", "Play_User_New") }, kinds);
            Assert.Equal("MainGameUser_New", JsonDocument.Parse(lines[2]).RootElement.GetProperty("class").GetString());
            Assert.Equal("2025-06-04T11:06:07.250Z", JsonDocument.Parse(lines[2]).RootElement.GetProperty("utc").GetString());
            // File.GetUnixFileMode is not supported on Windows and would throw there.
            if (!OperatingSystem.IsWindows()) Assert.Equal(AtomicFile.PrivateFile, File.GetUnixFileMode(FilePath));
            Assert.Empty(log.Messages(LogLevel.Warning));
        }

        /// <summary>
        /// 5.75 hours is 5 hours 45 minutes, so offsets that are not whole hours must keep their
        /// minutes. Zero is written with a plus sign.
        /// </summary>
        [Theory]
        [InlineData(-5, "-05:00")]
        [InlineData(0, "+00:00")]
        [InlineData(5.75, "+05:45")]
        public void TheLocalTimeCarriesTheClocksOffset(double hours, string suffix)
        {
            var c = new ManualClock(new DateTime(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(hours));
            using (var a = EventLogAnalytics.InFolder(dir, log, c)) a.LogEvent("x");
            Assert.EndsWith(suffix, JsonDocument.Parse(Lines()[0]).RootElement.GetProperty("local").GetString());
        }

        [Fact]
        public void ATornLastLineIsClosedOffSoNewLinesReadOnTheirOwn()
        {
            // The text stops inside the name and has no newline, as after a crash in the middle of
            // a write.
            File.WriteAllText(FilePath, "{\"utc\":\"2025-06-04T11:00:00.000Z\",\"kind\":\"event\",\"name\":\"Pl");
            using (var a = EventLogAnalytics.InFolder(dir, log, clock)) a.LogEvent("Play_User_New");
            var lines = Lines();
            Assert.Equal(2, lines.Length);
            Assert.Equal("Play_User_New", JsonDocument.Parse(lines[1]).RootElement.GetProperty("name").GetString());
            Assert.Single(log.Messages(LogLevel.Warning));
        }

        [Fact]
        public void AFullFileIsMovedAsideAndANewOneBegun()
        {
            // One of these entries takes 108 bytes with its newline, so at most nine (972 bytes)
            // fit under 1000. Thirty entries need more than two files, so the oldest must be lost.
            using (var a = new EventLogAnalytics(FilePath, log, clock, limitBytes: 1000))
            {
                for (int i = 0; i < 30; i++) a.LogEvent("Event_" + i.ToString("00"));
            }
            var current = Lines();
            var previous = Lines(FilePath + ".1");
            Assert.True(new FileInfo(FilePath).Length <= 1000);
            Assert.True(new FileInfo(FilePath + ".1").Length <= 1000);
            // the newest entries are in the current file, the ones before in the kept one, none torn
            Assert.Equal("Event_29", JsonDocument.Parse(current[^1]).RootElement.GetProperty("name").GetString());
            var names = previous.Concat(current).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
            // The expected run starts at 30 minus the number kept, so it has to be unbroken and
            // end at 29. With nine to a full file, 18 to 26 are in the kept file and 27 to 29 in
            // the current one.
            Assert.Equal(Enumerable.Range(30 - names.Count, names.Count).Select(i => "Event_" + i.ToString("00")), names);
        }

        [Fact]
        public void AnUnwritableLogWarnsOnceAndTheGameGoesOn()
        {
            Directory.CreateDirectory(FilePath); // a folder where the file should be
            using var a = EventLogAnalytics.InFolder(dir, log, clock);
            a.LogEvent("OpenGame_NewUser");
            a.LogLogin();
            a.SetCurrentScreen("MenuUser_New", "MenuUser_New");
            // Each lost entry is counted, though only the first failure is reported.
            Assert.Equal(3, a.Dropped);
            var warning = Assert.Single(log.Messages(LogLevel.Warning));
            Assert.Contains("Analytics: " + FilePath + " cannot be written", warning);
            Assert.Empty(log.Messages(LogLevel.Error));

            // once the place is free again the entries are kept again
            Directory.Delete(FilePath);
            // The same instance tries the path again by itself; nothing has to be reopened.
            a.LogEvent("Play_User_New");
            // Single also shows that the three dropped entries are not written later.
            Assert.Equal("Play_User_New", JsonDocument.Parse(Lines().Single()).RootElement.GetProperty("name").GetString());
            Assert.Single(log.Messages(LogLevel.Warning));
        }
    }
}
