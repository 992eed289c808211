using System;
using System.IO;
using System.Linq;
using Loom;
using Tessaloom.Platform.Services;
using Xunit;

namespace Tessaloom.Tests.Platform
{
    /// <summary>The files the game appends to (its log, the event log) and their rotated copies never write through a symbolic link.</summary>
    public sealed class AppendedFileTests : IDisposable
    {
        readonly string dir = Path.Combine(Path.GetTempPath(), "tessaloom-links-" + Guid.NewGuid().ToString("N"));
        readonly string victim;
        const string VictimText = "someone else's file\n";

        public AppendedFileTests()
        {
            Directory.CreateDirectory(dir);
            victim = Path.Combine(dir, "victim.txt");
            File.WriteAllText(victim, VictimText);
        }

        public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

        /// <summary>What writes to a file of the folder, as the game does; returns the log that saw it.</summary>
        static Logger Write(string kind, string folder)
        {
            var log = new Logger { WriteToConsole = false };
            switch (kind)
            {
                case "log":
                    using (var l = new Logger(Path.Combine(folder, "tessaloom.log")) { WriteToConsole = false })
                    {
                        l.Written += (level, text) => log.Write(level, text);
                        l.Info("a line of this run");
                    }
                    // the link note is written while the file opens, before a handler could see it: read it back
                    foreach (var line in File.ReadAllLines(Path.Combine(folder, "tessaloom.log"))) log.Info(line);
                    break;
                case "kept log":
                    using (var l = new Logger(Path.Combine(folder, "reminders.log"), keep: true) { WriteToConsole = false }) l.Info("a line of this run");
                    foreach (var line in File.ReadAllLines(Path.Combine(folder, "reminders.log"))) log.Info(line);
                    break;
                case "events":
                    using (var a = EventLogAnalytics.InFolder(folder, log)) a.LogEvent("Play");
                    break;
                case "rotated events":
                    // small enough that the second entry moves the first file to "….1"
                    using (var a = new EventLogAnalytics(Path.Combine(folder, EventLogAnalytics.FileName), log, null, 256))
                        for (int i = 0; i < 6; i++) a.LogEvent("Play_" + i);
                    break;
            }
            return log;
        }

        [Theory]
        [InlineData("log", "tessaloom.log")]
        [InlineData("log", "tessaloom.log.1")]
        [InlineData("kept log", "reminders.log")]
        [InlineData("events", "events.jsonl")]
        [InlineData("rotated events", "events.jsonl.1")]
        public void ALinkInThePlaceOfTheFileIsSetAsideAndItsTargetIsNeverWritten(string kind, string linked)
        {
            if (OperatingSystem.IsWindows()) return;
            // a previous run's file beside the link, so that a log's start moves something to "….1"
            if (linked.EndsWith(".1")) File.WriteAllText(Path.Combine(dir, linked.Substring(0, linked.Length - 2)), "the last run's line\n");
            File.CreateSymbolicLink(Path.Combine(dir, linked), victim);

            var log = Write(kind, dir);

            Assert.Equal(VictimText, File.ReadAllText(victim));
            var path = Path.Combine(dir, linked);
            Assert.True(File.Exists(path));
            Assert.Null(new FileInfo(path).LinkTarget);
            if (!linked.EndsWith(".1"))
            {
                // the link itself is kept aside (pointing where it pointed), the file begun anew, and the log says so
                var aside = Assert.Single(Directory.GetFiles(dir, linked + ".link-*"));
                Assert.Equal(victim, new FileInfo(aside).LinkTarget);
                Assert.Contains(log.Messages(), m => m.Contains(path + " was a symbolic link") && m.Contains(aside));
            }
            else if (kind == "log") Assert.Contains("the last run's line", File.ReadAllText(path));
        }

        [Fact]
        public void ALogKeptAcrossRunsIsAppendedToAndANewOneMovesTheLastRunAsideByRenaming()
        {
            string kept = Path.Combine(dir, "reminders.log"), fresh = Path.Combine(dir, "tessaloom.log");
            for (int run = 1; run <= 2; run++)
            {
                using (var l = new Logger(kept, keep: true) { WriteToConsole = false }) l.Info("run " + run);
                using (var l = new Logger(fresh) { WriteToConsole = false }) l.Info("run " + run);
            }
            Assert.Equal(new[] { "run 1", "run 2" }, File.ReadAllLines(kept).Select(l => l.Substring(l.LastIndexOf(' ') - 3)));
            Assert.False(File.Exists(kept + ".1"));
            Assert.EndsWith("run 2", File.ReadAllText(fresh).Trim());
            Assert.EndsWith("run 1", File.ReadAllText(fresh + ".1").Trim());
        }

        [Fact]
        public void AStartNeverEmptiesTheFileAnotherProcessStillWritesTo()
        {
            if (OperatingSystem.IsWindows()) return;
            var path = Path.Combine(dir, "tessaloom.log");
            using var first = new Logger(path) { WriteToConsole = false };
            first.Info("the first game's line");
            // another start on the same folder (one that was not kept out) opens the log again
            using (var second = new Logger(path) { WriteToConsole = false }) second.Info("the second's line");
            first.Info("the first game goes on");
            // the first's file was moved aside whole, never emptied under it: no hole of NUL bytes anywhere
            var moved = File.ReadAllText(path + ".1");
            Assert.DoesNotContain('\0', moved);
            Assert.Contains("the first game's line", moved);
            Assert.Contains("the first game goes on", moved);
            Assert.DoesNotContain('\0', File.ReadAllText(path));
        }
    }
}
