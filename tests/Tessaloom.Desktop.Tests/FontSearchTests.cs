using System;
using System.IO;
using Tessaloom.Desktop;
using Xunit;

namespace Tessaloom.Tests.Desktop
{
    public sealed class FontSearchTests : IDisposable
    {
        readonly string dir = Path.Combine(Path.GetTempPath(), "tessaloom-fonts-" + Guid.NewGuid().ToString("N"));
        public FontSearchTests() => Directory.CreateDirectory(Path.Combine(dir, "truetype", "dejavu"));
        public void Dispose() => Directory.Delete(dir, true);

        [Fact]
        public void WithoutAnyFontFileTheSearchFindsNothingAndDoesNotFail()
        {
            Assert.Null(RaylibFonts.Find("DejaVu Sans", new[] { "DejaVuSans.ttf" }, false, false, new[] { dir, "/no/such/folder" }));
        }

        [Fact]
        public void TheFirstWantedFileFoundInTheFoldersIsTaken()
        {
            var liberation = Path.Combine(dir, "LiberationSans-Regular.ttf");
            File.WriteAllText(liberation, "");
            var dejavu = Path.Combine(dir, "truetype", "dejavu", "DejaVuSans.ttf");
            File.WriteAllText(dejavu, "");
            Assert.Equal(dejavu, RaylibFonts.Find("x", new[] { "DejaVuSans.ttf", "LiberationSans-Regular.ttf" }, false, false, new[] { dir }));
            File.Delete(dejavu);
            Assert.Equal(liberation, RaylibFonts.Find("x", new[] { "DejaVuSans.ttf", "LiberationSans-Regular.ttf" }, false, false, new[] { dir }));
        }
    }
}
