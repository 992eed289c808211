/*
 * Checks that GameContent.LoadOrMake hands back the same atlas, icon and sounds whether it paints
 * them, reads its cache or reads a shipped file. xUnit shares one PaintedAtlas across the class
 * and builds a new AtlasCacheTests, with its own temp folder, for each case. A typical test loads
 * once, damages the file with a Spoilt action, loads again, checks the returned source text and
 * passes the contents to AssertSame. The painted reference is shared by the cases, so a test must
 * not alter it.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Loom;
using Xunit;
using Tessaloom.Game.Content;
using Tessaloom.Game.Content.Art;
using Tessaloom.Game.Content.Sound;

namespace Tessaloom.Tests.Content
{
    /// <summary>One atlas painted, the icon and the sounds made without any cache: the reference every cached copy must equal.</summary>
    public sealed class PaintedAtlas
    {
        public readonly SpriteAtlas Atlas = GameContent.PaintAtlas();
        public readonly PixelImage Icon = ArtBook.PaintAppIcon();
        public readonly List<SoundData> Sounds = SoundBook.SynthesizeAll();
    }

    public class AtlasCacheTests : IClassFixture<PaintedAtlas>, IDisposable
    {
        readonly PaintedAtlas painted;
        /// <summary>
        /// Only a name so far: nothing creates the folder here, so the first load in a test starts
        /// without it. The Guid keeps cases from meeting each other's files.
        /// </summary>
        readonly string folder = Path.Combine(Path.GetTempPath(), "tessaloom-atlas-" + Guid.NewGuid().ToString("N"));
        readonly Logger log = new Logger { WriteToConsole = false };
        string CachePath => Path.Combine(folder, AtlasCache.FileName);

        public AtlasCacheTests(PaintedAtlas fixture) { painted = fixture; }

        public void Dispose()
        {
            // The key test never creates the folder, so its absence is expected here; other errors
            // still surface. The delete is recursive because tests leave subfolders in it.
            try { Directory.Delete(folder, true); } catch (DirectoryNotFoundException) { }
        }

        static void AssertSame(PaintedAtlas made, AtlasCache.Contents contents)
        {
            Assert.Equal(made.Icon.Width, contents.Icon.Width);
            Assert.Equal(made.Icon.Height, contents.Icon.Height);
            Assert.True(made.Icon.Rgba.AsSpan().SequenceEqual(contents.Icon.Rgba), "the icon differs");
            // Names are compared in order, which also settles the count, so index i below means
            // the same sound on both sides.
            Assert.Equal(made.Sounds.Select(x => x.Name), contents.Sounds.Select(x => x.Name));
            for (int i = 0; i < made.Sounds.Count; i++)
            {
                Assert.Equal(made.Sounds[i].SampleRate, contents.Sounds[i].SampleRate);
                Assert.True(made.Sounds[i].Samples.AsSpan().SequenceEqual(contents.Sounds[i].Samples), "the sound " + made.Sounds[i].Name + " differs");
            }
            var expected = made.Atlas;
            var actual = contents.Atlas;
            Assert.Equal(expected.Pages.Count, actual.Pages.Count);
            for (int p = 0; p < expected.Pages.Count; p++)
            {
                Assert.Equal(expected.Pages[p].Width, actual.Pages[p].Width);
                Assert.Equal(expected.Pages[p].Height, actual.Pages[p].Height);
                // a page comes packed as the GPU takes it: the painted page premultiplied, with its whole chain
                Assert.Null(actual.Pages[p].Pixels);
                var packed = Assert.IsType<PackedTexture>(actual.Pages[p].HostHandle);
                // The painted page goes through TexturePixels.Prepare first, because its raw
                // pixels are not in the form the cached page holds.
                Assert.True(TexturePixels.Prepare(expected.Pages[p].Pixels).Contiguous().AsSpan().SequenceEqual(packed.Contiguous()), "page " + p + " differs");
            }
            // Dictionary order carries no meaning, so both key sets are sorted ordinally. Once
            // they match, the lookup by name below cannot miss.
            Assert.Equal(expected.Sprites.Keys.OrderBy(k => k, StringComparer.Ordinal), actual.Sprites.Keys.OrderBy(k => k, StringComparer.Ordinal));
            foreach (var (name, s) in expected.Sprites)
            {
                var c = actual.Sprites[name];
                Assert.Equal(s.rect.ToString(), c.rect.ToString());
                Assert.Equal(s.border, c.border);
                // The two atlases hold different page objects, so a sprite's page is compared by
                // its position in the list.
                Assert.Equal(expected.Pages.IndexOf(s.texture), actual.Pages.IndexOf(c.texture));
            }
        }

        [Fact]
        public void TheCachedAtlasIsPixelForPixelThePaintedOneAndTheFileIsTheOwnersAlone()
        {
            var first = GameContent.LoadOrMake(folder, log, 2, out string source, out _);
            Assert.StartsWith("painted", source);
            AssertSame(painted, first);
            Assert.True(File.Exists(CachePath));
            // Exactly one file may remain, so a leftover temporary file beside the cache would
            // fail here.
            Assert.Single(Directory.GetFiles(folder));
            // Unix modes cannot be read on Windows, hence the guard. Elsewhere the mode must be
            // exactly 0600.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(CachePath));

            var second = GameContent.LoadOrMake(folder, log, 2, out source, out _);
            Assert.Equal("cache", source);
            AssertSame(painted, second);
        }

        /// <summary>
        /// Each row holds a label for failure messages, an action that spoils the file at a given
        /// path, and a fragment that the reported reason must contain. Both the cache test and the
        /// shipped test run these rows, so an action may rely only on the path it is given.
        /// </summary>
        public static IEnumerable<object[]> Spoilt => new[]
        {
            new object[] { "a byte of a picture flipped", (Action<string>)(p => Flip(p, 4096)), "damaged" },
            new object[] { "a byte of a sound flipped", (Action<string>)(p => Flip(p, (int)new FileInfo(p).Length - 16 - 101)), "damaged" },
            new object[] { "the checksum flipped", (Action<string>)(p => Flip(p, (int)new FileInfo(p).Length - 1)), "damaged" },
            new object[] { "cut short", (Action<string>)(p => Cut(p, 1000)), "cut short" },
            new object[] { "written by another build", (Action<string>)(p => Flip(p, 8 + 3)), "another build" },
            new object[] { "empty", (Action<string>)(p => File.WriteAllBytes(p, Array.Empty<byte>())), "not an atlas cache" },
            new object[] { "something else", (Action<string>)(p => File.WriteAllText(p, "{\"format\":1}")), "not an atlas cache" },
            new object[] { "of the format before", (Action<string>)(p => { var b = File.ReadAllBytes(p); b[7] = (byte)'2'; File.WriteAllBytes(p, b); }), "older format" },
            new object[] { "a folder in its place", (Action<string>)(p => { File.Delete(p); Directory.CreateDirectory(p); }), "is not there yet" },
        };

        /// <summary>
        /// XOR with a non-zero value is sure to change the byte, whatever it was: 0x00 becomes 0x5A
        /// and 0xFF becomes 0xA5. The length stays the same; an offset outside the file throws.
        /// </summary>
        static void Flip(string path, int at)
        {
            var b = File.ReadAllBytes(path);
            b[at] ^= 0x5A;
            File.WriteAllBytes(path, b);
        }

        /// <summary>
        /// Drops the last bytes and keeps the rest unchanged. A file shorter than the cut makes
        /// AsSpan throw.
        /// </summary>
        static void Cut(string path, int by)
        {
            var b = File.ReadAllBytes(path);
            File.WriteAllBytes(path, b.AsSpan(0, b.Length - by).ToArray());
        }

        [Theory]
        [MemberData(nameof(Spoilt))]
        public void ASpoiltCacheIsNeverTrustedTheAtlasIsPaintedAfreshAndStoredAnew(string what, Action<string> spoil, string reason)
        {
            // This load exists only to store a good file for the action to spoil.
            GameContent.LoadOrMake(folder, log, 2, out _, out _);
            spoil(CachePath);
            var atlas = GameContent.LoadOrMake(folder, log, 2, out string source, out _);
            Assert.True(source.StartsWith("painted") && source.Contains(reason), what + ": " + source);
            AssertSame(painted, atlas);
            // File.Exists is false for a directory, so the row that puts a folder in the file's
            // place skips this step. Where a file is present, a third load must take it from the
            // cache, which shows that the spoilt copy was replaced.
            if (File.Exists(CachePath))
            {
                GameContent.LoadOrMake(folder, log, 2, out source, out _);
                Assert.Equal("cache", source);
            }
        }

        [Fact]
        public void TheKeyFollowsTheSizes()
        {
            // Equal arguments must give equal keys, and a change to either argument alone must
            // give another one.
            Assert.Equal(AtlasCache.Key(2048, 4), AtlasCache.Key(2048, 4));
            Assert.NotEqual(AtlasCache.Key(2048, 4), AtlasCache.Key(1024, 4));
            Assert.NotEqual(AtlasCache.Key(2048, 4), AtlasCache.Key(2048, 2));
        }

        /// <summary>
        /// Both locations lie under the test's own folder, so Dispose clears them together.
        /// </summary>
        string ShippedPath => Path.Combine(folder, "shipped", AtlasCache.FileName);
        string CacheFolder => Path.Combine(folder, "cache");

        [Fact]
        public void AShippedAtlasIsReadAsItIsAndNothingIsWrittenToTheCacheFolder()
        {
            Directory.CreateDirectory(Path.GetDirectoryName(ShippedPath));
            Assert.True(GameContent.PaintAtlasFile(ShippedPath, out string problem), problem);
            // A shipped file must be readable by all users (0644), unlike the cache file, which is
            // the owner's alone.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(ShippedPath));
            // Hides the field of the same name, so the warnings checked below come from this load
            // only.
            var log = new Logger { WriteToConsole = false };
            var atlas = GameContent.LoadOrMake(CacheFolder, log, 2, out string source, out _, ShippedPath);
            Assert.Equal("shipped", source);
            AssertSame(painted, atlas);
            // The cache folder may be absent or empty. The existence check comes first because
            // GetFiles throws on a missing folder.
            Assert.False(Directory.Exists(CacheFolder) && Directory.GetFiles(CacheFolder).Length > 0);
            Assert.Empty(log.Messages(LogLevel.Warning));
        }

        [Theory]
        [MemberData(nameof(Spoilt))]
        public void AShippedAtlasMissingOrWrongIsLoggedAndTheCacheFolderOrThePaintingTakesOver(string what, Action<string> spoil, string reason)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(ShippedPath));
            Assert.True(GameContent.PaintAtlasFile(ShippedPath, out string problem), problem);
            spoil(ShippedPath);
            var log = new Logger { WriteToConsole = false };
            var first = GameContent.LoadOrMake(CacheFolder, log, 2, out string source, out _, ShippedPath);
            // The reason is looked for only after the "; the shipped atlas " marker, so that the
            // same words earlier in the text, said of something else, cannot satisfy the check.
            Assert.True(source.StartsWith("painted") && source.Contains("; the shipped atlas ") && source.Substring(source.IndexOf("; the shipped atlas ")).Contains(reason), what + ": " + source);
            AssertSame(painted, first);
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains(ShippedPath) && m.Contains(reason));
            // the next start takes the cache folder's copy the first one stored
            var second = GameContent.LoadOrMake(CacheFolder, log, 2, out source, out _, ShippedPath);
            // The shipped file is still spoilt at this point, so "cache" shows that the load
            // passed over it and found the stored copy.
            Assert.Equal("cache", source);
            AssertSame(painted, second);
        }
    }
}
