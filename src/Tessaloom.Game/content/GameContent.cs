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
        /// Makes the process's content unless it exists already, taking the pictures from the atlas cache in
        /// the folder when there is a trustworthy one, else painting them (on at most paintThreads threads)
        /// and storing them there for the next start. Problems with the cache are logged; the game goes on.
        /// </summary>
        public static GameContent LoadShared(string cacheFolder, Logger log, int paintThreads = 0)
        {
            lock (gate)
            {
                if (shared != null) return shared;
                var sw = Stopwatch.StartNew();
                var atlas = LoadOrPaintAtlas(cacheFolder, log, paintThreads, out string source);
                shared = Make(atlas, sw.Elapsed.TotalMilliseconds);
                shared.AtlasSource = source;
                return shared;
            }
        }

        /// <summary>The atlas from the cache in the folder, else painted (and then stored there); source says which.</summary>
        public static SpriteAtlas LoadOrPaintAtlas(string cacheFolder, Logger log, int paintThreads, out string source)
        {
            string path = cacheFolder != null ? System.IO.Path.Combine(cacheFolder, AtlasCache.FileName) : null;
            byte[] key = AtlasCache.Key(PageSize, Padding);
            source = "cache";
            string problem = null;
            var atlas = path != null ? AtlasCache.TryLoad(path, key, out problem) : null;
            if (atlas != null) return atlas;
            atlas = PaintAtlas(paintThreads);
            source = path == null ? "painted" : "painted; the cache " + problem;
            if (path != null && !AtlasCache.TryStore(path, key, atlas, out string writeProblem))
                log?.Warning("Content: the atlas cache " + path + " could not be written (" + writeProblem + ")");
            return atlas;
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
