/*
 * Pins how the preference store behaves on disk: what survives a reload, and what happens when the
 * file is cut short, damaged, partly wrong, unreadable or unwritable. xUnit builds a new instance
 * for each test case, so the constructor gives each one its own temporary folder and Dispose
 * removes it. Many tests write the file by hand or through one store, then open another store on
 * the same path to see what really reached the disk. Failures that are hard to bring about for
 * real are injected through the store's read and write delegates.
 */
using System;
using System.IO;
using System.Linq;
using Loom;
using Xunit;

namespace Tessaloom.Tests.Platform
{
    public sealed class PreferenceStoreTests : IDisposable
    {
        /// <summary>
        /// The random suffix keeps cases that run at the same time, or folders left by an earlier
        /// run, from seeing each other's files.
        /// </summary>
        readonly string dir = Path.Combine(Path.GetTempPath(), "tessaloom-prefs-" + Guid.NewGuid().ToString("N"));
        string FilePath => Path.Combine(dir, "prefs.json");

        public PreferenceStoreTests() => Directory.CreateDirectory(dir);
        /// <summary>
        /// A folder that cannot be deleted because of an I/O error must not turn a passing test
        /// into a failing one.
        /// </summary>
        public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

        [Fact]
        public void ValuesSurviveASaveAndAReload()
        {
            var log = new Logger { WriteToConsole = false };
            var a = new PreferenceStore(FilePath, log);
            a.SetInt("HIGH_SCORE_KEY", 1234);
            // The value holds quotes and a non-ASCII letter, so both the escaping and the text
            // encoding have to survive the round trip.
            a.SetString("GAME_DATA_KEY", "{\"score\":12,\"name\":\"Zoë\"}");
            a.SetInt("gone", 5);
            a.DeleteKey("gone");
            Assert.True(a.Save());
            // A second store on the same path has only the file to go by, so these checks cannot
            // pass on values still held in memory by the first.
            var b = new PreferenceStore(FilePath, log);
            Assert.Equal(1234, b.GetInt("HIGH_SCORE_KEY"));
            Assert.Equal("{\"score\":12,\"name\":\"Zoë\"}", b.GetString("GAME_DATA_KEY"));
            Assert.False(b.HasKey("gone"));
            Assert.Equal(7, b.GetInt("missing", 7));
            Assert.Equal("", b.GetString("missing"));
        }

        [Fact]
        public void AnUnfinishedWriteLeavesTheOldContentWhole()
        {
            var log = new Logger { WriteToConsole = false };
            var a = new PreferenceStore(FilePath, log);
            a.SetInt("k", 1);
            a.Save();
            var whole = File.ReadAllText(FilePath);
            // a crash in the middle of the next save leaves a partial temporary file beside the real one
            a.SetInt("k", 2);
            // ToText gives the text the next save would write without writing it, so the real file
            // still holds k = 1 while the loop plants pieces of the new text.
            var next = a.ToText();
            // The cuts start at 0, an empty temporary file, and go on in steps of 7 characters.
            // Opening a store must ignore and remove each piece, whatever point the write had
            // reached.
            for (int cut = 0; cut < next.Length; cut += 7)
            {
                File.WriteAllText(FilePath + ".tmp", next.Substring(0, cut));
                var b = new PreferenceStore(FilePath, log);
                Assert.Equal(1, b.GetInt("k"));
                Assert.Equal(whole, File.ReadAllText(FilePath));
                Assert.False(File.Exists(FilePath + ".tmp"));
            }
        }

