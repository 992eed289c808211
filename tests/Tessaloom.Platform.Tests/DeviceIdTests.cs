/*
 * Checks how the device identifier survives damage to either of its two copies, one in its own
 * file and one in the preference store. Put arranges the state of each copy, then LoadOrCreate is
 * run and both copies are read back from disk. The test framework builds a new instance for each
 * case, so every row gets its own folder, which the constructor creates and Dispose removes. The
 * last test follows the same recovery through two engines started one after the other.
 */
using System;
using System.IO;
using System.Linq;
using Loom;
using Xunit;

namespace Tessaloom.Tests.Platform
{
    /// <summary>The device identifier's two copies: the device-id file and the one in the preference store.</summary>
    public sealed class DeviceIdTests : IDisposable
    {
        const string Known = "0123456789abcdef0123456789abcdef";
        readonly string dir = Path.Combine(Path.GetTempPath(), "tessaloom-device-" + Guid.NewGuid().ToString("N"));
        readonly Logger log = new Logger { WriteToConsole = false };
        string FilePath => Path.Combine(dir, DeviceId.FileName);
        string PrefsPath => Path.Combine(dir, "prefs.json");

        public DeviceIdTests() => Directory.CreateDirectory(dir);
        public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

        /// <summary>
        /// Puts one copy into the named state. "missing" and "folder" give a null value, so nothing
        /// is written for them, except that "folder" on the file side makes a directory at the
        /// file's path. "other" is well formed but differs from Known, which shows which copy wins
        /// when both are valid.
        /// </summary>
        void Put(string state, bool inFile)
        {
            string value = state switch { "whole" => Known, "damaged" => "../../etc/passwd\n", "other" => "fedcba9876543210fedcba9876543210", _ => null };
            if (inFile)
            {
                // The inner folder keeps the directory from being empty, so a plain, non-recursive
                // delete cannot clear it out of the way.
                if (state == "folder") Directory.CreateDirectory(Path.Combine(FilePath, "inside"));
                else if (value != null) File.WriteAllText(FilePath, value);
            }
            else if (value != null)
            {
                var p = new PreferenceStore(PrefsPath, log);
                p.SetString(DeviceId.PrefsKey, value);
                // The test opens its own store on the same path, so the value has to reach the
                // disk here.
                p.Save();
            }
        }

        [Theory]
        // the file, the copy in the preference store, the identifier expected ("new" = a new one), whether a damaged file is kept aside
        [InlineData("whole", "missing", "known", false)]
        [InlineData("whole", "damaged", "known", false)]
        [InlineData("whole", "other", "known", false)]
        [InlineData("damaged", "whole", "known", true)]
        [InlineData("missing", "whole", "known", false)]
        [InlineData("folder", "whole", "known", false)]
        [InlineData("damaged", "missing", "new", true)]
        [InlineData("damaged", "damaged", "new", true)]
        [InlineData("missing", "missing", "new", false)]
        public void TheIdentifierComesFromWhicheverCopyIsWholeAndANewOneOnlyWhenBothAreGone(string file, string copy, string expected, bool setAside)
        {
            Put(file, inFile: true);
            Put(copy, inFile: false);
            // Opened only after Put has written prefs.json, so that it loads the prepared copy.
            var prefs = new PreferenceStore(PrefsPath, log);
            string id = DeviceId.LoadOrCreate(dir, log, prefs);

            if (expected == "known") Assert.Equal(Known, id);
            else Assert.Matches("^[0-9a-f]{32}$", id);
            // Matters for the "whole" and "other" row: the file wins over a valid but different
            // preference copy.
            Assert.NotEqual("fedcba9876543210fedcba9876543210", id);
            var aside = Directory.GetFiles(dir, DeviceId.FileName + ".damaged-*");
            // Only a damaged file is set aside; a damaged preference copy leaves no such file, as
            // the "whole" and "damaged" row expects.
            Assert.Equal(setAside ? 1 : 0, aside.Length);
            if (setAside) Assert.Equal("../../etc/passwd\n", File.ReadAllText(aside[0]));
            // both copies hold it now (a folder in the file's place is left alone) and the next start agrees
            Assert.Equal(id, new PreferenceStore(PrefsPath, log).GetString(DeviceId.PrefsKey));
            if (file == "folder") Assert.True(Directory.Exists(Path.Combine(FilePath, "inside")));
            else Assert.Equal(id, File.ReadAllText(FilePath));
            Assert.Equal(id, DeviceId.LoadOrCreate(dir, log, new PreferenceStore(PrefsPath, log)));
        }

        [Fact]
        public void AnEngineOnADataFolderKeepsItsIdentifierWhenTheFileIsDamaged()
        {
            string first;
            // Neither copy exists yet, so this engine makes the identifier. It is disposed before
            // the file is damaged.
            using (var e = new Engine(new EngineOptions { DataFolder = dir, Log = log, Prefs = new PreferenceStore(PrefsPath, log) }))
                first = e.DeviceUniqueIdentifier;
            // Ten NUL characters: the file exists and is not empty, but holds no valid identifier.
            File.WriteAllText(FilePath, "\0\0\0\0\0\0\0\0\0\0");
            // A new store on the same path means the identifier can only come from what the first
            // run saved in prefs.json.
            using (var e = new Engine(new EngineOptions { DataFolder = dir, Log = log, Prefs = new PreferenceStore(PrefsPath, log) }))
                Assert.Equal(first, e.DeviceUniqueIdentifier);
            // Recovery also repairs the file, rather than only returning the right value.
            Assert.Equal(first, File.ReadAllText(FilePath));
            Assert.Contains(log.Messages(), m => m.Contains("recovered the device identifier"));
        }
    }
}
