/*
 * Checks how the game behaves when its preference file cannot be written or read. Each test passes
 * a PreferenceStore with a failing delegate into a GameScreenFixture, plays a move, and uses Pause
 * as the moment at which the game is stored. The notice on screen and the bytes on disk are then
 * compared with what was there before. Stores created without a delegate read the same path to
 * show what really reached the disk.
 */
using System;
using System.IO;
using Loom;
using Xunit;
using Tessaloom.Game.Board;
using Tessaloom.Game.Services;
using Tessaloom.Game.Screens;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Screens
{
    /// <summary>A preference store that cannot write: the game plays on with what it has and tells the player once, on screen.</summary>
    public sealed class StoreNoticeTests : IDisposable
    {
        /// <summary>
        /// xUnit creates a new instance for each test case, so every case gets its own directory
        /// and no preference file is shared.
        /// </summary>
        readonly string dir = Path.Combine(Path.GetTempPath(), "tessaloom-notice-" + Guid.NewGuid().ToString("N"));
        string FilePath => Path.Combine(dir, "prefs.json");
        readonly Logger log = new Logger { WriteToConsole = false };

        public StoreNoticeTests() => Directory.CreateDirectory(dir);
        /// <summary>
        /// A directory that cannot be deleted because of an IOException must not turn a passed test
        /// into a failed one.
        /// </summary>
        public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

        static StoreNotice Notice(GameScreenFixture f) => f.Engine.FindComponent<StoreNotice>();

        /// <summary>
        /// Pairs an exception with the text the notice must contain. The code for a full disk
        /// differs by platform, hence the choice by operating system; the hex value exceeds the int
        /// range and needs the unchecked cast.
        /// </summary>
        public static TheoryData<Exception, string> Failures => new TheoryData<Exception, string>
        {
            { new IOException("No space left on device", OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28), "The disk is full" },
            { new UnauthorizedAccessException("Access to the path is denied."), "No permission to write" },
            { new IOException("Input/output error", 5), "The disk reported an error" },
        };

        [Theory]
        [MemberData(nameof(Failures))]
        public void AStoreThatFailsShowsTheNoticeOnceAndTheGameGoesOn(Exception failure, string reason)
        {
            bool failing = false;
            int writes = 0;
            var prefs = new PreferenceStore(FilePath, log, writeFile: (path, bytes) =>
            {
                // Counted before the throw, so failed attempts are included in the total.
                writes++;
                if (failing) throw failure;
                AtomicFile.Write(path, bytes);
            });
            prefs.SetInt(DataManager.HIGH_SCORE_KEY, 300);
            using var f = new GameScreenFixture(prefs: prefs);
            var notice = Notice(f);
            Assert.False(notice.IsShown);
            var before = File.ReadAllBytes(FilePath); // the start has stored its day of play

            failing = true;
            f.SetTray(BlockMatrixData.B1_i, null, null);
            f.DragSlotTo(0, 3, 3);
            f.Host.StepSeconds(0.5);
            f.Host.Pause(); // stores the game: the write fails
            f.Host.StepSeconds(0.5);
            Assert.True(notice.IsShown);
            Assert.Contains(reason, notice.reason.text);
            Assert.Equal(StoreNotice.TITLE, notice.title.text);
            Assert.Equal(before, File.ReadAllBytes(FilePath)); // the old file is whole
            Assert.Equal(1, f.Cells()); // and the game plays on
            // Waits one second past the notice's own display time, so that it has closed by itself
            // before the next failure.
            f.Host.StepSeconds(notice.showSeconds + 1);
            Assert.False(notice.IsShown);

            f.Host.Resume();
            f.Host.Pause(); // fails again: tried, not told again
            f.Host.StepSeconds(0.5);
            Assert.False(notice.IsShown);
            // Taken after the repeated failure, so the next comparison shows that one pause makes
            // exactly one write.
            int tried = writes;

            failing = false; // room again: the next store writes the game
            f.Host.Resume();
            f.Host.Pause();
            Assert.Equal(tried + 1, writes);
            // A fresh store reads from the file, not from the memory of the one in use. The score
            // is 1 because a single one-cell block was placed.
            Assert.Contains("\"score\":1", new PreferenceStore(FilePath, log).GetString(DataManager.GAME_DATA_KEY));
            failing = true; // and failing after that is told again
            f.Host.Resume();
            f.Host.Pause();
            f.Host.StepSeconds(0.5);
            Assert.True(notice.IsShown);
        }

        [Fact]
        public void AFileThatCannotBeReadIsToldAtTheStartAndKeptWhole()
        {
            var first = new PreferenceStore(FilePath, log);
            first.SetInt(DataManager.HIGH_SCORE_KEY, 900);
            first.Save();
            var before = File.ReadAllBytes(FilePath);
            // The delegate takes the place of the read, so the store starts without knowing the
            // 900 that is on disk.
            var prefs = new PreferenceStore(FilePath, log, _ => throw new IOException("Input/output error"));
            using (var f = new GameScreenFixture(prefs: prefs))
            {
                var notice = Notice(f);
                Assert.True(notice.IsShown);
                Assert.Equal(StoreProblem.Unreadable, notice.Shown);
                f.SetTray(BlockMatrixData.B1_i, null, null);
                f.DragSlotTo(0, 3, 3);
                f.Host.StepSeconds(0.5);
                // Pausing and quitting after a placed block are both occasions to store; the file
                // must stay byte for byte the same through them.
                f.Host.Pause();
                f.Engine.NotifyQuit();
            }
            Assert.Equal(before, File.ReadAllBytes(FilePath));
            Assert.Equal(900, new PreferenceStore(FilePath, log).GetInt(DataManager.HIGH_SCORE_KEY));
        }
    }
}
