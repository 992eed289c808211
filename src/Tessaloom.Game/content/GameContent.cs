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

        GameContent(SpriteAtlas atlas, IEnumerable<SoundData> sounds, double paintMs, double soundMs)
        {
            Atlas = atlas;
            foreach (var s in sounds) clips[s.Name] = new AudioClip(s);
            PaintMilliseconds = paintMs;
            SoundMilliseconds = soundMs;
        }

        /// <summary>The process's content, made on first use (pictures and sounds never change while running).</summary>
        public static GameContent Shared
        {
            get
            {
                lock (gate) return shared ??= Make();
            }
        }

        /// <summary>
        /// Makes the process's content unless it exists already, taking the pictures from the atlas the build
        /// shipped beside the executable (shippedPath) or else from the atlas cache in the folder when either
        /// is trustworthy, else painting them (on at most paintThreads threads) and storing them there for the
        /// next start. Problems with either file are logged; the game goes on.
        /// </summary>
        public static GameContent LoadShared(string cacheFolder, Logger log, int paintThreads = 0, string shippedPath = null)
        {
            lock (gate)
            {
                if (shared != null) return shared;
                var sw = Stopwatch.StartNew();
                var atlas = LoadOrPaintAtlas(cacheFolder, log, paintThreads, out string source, shippedPath);
                shared = Make(atlas, sw.Elapsed.TotalMilliseconds);
                shared.AtlasSource = source;
                return shared;
            }
        }

        /// <summary>
        /// The atlas the build shipped at shippedPath, else the one in the cache folder, else painted (and then
        /// stored in the cache folder); source says which: "shipped", "cache" or "painted; ..." with the reasons.
        /// </summary>
        public static SpriteAtlas LoadOrPaintAtlas(string cacheFolder, Logger log, int paintThreads, out string source, string shippedPath = null)
        {
            byte[] key = AtlasCache.Key(PageSize, Padding);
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
            var atlas = path != null ? AtlasCache.TryLoad(path, key, out problem) : null;
            if (atlas != null) return atlas;
            atlas = PaintAtlas(paintThreads);
            source = (path == null ? "painted" : "painted; the cache " + problem) + (shippedPath != null ? "; the shipped atlas " + shippedProblem : "");
            log?.Info("Content: the pictures were painted (" + source + ")");
            if (path != null && !AtlasCache.TryStore(path, key, atlas, out string writeProblem))
                log?.Warning("Content: the atlas cache " + path + " could not be written (" + writeProblem + ")");
            return atlas;
        }

        /// <summary>
        /// Paints the atlas and writes it to path in the cache's format, readable by everyone (the build runs
        /// this to ship the pictures beside the executable); false (and the reason) when it could not be written.
        /// </summary>
        public static bool PaintAtlasFile(string path, out string problem)
        {
            var atlas = PaintAtlas();
            if (!AtlasCache.TryStore(path, AtlasCache.Key(PageSize, Padding), atlas, out problem)) return false;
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
            return new GameContent(atlas, sounds, paintMs, soundMs);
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
