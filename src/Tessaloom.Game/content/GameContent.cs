using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using Loom;

namespace Tessaloom.Content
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

        static GameContent Make()
        {
            var sw = Stopwatch.StartNew();
            var painted = ArtBook.PaintAll();
            var entries = new List<SpriteAtlas.Entry>(painted.Count);
            foreach (var p in painted)
                entries.Add(new SpriteAtlas.Entry(p.Name, p.Image, new Vector4(p.BorderLeft, p.BorderBottom, p.BorderRight, p.BorderTop)));
            var atlas = SpriteAtlas.Pack(entries);
            double paintMs = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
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
