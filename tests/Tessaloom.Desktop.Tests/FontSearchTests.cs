/*
 * Checks how the desktop finds, sizes and remembers fonts: the file search through folders, the
 * size step for a text size, the set of glyphs to load, and the stored pair of font paths. xUnit
 * builds a new instance for each test or data row, so the constructor and Dispose bracket every
 * case with a temp folder of its own. The font files written here are empty, so these cases depend
 * on names and existence, not on font data.
 */
using System;
using System.IO;
using Tessaloom.Desktop;
using Xunit;

namespace Tessaloom.Tests.Desktop
{
    public sealed class FontSearchTests : IDisposable
    {
        readonly string dir = Path.Combine(Path.GetTempPath(), "tessaloom-fonts-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// Two levels deep, while the tests pass only the top folder, so a hit in here shows that
        /// the search descends into subfolders.
        /// </summary>
        public FontSearchTests() => Directory.CreateDirectory(Path.Combine(dir, "truetype", "dejavu"));
        public void Dispose() => Directory.Delete(dir, true);

        [Fact]
        public void WithoutAnyFontFileTheSearchFindsNothingAndDoesNotFail()
        {
            // An existing folder without fonts and a folder that does not exist must both end in
            // null, not in an exception.
            Assert.Null(RaylibFonts.Find("DejaVu Sans", new[] { "DejaVuSans.ttf" }, false, false, new[] { dir, "/no/such/folder" }));
        }

        [Fact]
        public void TheFirstWantedFileFoundInTheFoldersIsTaken()
        {
            var liberation = Path.Combine(dir, "LiberationSans-Regular.ttf");
            File.WriteAllText(liberation, "");
            var dejavu = Path.Combine(dir, "truetype", "dejavu", "DejaVuSans.ttf");
            File.WriteAllText(dejavu, "");
            // The order of the wanted names decides, not the depth: DejaVu is named first and wins
            // from two folders down over Liberation at the top. Once it is deleted, the second
            // name is taken.
            Assert.Equal(dejavu, RaylibFonts.Find("x", new[] { "DejaVuSans.ttf", "LiberationSans-Regular.ttf" }, false, false, new[] { dir }));
            File.Delete(dejavu);
            Assert.Equal(liberation, RaylibFonts.Find("x", new[] { "DejaVuSans.ttf", "LiberationSans-Regular.ttf" }, false, false, new[] { dir }));
        }
    }
}

namespace Tessaloom.Tests.Desktop
{
    public sealed class FontChoiceTests : IDisposable
    {
        readonly string dir = Path.Combine(Path.GetTempPath(), "tessaloom-fontmemory-" + Guid.NewGuid().ToString("N"));
        public FontChoiceTests() => Directory.CreateDirectory(dir);
        public void Dispose() => Directory.Delete(dir, true);

        [Theory]
        [InlineData(1f, 12)]
        [InlineData(12f, 12)]
        [InlineData(12.5f, 18)]
        [InlineData(22.5f, 27)]
        [InlineData(40f, 40)]
        [InlineData(40.5f, 60)]
        [InlineData(199f, 200)]
        [InlineData(500f, 200)]
        public void AFaceIsRasterisedAtTheFirstStepNotSmallerThanTheText(float size, int step)
        {
            // Sizes round up to a step and one already on a step stays there: 12 gives 12, 12.5
            // gives 18. Both ends clamp, so 1 gives 12 and 500 gives 200.
            Assert.Equal(step, FontSizes.StepFor(size));
        }

        [Theory]
        [InlineData("SCORE 1,250", false)]
        [InlineData("Café – “best”…", false)]
        [InlineData("Ζωή", true)]
        [InlineData("名前", true)]
        [InlineData("a\U0001F600b", true)]
        [InlineData("broken {lone high surrogate} half", false)]
        [InlineData("\u0085\u009F", false)]
        public void OnlyCharactersBeyondTheFirstSetAreNew(string text, bool isNew)
        {
            text = text.Replace("{lone high surrogate}", "\uD83D"); // test data cannot carry half a character
            var set = new GlyphSet();
            int before = set.Count;
            Assert.Equal(isNew, set.Add(text));
            // Adding the same text again must report nothing new, whatever the first call
            // returned.
            Assert.False(set.Add(text));
            Assert.Equal(isNew, set.Count > before);
            Assert.Equal(set.Count, set.ToArray().Length);
        }

        [Fact]
        public void RememberedFontFilesAreUsedOnlyWhileBothStillExist()
        {
            var regular = Path.Combine(dir, "Regular.ttf");
            var bold = Path.Combine(dir, "Bold.ttf");
            File.WriteAllText(regular, "");
            File.WriteAllText(bold, "");
            var memory = Path.Combine(dir, RaylibFonts.RememberedFileName);
            // A memory file that does not exist yet reads as a pair of nulls.
            Assert.Equal((null, null), FontMemory.Read(memory));
            FontMemory.Write(memory, regular, bold, new Loom.Logger { WriteToConsole = false });
            Assert.Equal((regular, bold), FontMemory.Read(memory));
            // Elsewhere than on Windows, where Unix modes are not supported, only the owner may
            // read or write the file.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(memory));
            // Losing one file drops the pair: the regular path is not returned alone although its
            // file is still there.
            File.Delete(bold);
            Assert.Equal((null, null), FontMemory.Read(memory));
            // The second line names a file that exists, so the relative first line alone must get
            // the pair refused.
            File.WriteAllText(memory, "relative.ttf\n" + regular + "\n");
            Assert.Equal((null, null), FontMemory.Read(memory));
        }
    }
}
