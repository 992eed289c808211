using System;
using System.IO;
using System.Linq;
using Loom;
using Xunit;

namespace Tessaloom.Tests.Platform
{
    public sealed class PreferenceStoreTests : IDisposable
    {
        readonly string dir = Path.Combine(Path.GetTempPath(), "tessaloom-prefs-" + Guid.NewGuid().ToString("N"));
        string FilePath => Path.Combine(dir, "prefs.json");

        public PreferenceStoreTests() => Directory.CreateDirectory(dir);
        public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

        [Fact]
        public void ValuesSurviveASaveAndAReload()
        {
            var log = new Logger { WriteToConsole = false };
            var a = new PreferenceStore(FilePath, log);
            a.SetInt("HIGH_SCORE_KEY", 1234);
            a.SetString("GAME_DATA_KEY", "{\"score\":12,\"name\":\"Zoë\"}");
            a.SetInt("gone", 5);
            a.DeleteKey("gone");
            Assert.True(a.Save());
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
            var next = a.ToText();
            for (int cut = 0; cut < next.Length; cut += 7)
            {
                File.WriteAllText(FilePath + ".tmp", next.Substring(0, cut));
                var b = new PreferenceStore(FilePath, log);
                Assert.Equal(1, b.GetInt("k"));
                Assert.Equal(whole, File.ReadAllText(FilePath));
                Assert.False(File.Exists(FilePath + ".tmp"));
            }
        }

        [Theory]
        [InlineData("garbage \u0001\u0002 not json")]
        [InlineData("{\"ints\":{\"k\":\"seven\"}}")]
        [InlineData("{\"ints\":{\"k\":99999999999}}")]
        [InlineData("[1,2,3]")]
        [InlineData("{\"ints\":{\"k\":1}")]
        [InlineData("")]
        public void ADamagedFileIsSetAsideWithALogLineAndTheStoreStartsEmpty(string content)
        {
            File.WriteAllText(FilePath, content);
            var log = new Logger { WriteToConsole = false };
            var s = new PreferenceStore(FilePath, log);
            Assert.False(s.HasKey("k"));
            Assert.NotNull(s.SetAsidePath);
            Assert.Equal(content, File.ReadAllText(s.SetAsidePath));
            Assert.False(File.Exists(FilePath));
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("is damaged") && m.Contains(s.SetAsidePath));
            s.SetInt("k", 3);
            Assert.True(s.Save());
            Assert.Equal(3, new PreferenceStore(FilePath, log).GetInt("k"));
            Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
        }

        [Fact]
        public void AFileThatCannotBeReadIsSetAsideNotOverwritten()
        {
            var log = new Logger { WriteToConsole = false };
            var first = new PreferenceStore(FilePath, log);
            first.SetInt("HIGH_SCORE_KEY", 1200);
            first.Save();
            var stored = File.ReadAllBytes(FilePath);

            var s = new PreferenceStore(FilePath, log, _ => throw new IOException("Input/output error"));
            Assert.NotNull(s.SetAsidePath);
            Assert.Equal(stored, File.ReadAllBytes(s.SetAsidePath));
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("cannot be read (Input/output error)") && m.Contains(s.SetAsidePath));
            s.SetInt("k", 1);
            Assert.True(s.Save());
            Assert.Equal(stored, File.ReadAllBytes(s.SetAsidePath)); // the player's records are still there
            Assert.Equal(1200, new PreferenceStore(s.SetAsidePath, log).GetInt("HIGH_SCORE_KEY"));
        }

        [Fact]
        public void TheFileIsWrittenForTheOwnerOnly()
        {
            if (OperatingSystem.IsWindows()) return;
            var s = new PreferenceStore(FilePath, new Logger { WriteToConsole = false });
            s.SetInt("k", 1);
            s.Save();
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        }

        [Fact]
        public void ASaveThatCannotWriteIsLoggedAndKeepsTheValuesInMemory()
        {
            var log = new Logger { WriteToConsole = false };
            var blocked = Path.Combine(dir, "blocked");
            File.WriteAllText(blocked, "a file where a folder should be");
            var s = new PreferenceStore(Path.Combine(blocked, "prefs.json"), log);
            s.SetInt("k", 4);
            Assert.False(s.Save());
            Assert.Equal(4, s.GetInt("k"));
            Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("PreferenceStore: cannot save"));
        }
    }
}
