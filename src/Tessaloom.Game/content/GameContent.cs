using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using Loom;
using Tessaloom.Game.Content.Art;
using Tessaloom.Game.Content.Sound;

namespace Tessaloom.Game.Content
{
    /// <summary>
    /// The game's pictures and sounds, made once per process: the painted sprites packed into an atlas and
    /// the synthesised clips. Screens take what they need by name.
    /// </summary>
    public sealed class GameContent
    {
        static readonly object gate = new object();
        static GameContent shared;

        public readonly SpriteAtlas Atlas;
        readonly Dictionary<string, AudioClip> clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        public readonly double PaintMilliseconds;
        public readonly double SoundMilliseconds;

        /// <summary>Where the pictures came from: "painted", "cache", or "painted; the cache ..." with the reason it was not used.</summary>
        public string AtlasSource { get; private set; } = "painted";

        public const int PageSize = 2048, Padding = 4;

        /// <summary>The name of the painted atlas beside the executable, as of the one in the cache folder.</summary>
        public const string AtlasFileName = AtlasCache.FileName;

        GameContent(SpriteAtlas atlas, IEnumerable<SoundData> sounds, PixelImage icon, double paintMs, double soundMs)
        {
            Atlas = atlas;
            foreach (var s in sounds) clips[s.Name] = new AudioClip(s);
            appIcon = icon;
            PaintMilliseconds = paintMs;
            SoundMilliseconds = soundMs;
        }

        PixelImage appIcon;
        /// <summary>The app's icon for the window, straight RGBA (read with the atlas, or painted when first asked for).</summary>
        public PixelImage AppIcon => appIcon ??= ArtBook.PaintAppIcon();

        /// <summary>The process's content, made on first use (pictures and sounds never change while running).</summary>
        public static GameContent Shared
        {
            get
            {
                lock (gate) return shared ??= Make();
            }
        }

        /// <summary>
        /// Makes the process's content unless it exists already, taking the pictures, the icon and the sounds
        /// from the file the build shipped beside the executable (shippedPath) or else from the cache in the
        /// folder when either is trustworthy, else painting and synthesising them (on at most paintThreads
        /// threads) and storing them there for the next start. Problems with either file are logged; the game
        /// goes on.
        /// </summary>
        public static GameContent LoadShared(string cacheFolder, Logger log, int paintThreads = 0, string shippedPath = null)
        {
            lock (gate)
            {
                if (shared != null) return shared;
                var sw = Stopwatch.StartNew();
                var made = LoadOrMake(cacheFolder, log, paintThreads, out string source, out double soundMs, shippedPath);
                shared = new GameContent(made.Atlas, made.Sounds, made.Icon, sw.Elapsed.TotalMilliseconds - soundMs, soundMs);
                shared.AtlasSource = source;
                return shared;
            }
        }

        /// <summary>
        /// The contents the build shipped at shippedPath, else those in the cache folder, else made here (and
        /// then stored in the cache folder); source says which: "shipped", "cache" or "painted; ..." with the
        /// reasons, soundMs how long the sounds took to synthesise (0 when read). The atlas's pages come ready
        /// for the GPU and packed (<see cref="AtlasCache.PackPages"/>), without their pixels.
        /// </summary>
        public static AtlasCache.Contents LoadOrMake(string cacheFolder, Logger log, int paintThreads, out string source, out double soundMs, string shippedPath = null)
        {
            byte[] key = AtlasCache.Key(PageSize, Padding);
            soundMs = 0;
            string shippedProblem = null;
            if (shippedPath != null)
            {
                var shipped = AtlasCache.TryLoad(shippedPath, key, out shippedProblem);
                if (shipped != null) { source = "shipped"; return shipped; }
                log?.Warning("Content: the atlas shipped with the game (" + shippedPath + ") " + shippedProblem + "; the cache folder's is used, or the pictures are painted");
            }
            string path = cacheFolder != null ? System.IO.Path.Combine(cacheFolder, AtlasCache.FileName) : null;
            source = "cache";
            string problem = null;
            var made = path != null ? AtlasCache.TryLoad(path, key, out problem) : null;
            if (made != null) return made;
            made = MakeAll(paintThreads, System.IO.Compression.CompressionLevel.Fastest, out soundMs);
            source = (path == null ? "painted" : "painted; the cache " + problem) + (shippedPath != null ? "; the shipped atlas " + shippedProblem : "");
            log?.Info("Content: the pictures were painted (" + source + ")");
            if (path != null && !AtlasCache.TryStore(path, key, made, out string writeProblem))
                log?.Warning("Content: the atlas cache " + path + " could not be written (" + writeProblem + ")");
            return made;
        }