        /// <summary>
        /// The cases are text that is not JSON, two valid JSON values that are not objects, an
        /// object without its last closing brace, and an empty file.
        /// </summary>
        [Theory]
        [InlineData("garbage \u0001\u0002 not json")]
        [InlineData("[1,2,3]")]
        [InlineData("\"just text\"")]
        [InlineData("{\"ints\":{\"k\":1}")]
        [InlineData("")]
        public void ADamagedFileIsSetAsideWithALogLineAndTheStoreStartsEmpty(string content)
        {
            File.WriteAllText(FilePath, content);
            var log = new Logger { WriteToConsole = false };
            var s = new PreferenceStore(FilePath, log);
            // The cut-off object does contain k = 1, so this also shows that nothing is salvaged
            // from a file that does not parse.
            Assert.False(s.HasKey("k"));
            Assert.NotNull(s.SetAsidePath);
            Assert.Equal(content, File.ReadAllText(s.SetAsidePath));
            Assert.False(File.Exists(FilePath));
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("is damaged") && m.Contains(s.SetAsidePath));
            s.SetInt("k", 3);
            Assert.True(s.Save());
            Assert.Equal(3, new PreferenceStore(FilePath, log).GetInt("k"));
            // Still one: the save and the reload after it did not set a second file aside.
            Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
        }

        // each: the file's text, the member that must be dropped
        [Theory]
        [InlineData("{\"format\":1,\"ints\":{\"HIGH_SCORE_KEY\":4321,\"SOUND_KEY\":\"1\"},\"strings\":{\"GAME_DATA_KEY\":\"\"}}", "\"ints\".\"SOUND_KEY\"")]
        [InlineData("{\"format\":1,\"ints\":{\"HIGH_SCORE_KEY\":4321,\"SOUND_KEY\":99999999999},\"strings\":{\"GAME_DATA_KEY\":\"\"}}", "\"ints\".\"SOUND_KEY\"")]
        [InlineData("{\"format\":1,\"ints\":{\"HIGH_SCORE_KEY\":4321,\"SOUND_KEY\":1.5},\"strings\":{\"GAME_DATA_KEY\":\"\"}}", "\"ints\".\"SOUND_KEY\"")]
        [InlineData("{\"format\":1,\"ints\":{\"HIGH_SCORE_KEY\":4321,\"SOUND_KEY\":null},\"strings\":{\"GAME_DATA_KEY\":\"\"}}", "\"ints\".\"SOUND_KEY\"")]
        [InlineData("{\"format\":1,\"ints\":{\"HIGH_SCORE_KEY\":4321},\"strings\":{\"GAME_DATA_KEY\":\"\",\"name\":{\"a\":1}}}", "\"strings\".\"name\"")]
        [InlineData("{\"format\":1,\"ints\":{\"HIGH_SCORE_KEY\":4321},\"strings\":{\"GAME_DATA_KEY\":\"\",\"name\":7}}", "\"strings\".\"name\"")]
        [InlineData("{\"format\":1,\"ints\":{\"HIGH_SCORE_KEY\":4321},\"strings\":[\"GAME_DATA_KEY\"]}", "\"strings\"")]
        public void AMemberOfTheWrongTypeIsDroppedAloneWithALineNamingIt(string content, string dropped)
        {
            File.WriteAllText(FilePath, content);
            var log = new Logger { WriteToConsole = false };
            var s = new PreferenceStore(FilePath, log);
            // The text is well-formed JSON with an object at the top, so the file is not treated
            // as damaged; only the member that does not fit is lost.
            Assert.Null(s.SetAsidePath);
            Assert.Equal(new[] { dropped }, s.DroppedMembers);
            Assert.Equal(4321, s.GetInt("HIGH_SCORE_KEY"));
            // When "strings" is itself an array the whole group goes, and GAME_DATA_KEY with it.
            // In the other cases the key is kept, although its value is empty, which is why HasKey
            // is asked and not GetString.
            Assert.Equal(dropped != "\"strings\"", s.HasKey("GAME_DATA_KEY"));
            Assert.Equal(StoreProblem.None, s.Problem);
            Assert.Single(log.Messages(), m => m.Contains("dropped " + dropped));
            Assert.Equal(content, File.ReadAllText(FilePath)); // nothing is written until the next save
            Assert.Empty(Directory.GetFiles(dir, "prefs.json.damaged-*"));
            // the next save writes what was kept, in the store's one format
            Assert.True(s.Save());
            // Only the loss of the whole "strings" group leaves an empty object there. The group
            // is still written, so the saved file has the same three top-level members in every
            // case.
            string expected = dropped.StartsWith("\"ints\"", StringComparison.Ordinal)
                ? "{\n  \"format\": 1,\n  \"ints\": {\n    \"HIGH_SCORE_KEY\": 4321\n  },\n  \"strings\": {\n    \"GAME_DATA_KEY\": \"\"\n  }\n}"
                : dropped == "\"strings\"" ? "{\n  \"format\": 1,\n  \"ints\": {\n    \"HIGH_SCORE_KEY\": 4321\n  },\n  \"strings\": {}\n}"
                : "{\n  \"format\": 1,\n  \"ints\": {\n    \"HIGH_SCORE_KEY\": 4321\n  },\n  \"strings\": {\n    \"GAME_DATA_KEY\": \"\"\n  }\n}";
            Assert.Equal(expected, File.ReadAllText(FilePath).Replace("\r\n", "\n"));
        }

