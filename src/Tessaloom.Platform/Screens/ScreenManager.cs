using System;
using System.Collections.Generic;

namespace Loom
{
    /// <summary>
    /// The registry of screen builders by name, and the loads and unloads, carried out at the start of the
    /// frame after they were asked for (so callers poll <see cref="LoadOperation.isDone"/> once per frame).
    /// Loading alone destroys every root that does not survive screen changes, then builds the new screen;
    /// loading in addition builds it beside the others.
    /// </summary>
    public sealed class ScreenManager
    {
        readonly Engine engine;
        readonly Dictionary<string, Action<Engine>> builders = new Dictionary<string, Action<Engine>>(StringComparer.Ordinal);
        readonly List<LoadedScreen> loaded = new List<LoadedScreen>();
        readonly List<(LoadOperation op, string name, bool additive, LoadedScreen unload, int frame)> pending = new List<(LoadOperation, string, bool, LoadedScreen, int)>();

        internal ScreenManager(Engine engine) { this.engine = engine; }

        /// <summary>The screen new root nodes join: the one being built, else the last one loaded.</summary>
        public LoadedScreen ActiveScreen { get; private set; }
        public IReadOnlyList<LoadedScreen> Loaded => loaded;

        public void Register(string name, Action<Engine> builder)
        {
            if (string.IsNullOrEmpty(name)) throw new ArgumentException("a screen needs a name", nameof(name));
            builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
        }

        public bool IsRegistered(string name) => builders.ContainsKey(name);

        public LoadOperation LoadAsync(string name, bool additive = false)
        {
            var op = new LoadOperation();
            pending.Add((op, name, additive, null, engine.Time.frameCount));
            return op;
        }

        public LoadOperation UnloadAsync(LoadedScreen screen)
        {
            var op = new LoadOperation();
            pending.Add((op, null, false, screen, engine.Time.frameCount));
            return op;
        }

        /// <summary>Unloads the screen that contains a root node (or its own subtree when it is not a screen's).</summary>
        public LoadOperation UnloadScreenOf(Node root)
        {
            var s = root?.Root.screen;
            if (s == null)
            {
                var op = new LoadOperation();
                if (root != null && root.IsAlive) root.Root.Destroy();
                pending.Add((op, null, false, null, engine.Time.frameCount));
                return op;
            }
            return UnloadAsync(s);
        }

        /// <summary>Builds a screen at once, alone; used by hosts for the first screen.</summary>
        public LoadedScreen LoadNow(string name, bool additive = false) => Carry(name, additive);

        /// <summary>A load or unload waits for the next frame.</summary>
        internal bool HasPending => pending.Count > 0;

        internal void Poll()
        {
            if (pending.Count == 0) return;
            int frame = engine.Time.frameCount;
            for (int i = 0; i < pending.Count; i++)
            {
                var p = pending[i];
                if (p.frame >= frame) continue; // asked for during this frame: next frame
                pending.RemoveAt(i--);
                try
                {
                    if (p.name != null) p.op.screen = Carry(p.name, p.additive);
                    else if (p.unload != null) Unload(p.unload);
                }
                catch (Exception ex)
                {
                    engine.ReportException(null, "screen load " + (p.name ?? p.unload?.name), ex);
                }
                p.op.Finish();
            }
        }

        LoadedScreen Carry(string name, bool additive)
        {
            if (!builders.TryGetValue(name, out var build))
            {
                engine.Log.Error("Screen '" + name + "' is not registered");
                return null;
            }
            if (!additive)
            {
                foreach (var s in loaded.ToArray()) Unload(s);
                foreach (var r in engine.RootsSnapshot())
                    if (!r.survivesScreenChanges && r.IsAlive) r.DestroyNow();
            }
            var screen = new LoadedScreen(name);
            loaded.Add(screen);
            ActiveScreen = screen;
            try
            {
                build(engine);
            }
            finally
            {
                screen.IsLoaded = true;
            }
            return screen;
        }

        void Unload(LoadedScreen s)
        {
            foreach (var r in s.roots.ToArray()) if (r.IsAlive) r.DestroyNow();
            s.roots.Clear();
            s.IsLoaded = false;
            loaded.Remove(s);
            if (ActiveScreen == s) ActiveScreen = loaded.Count > 0 ? loaded[loaded.Count - 1] : null;
        }

        internal void OnRootAdded(Node root)
        {
            if (root.survivesScreenChanges) return;
            root.screen = ActiveScreen;
            ActiveScreen?.roots.Add(root);
        }

        internal void OnRootRemoved(Node root)
        {
            root.screen?.roots.Remove(root);
        }
    }
}