        /// <summary>Everything painted and synthesised, the atlas's pages packed at the given level.</summary>
        static AtlasCache.Contents MakeAll(int paintThreads, System.IO.Compression.CompressionLevel packing, out double soundMs)
        {
            var atlas = PaintAtlas(paintThreads);
            AtlasCache.PackPages(atlas, packing);
            var icon = ArtBook.PaintAppIcon();
            var sw = Stopwatch.StartNew();
            var sounds = SoundBook.SynthesizeAll();
            soundMs = sw.Elapsed.TotalMilliseconds;
            return new AtlasCache.Contents(atlas, icon, sounds);
        }

        /// <summary>
        /// Paints and synthesises everything and writes it to path in the cache's format, readable by everyone
        /// (the build runs this to ship it beside the executable); false (and the reason) when it could not be written.
        /// </summary>
        public static bool PaintAtlasFile(string path, out string problem)
        {
            // packed once for every start of this build: the smallest file is worth the build's second
            var made = MakeAll(0, System.IO.Compression.CompressionLevel.SmallestSize, out _);
            if (!AtlasCache.TryStore(path, AtlasCache.Key(PageSize, Padding), made, out problem)) return false;
            try
            {
                if (!OperatingSystem.IsWindows())
                    System.IO.File.SetUnixFileMode(path, System.IO.UnixFileMode.UserRead | System.IO.UnixFileMode.UserWrite | System.IO.UnixFileMode.GroupRead | System.IO.UnixFileMode.OtherRead);
                return true;
            }
            catch (Exception ex) when (ex is System.IO.IOException || ex is UnauthorizedAccessException)
            {
                problem = ex.Message;
                return false;
            }
        }

        /// <summary>Paints every picture and packs them, as every start did before the cache.</summary>
        public static SpriteAtlas PaintAtlas(int threads = 0)
        {
            var painted = ArtBook.PaintAll(threads);
            var entries = new List<SpriteAtlas.Entry>(painted.Count);
            foreach (var p in painted)
                entries.Add(new SpriteAtlas.Entry(p.Name, p.Image, new Vector4(p.BorderLeft, p.BorderBottom, p.BorderRight, p.BorderTop)));
            return SpriteAtlas.Pack(entries, PageSize, Padding);
        }

        static GameContent Make()
        {
            var sw = Stopwatch.StartNew();
            var atlas = PaintAtlas();
            return Make(atlas, sw.Elapsed.TotalMilliseconds);
        }

        static GameContent Make(SpriteAtlas atlas, double paintMs)
        {
            var sw = Stopwatch.StartNew();
            var sounds = SoundBook.SynthesizeAll();
            double soundMs = sw.Elapsed.TotalMilliseconds;
            return new GameContent(atlas, sounds, null, paintMs, soundMs);
        }

        public Sprite Sprite(string name) => Atlas[name];

        public AudioClip Clip(string name) => clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException("no sound named " + name);

        public List<Sprite> Sprites(IEnumerable<string> names)
        {
            var list = new List<Sprite>();
            foreach (var n in names) list.Add(Atlas[n]);
            return list;
        }
    }
}