        /// <summary>
        /// Unlike a damaged file, one that cannot be read may still hold good values, so it is
        /// neither renamed nor replaced, and saving is refused for as long as this store lives.
        /// </summary>
        [Theory]
        [InlineData("an I/O error")]
        [InlineData("no permission")]
        [InlineData("a folder in its place")]
        public void AFileThatCannotBeReadStaysWhereItIsAndIsNeverWrittenOver(string why)
        {
            var log = new Logger { WriteToConsole = false };
            // Stays null for the folder case, where a real directory at the file's path makes the
            // read fail. The other two cases first save a good file and then open it with a
            // delegate that throws.
            Func<string, byte[]> read = null;
            if (why == "a folder in its place") Directory.CreateDirectory(Path.Combine(FilePath, "inside"));
            else
            {
                var first = new PreferenceStore(FilePath, log);
                first.SetInt("HIGH_SCORE_KEY", 1200);
                first.Save();
                read = why == "an I/O error" ? _ => throw new IOException("Input/output error") : _ => throw new UnauthorizedAccessException("Access to the path is denied.");
            }
            var stored = why == "a folder in its place" ? null : File.ReadAllBytes(FilePath);

            var s = new PreferenceStore(FilePath, log, read);
            StoreProblem told = StoreProblem.None;
            // The constructor has already read the file by now, so a listener added here can hear
            // only of later problems; the refused saves below must not raise one.
            s.ProblemFound += p => told = p;
            Assert.Null(s.SetAsidePath);
            Assert.True(s.WriteRefused);
            Assert.Equal(StoreProblem.Unreadable, s.Problem);
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(FilePath) && m.Contains("not written over"));
            s.SetInt("HIGH_SCORE_KEY", 5);
            Assert.False(s.Save());
            Assert.False(s.Save());
            Assert.Equal(5, s.GetInt("HIGH_SCORE_KEY")); // the run goes on with what it has
            Assert.Equal(StoreProblem.None, told); // the problem was found before anyone listened: read from Problem
            // The dot at the end of the prefix leaves prefs.json itself out, so this catches only
            // files made beside it, such as a temporary or a set-aside copy.
            Assert.Empty(Directory.GetFileSystemEntries(dir).Where(e => Path.GetFileName(e).StartsWith("prefs.json.", StringComparison.Ordinal)));
            if (stored != null)
            {
                Assert.Equal(stored, File.ReadAllBytes(FilePath));
                Assert.Equal(1200, new PreferenceStore(FilePath, log).GetInt("HIGH_SCORE_KEY")); // readable again: all there
            }
            else Assert.True(Directory.Exists(Path.Combine(FilePath, "inside")));
        }

        // each: what the write throws, the problem the player is told
        public static TheoryData<Exception, StoreProblem> FailedWrites => new TheoryData<Exception, StoreProblem>
        {
            { new IOException("No space left on device", OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28), StoreProblem.DiskFull },
            { new IOException("Disk quota exceeded", OperatingSystem.IsWindows() ? unchecked((int)0x80070027) : OperatingSystem.IsMacOS() ? 69 : 122), StoreProblem.DiskFull },
            { new UnauthorizedAccessException("Access to the path is denied."), StoreProblem.NoPermission },
            { new IOException("Read-only file system", OperatingSystem.IsWindows() ? unchecked((int)0x80070013) : 30), StoreProblem.NoPermission },
            { new IOException("Input/output error", 5), StoreProblem.WriteFailed },
        };

        /// <summary>
        /// One store goes through success, two failures, success and failure again. The listener
        /// must hear once per run of failures, while the values in memory stay ahead of the file
        /// until a save succeeds.
        /// </summary>
        [Theory]
        [MemberData(nameof(FailedWrites))]
        public void ASaveThatFailsKeepsTheOldFileTellsOnceAndIsTriedAgainAtTheNextSave(Exception failure, StoreProblem expected)
        {
            var log = new Logger { WriteToConsole = false };
            bool failing = false;
            // The delegate looks at the flag on each call, so the same store can be made to fail
            // and recover. When not failing it writes through AtomicFile, so the file on disk is a
            // real one.
            Action<string, byte[]> write = (path, bytes) =>
            {
                if (failing) throw failure;
                AtomicFile.Write(path, bytes);
            };
            var s = new PreferenceStore(FilePath, log, writeFile: write);
            var told = new System.Collections.Generic.List<StoreProblem>();
            s.ProblemFound += told.Add;
            s.SetInt("HIGH_SCORE_KEY", 100);
            Assert.True(s.Save());
            var whole = File.ReadAllBytes(FilePath);

            failing = true;
            s.SetInt("HIGH_SCORE_KEY", 250);
            Assert.False(s.Save());
            s.SetInt("TUTORIAL_KEY", 3);
            Assert.False(s.Save());
            Assert.Equal(new[] { expected }, told); // once, however many saves fail
            Assert.Equal(expected, s.Problem);
            Assert.Equal(250, s.GetInt("HIGH_SCORE_KEY"));
            Assert.Equal(whole, File.ReadAllBytes(FilePath));
            // The log differs from the event: each failed save adds its own line, two by this
            // point, though the listener was told once.
            Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.Contains("cannot save") && m.Contains(PreferenceStore.Describe(expected))));

            failing = false; // room again: the next save writes everything kept in memory
            s.SetInt("SOUND_KEY", 0);
            Assert.True(s.Save());
            Assert.Equal(StoreProblem.None, s.Problem);
            var back = new PreferenceStore(FilePath, log);
            // The first two values were set while saving failed. SOUND_KEY is read with a default
            // of 1, so the 0 can only come from the file.
            Assert.Equal((250, 3, 0), (back.GetInt("HIGH_SCORE_KEY"), back.GetInt("TUTORIAL_KEY"), back.GetInt("SOUND_KEY", 1)));

            failing = true; // failing again after a success is told again
            Assert.False(s.Save());
            Assert.Equal(new[] { expected, expected }, told);
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }

        [Fact]
        public void TheFileIsWrittenForTheOwnerOnly()
        {
            // Unix file modes do not exist on Windows, so the test passes there without checking
            // anything.
            if (OperatingSystem.IsWindows()) return;
            var s = new PreferenceStore(FilePath, new Logger { WriteToConsole = false });
            s.SetInt("k", 1);
            s.Save();
            // The comparison is exact: any right for the group or for others, or an execute bit,
            // fails it.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        }

        [Fact]
        public void ASaveThatCannotWriteIsLoggedAndKeepsTheValuesInMemory()
        {
            var log = new Logger { WriteToConsole = false };
            var blocked = Path.Combine(dir, "blocked");
            // A plain file stands where the store needs a folder, so the save fails for real, with
            // no injected delegate.
            File.WriteAllText(blocked, "a file where a folder should be");
            var s = new PreferenceStore(Path.Combine(blocked, "prefs.json"), log);
            s.SetInt("k", 4);
            Assert.False(s.Save());
            Assert.Equal(4, s.GetInt("k"));
            Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("PreferenceStore: cannot save"));
        }
    }
}
