using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Numerics;

namespace Loom
{
    /// <summary>Everything an engine needs from its host; defaults make a headless, in-memory engine.</summary>
    public sealed class EngineOptions
    {
        public int ScreenWidth = 540;
        public int ScreenHeight = 960;
        public string DataFolder;
        public Logger Log;
        public PreferenceStore Prefs;
        public IClock Clock;
        public int? RandomSeed;
        public IAudioOutput Audio;
        public IFontMetrics Fonts;
        public ISystemServices System;
        public string DeviceId;
        /// <summary>Rethrow exceptions from components at the end of the frame (tests use this to see faults).</summary>
        public bool RethrowExceptions;
    }

    /// <summary>
    /// One running game: the node tree and its components, the frame loop with its clock, input, screens,
    /// timed sequences, tweens, sound and the platform services. The host calls <see cref="Frame"/> once per
    /// displayed frame with the elapsed time. Phases of a frame: posted callbacks, input, screen loads,
    /// Start and Update, the keyboard focus, timed sequences, tweens, LateUpdate, destruction of nodes, drawing,
    /// end-of-frame sequences.
    /// </summary>
    public sealed class Engine : IDisposable
    {
        /// <summary>
        /// The engine of the running game, for what the game reaches by a static name without a node: the
        /// preference store, the log and the random source of the static utilities, and the app-wide
        /// instances (<see cref="Instances"/>) behind <c>X.Instance</c>. It belongs to the flow of control
        /// that made or last ran the engine (set when the engine is made, at the start of every frame, pause
        /// and quit; it flows into the tasks started there), not to the process: two engines on two test
        /// threads each see their own. Components reach their engine through their node instead.
        /// </summary>
        public static Engine Current
        {
            get => current.Value;
            private set => current.Value = value;
        }

        static readonly System.Threading.AsyncLocal<Engine> current = new System.Threading.AsyncLocal<Engine>();

        public readonly FrameTime Time = new FrameTime();
        public readonly InputState Input = new InputState();
        public readonly EventSystem Events;
        /// <summary>The keyboard focus over the reachable controls (Tab, arrows, Enter).</summary>
        public readonly FocusNavigator Focus;
        public readonly ScreenManager Screens;
        public readonly TweenRunner Tweens;
        public readonly RoutineRunner Routines;
        public readonly AudioSystem Audio;
        public readonly Logger Log;
        public readonly PreferenceStore Prefs;
        public readonly RandomSource Random;
        public readonly IClock Clock;
        public readonly ISystemServices System;
        public readonly string DataFolder;
        public readonly string DeviceUniqueIdentifier;
        public IFontMetrics Fonts;
        /// <summary>Outside services the host provides (backend client, game service, ...), by type.</summary>
        public readonly ServiceRegistry Services = new ServiceRegistry();
        /// <summary>The app-wide components and the run's state that the game reaches by static names; this engine's alone.</summary>
        public readonly InstanceRegistry Instances = new InstanceRegistry();
        internal readonly UiWalker Walker;
        public readonly DrawContext Drawing;

        public int ScreenWidth { get; private set; }
        public int ScreenHeight { get; private set; }
        public event Action ScreenResized;
        public Color ClearColor = new Color(0.1f, 0.1f, 0.12f, 1f);

        public bool QuitRequested { get; private set; }
        public bool IsPaused { get; private set; }
        public bool IsDisposed { get; private set; }

        readonly List<Node> roots = new List<Node>();
        int rootCounter;
        readonly List<Component> components = new List<Component>();
        readonly List<Component> updating = new List<Component>();
        readonly List<Node> pendingDestroy = new List<Node>();
        readonly List<Node> destroyScratch = new List<Node>();
        internal readonly List<Canvas> OverrideCanvases = new List<Canvas>();
        readonly ConcurrentQueue<Action> posted = new ConcurrentQueue<Action>();
        readonly List<Exception> exceptions = new List<Exception>();
        readonly bool rethrow;
        int componentsSinceCompact;

        public Engine(EngineOptions options = null)
        {
            options ??= new EngineOptions();
            ScreenWidth = Math.Max(1, options.ScreenWidth);
            ScreenHeight = Math.Max(1, options.ScreenHeight);
            DataFolder = options.DataFolder;
            Log = options.Log ?? new Logger();
            Prefs = options.Prefs ?? new PreferenceStore(null, Log);
            Clock = options.Clock ?? new SystemClock();
            Random = new RandomSource(options.RandomSeed);
            Audio = new AudioSystem(options.Audio);
            Fonts = options.Fonts ?? new EstimatedFontMetrics();
            System = options.System ?? new RecordingSystemServices();
            DeviceUniqueIdentifier = options.DeviceId ?? DeviceId.LoadOrCreate(DataFolder, Log, Prefs);
            rethrow = options.RethrowExceptions;
            Events = new EventSystem(this);
            Screens = new ScreenManager(this);
            Tweens = new TweenRunner(this);
            Routines = new RoutineRunner(this);
            Walker = new UiWalker(this);
            Drawing = new DrawContext(this);
            Focus = new FocusNavigator(this);
            Current = this;
        }

        // ---- the frame --------------------------------------------------------------------------

        /// <summary>Runs one frame: the update phases, then drawing into the renderer (when given), then end of frame.</summary>
        public void Frame(float elapsedSeconds, IRenderer renderer = null)
        {
            if (IsDisposed) return;
            Current = this;
            // A change made during this frame needs one more: a component may react to it only in its next
            // Update (a list that follows its content's position, say); the screen is still once a whole
            // frame has passed without any.
            changed = false;
            Update(elapsedSeconds);
            rendering = true;
            try { Render(renderer); }
            finally { rendering = false; }
            EndFrame();
            ThrowCollected();
        }

        void Update(float elapsedSeconds)
        {
            Time.Advance(elapsedSeconds);
            while (posted.TryDequeue(out var action))
            {
                try { action(); }
                catch (Exception ex) { ReportException(null, "posted callback", ex); }
            }
            RunDueTimers();
            Input.BeginFrame();
            Events.Process();
            Screens.Poll();

            int frame = Time.frameCount;
            updating.Clear();
            updating.AddRange(components);
            for (int i = 0; i < updating.Count; i++)
            {
                var c = updating[i];
                if (c.destroyed || c.createdFrame >= frame || !c.enabled || !c.node.ActiveInHierarchy) continue;
                if (!c.started) { c.RunStart(); if (c.destroyed || !c.isActiveAndEnabled) continue; }
                if (c.WantsUpdate) Guard(c, "Update", static x => x.Update());
            }
            // the keys no component took move the keyboard focus
            if (Input.HadInput)
            {
                try { Focus.Process(); }
                catch (Exception ex) { ReportException(null, "keyboard focus", ex); }
            }
            Routines.Tick();
            Tweens.Tick(Time);
            for (int i = 0; i < updating.Count; i++)
            {
                var c = updating[i];
                if (c.destroyed || !c.started || !c.WantsUpdate || !c.isActiveAndEnabled) continue;
                Guard(c, "LateUpdate", static x => x.LateUpdate());
            }
            updating.Clear();
            DestroyPending();
        }

        /// <summary>Draws the current node tree (without advancing anything).</summary>
        public void Render(IRenderer renderer)
        {
            if (renderer == null) return;
            renderer.BeginFrame(ScreenWidth, ScreenHeight, ClearColor);
            Drawing.Begin(renderer);
            try { Walker.Paint(Drawing); Focus.Paint(Drawing); }
            catch (Exception ex) { ReportException(null, "drawing", ex); }
            Drawing.End();
            renderer.EndFrame();
        }

        void EndFrame()
        {
            Routines.TickEndOfFrame();
            DestroyPending();
            if (componentsSinceCompact > 256)
            {
                components.RemoveAll(static c => c.destroyed);
                OverrideCanvases.RemoveAll(static c => c.destroyed);
                componentsSinceCompact = 0;
            }
        }

        void DestroyPending()
        {
            while (pendingDestroy.Count > 0)
            {
                destroyScratch.Clear();
                destroyScratch.AddRange(pendingDestroy);
                pendingDestroy.Clear();
                foreach (var n in destroyScratch) n.DestroyNow();
            }
            destroyScratch.Clear();
        }

        /// <summary>Queues a callback to run on the frame loop at the start of the next frame; safe from any thread.</summary>
        public void Post(Action action)
        {
            if (action == null) return;
            posted.Enqueue(action);
            try { WakeHost?.Invoke(); }
            catch (Exception ex) { Log.Error("Waking the host failed: " + ex.Message); }
        }

        // ---- drawing only when something changes ------------------------------------------------------

        bool changed = true;
        bool rendering;

        /// <summary>Called (on any thread) when a callback is posted, so a host that waits for input can run the next frame.</summary>
        public Action WakeHost;

        /// <summary>Something in the node tree changed; the next frame must be drawn.</summary>
        internal void NoteChange()
        {
            if (!rendering) changed = true;
        }

        /// <summary>The host changed something the engine cannot see (the window was exposed, say): the next frame is drawn.</summary>
        public void RequestFrame() => changed = true;

        /// <summary>
        /// Seconds (of unscaled time) the host may go without running a frame because nothing would change:
        /// 0 when the next frame must run (a node changed since the last one was drawn, input or a posted
        /// callback waits, input was handled, a screen load is pending, a tween plays, a component animates,
        /// a sequence waits frames or a condition); the time left when the nearest change is a timed wait (a
        /// sequence waiting seconds, a timed callback, a caret blink); PositiveInfinity when only input or a
        /// posted callback can change anything. A host that waits calls <see cref="Idle"/> with the time waited, then runs
        /// frames as usual, with the time of one frame, never the time it waited.
        /// </summary>
        public double NextChangeIn() => NextChange(out _);

        /// <summary>As <see cref="NextChangeIn"/>, naming what sets the time (for logs and tests).</summary>
        public double NextChange(out string what)
        {
            what = null;
            if (IsDisposed) return double.PositiveInfinity;
            if (changed) { what = "a node changed"; return 0; }
            if (!posted.IsEmpty) { what = "a posted callback"; return 0; }
            if (Events.HasQueued || Input.HasQueued) { what = "input waiting"; return 0; }
            if (Events.HandledInput || Input.HadInput) { what = "input handled"; return 0; }
            if (Screens.HasPending) { what = "a screen load"; return 0; }
            if (Tweens.AnyActive) { what = "a tween"; return 0; }
            if (pendingDestroy.Count > 0) { what = "a node to destroy"; return 0; }
            double next = Routines.NextChangeIn(Time, out var owner);
            if (next < double.PositiveInfinity) what = "a timed sequence of " + owner;
            if (next <= 0) return 0;
            if (NextTimerDue is double due && due - Time.realtimeSinceStartup < next)
            {
                next = Math.Max(0, due - Time.realtimeSinceStartup);
                what = "a timed callback";
                if (next <= 0) return 0;
            }
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.destroyed || !c.enabled || !c.node.ActiveInHierarchy) continue;
                if (!c.started) { what = c + " (not started)"; return 0; }
                if (!c.WantsUpdate) continue;
                double t;
                try { t = c.NextChangeIn; }
                catch (Exception ex) { ReportException(c, "NextChangeIn", ex); what = c.ToString(); return 0; }
                if (!(t > 0)) { what = c.ToString(); return 0; }
                if (t < next) { next = t; what = c.ToString(); }
            }
            return next;
        }

        /// <summary>
        /// The host ran no frame for this long since the last one because <see cref="NextChangeIn"/> allowed
        /// it: the clocks move on as empty frames would have moved them (timed waits end on time), and the
        /// next frame is given an ordinary frame time, so no animation jumps.
        /// </summary>
        public void Idle(double seconds)
        {
            if (IsDisposed) return;
            Time.AdvanceIdle(seconds);
        }

        /// <summary>
        /// Runs an action on the frame loop once the given real time (unscaled, as the frames count it) has
        /// passed: at the start of the first frame at or after that moment. For the frame loop's thread only.
        /// </summary>
        public void After(double seconds, Action action)
        {
            if (action == null) return;
            double due = Time.realtimeSinceStartup + Math.Max(0, seconds);
            int i = timers.Count;
            while (i > 0 && timers[i - 1].due > due) i--;
            timers.Insert(i, (due, action));
        }

        /// <summary>The real time at which the next <see cref="After"/> action is due, or null when none waits.</summary>
        public double? NextTimerDue => timers.Count > 0 ? timers[0].due : null;

        readonly List<(double due, Action action)> timers = new List<(double, Action)>();

        void RunDueTimers()
        {
            const double Epsilon = 1e-6;
            while (timers.Count > 0 && timers[0].due <= Time.realtimeSinceStartup + Epsilon)
            {
                var action = timers[0].action;
                timers.RemoveAt(0);
                try { action(); }
                catch (Exception ex) { ReportException(null, "timed callback", ex); }
            }
        }

        // ---- screen and app state ------------------------------------------------------------------

        public void SetScreenSize(int width, int height)
        {
            width = Math.Max(1, width);
            height = Math.Max(1, height);
            if (width == ScreenWidth && height == ScreenHeight) return;
            ScreenWidth = width;
            ScreenHeight = height;
            changed = true;
            foreach (var r in roots) r.MarkDirty();
            try { ScreenResized?.Invoke(); }
            catch (Exception ex) { ReportException(null, "screen resize", ex); }
        }

        /// <summary>Tells every awake component on an active node that the app was paused (true) or resumed (false).</summary>
        public void SetPaused(bool paused)
        {
            if (IsPaused == paused) return;
            IsPaused = paused;
            Current = this;
            changed = true;
            foreach (var c in components.ToArray())
            {
                if (c.destroyed || !c.awoken || !c.node.ActiveInHierarchy) continue;
                Guard(c, "OnApplicationPause", paused ? static x => x.OnApplicationPause(true) : static x => x.OnApplicationPause(false));
            }
            ThrowCollected();
        }

        /// <summary>
        /// The app ends: it is paused first when it is not (leaving counts as pausing), then every awake component
        /// on an active node hears OnApplicationQuit, so what changed while the app was already paused (a clear
        /// that finished behind a window without focus) is stored as it is at this moment. Once per engine.
        /// </summary>
        public void NotifyQuit()
        {
            if (quitNotified || IsDisposed) return;
            quitNotified = true;
            Current = this;
            SetPaused(true);
            foreach (var c in components.ToArray())
            {
                if (c.destroyed || !c.awoken || !c.node.ActiveInHierarchy) continue;
                Guard(c, "OnApplicationQuit", static x => x.OnApplicationQuit());
            }
            ThrowCollected();
        }

        bool quitNotified;

        /// <summary>Asks the host to end the app (after it has paused it, so the game is stored).</summary>
        public void Quit() => QuitRequested = true;

        // ---- roots, components, canvases -------------------------------------------------------------

        internal void AddRoot(Node root)
        {
            root.rootOrder = ++rootCounter;
            roots.Add(root);
            Screens.OnRootAdded(root);
        }

        internal void RemoveRoot(Node root)
        {
            roots.Remove(root);
            Screens.OnRootRemoved(root);
        }

        internal int RootIndexOf(Node root) => roots.IndexOf(root);

        internal void MoveRootToEnd(Node root)
        {
            if (roots.Remove(root)) { root.rootOrder = ++rootCounter; roots.Add(root); }
        }

        internal IReadOnlyList<Node> RootsInOrder => roots;
        internal Node[] RootsSnapshot() => roots.ToArray();
        public IReadOnlyList<Node> Roots => roots;

        internal void RegisterComponent(Component c)
        {
            c.createdFrame = Time.frameCount;
            components.Add(c);
            componentsSinceCompact++;
            if (c is Canvas canvas) OverrideCanvases.Add(canvas);
        }

        internal void ScheduleDestroy(Node n) => pendingDestroy.Add(n);

        internal Vector2 CanvasSize(Node root)
        {
            float f = CanvasScaleFactor(root.Root);
            return new Vector2(ScreenWidth / f, ScreenHeight / f);
        }

        internal float CanvasScaleFactor(Node root)
        {
            var scaler = root.GetComponent<CanvasScaler>();
            return scaler != null ? scaler.ScaleFactorFor(ScreenWidth, ScreenHeight) : 1f;
        }

        // ---- queries ------------------------------------------------------------------------------------

        /// <summary>Every active node carrying the tag, in tree order.</summary>
        public List<Node> FindNodesWithTag(string tag)
        {
            var list = new List<Node>();
            foreach (var r in roots) CollectTagged(r, tag, list);
            return list;
        }

        static void CollectTagged(Node n, string tag, List<Node> into)
        {
            if (!n.ActiveInHierarchy) return;
            if (n.tag == tag) into.Add(n);
            for (int i = 0; i < n.ChildCount; i++) CollectTagged(n.GetChild(i), tag, into);
        }

        /// <summary>The first live component of a type anywhere (active or not), in tree order.</summary>
        public T FindComponent<T>(bool includeInactive = true) where T : class
        {
            foreach (var r in roots)
            {
                var c = r.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
            return null;
        }

        public List<T> FindComponents<T>(bool includeInactive = true) where T : class
        {
            var list = new List<T>();
            foreach (var r in roots) r.GetComponentsInChildren(includeInactive, list);
            return list;
        }

        /// <summary>A node by its path of names from a root ("Root/Panel/Button"), active or not.</summary>
        public Node FindByPath(string path)
        {
            var parts = path.Split('/');
            foreach (var r in roots)
            {
                if (r.name != parts[0]) continue;
                var n = r;
                for (int i = 1; i < parts.Length && n != null; i++) n = n.Find(parts[i]);
                if (n != null) return n;
            }
            return null;
        }

        public int ComponentCount
        {
            get
            {
                int n = 0;
                foreach (var c in components) if (!c.destroyed) n++;
                return n;
            }
        }

        // ---- faults ----------------------------------------------------------------------------------------

        internal void Guard(Component c, string what, Action<Component> call)
        {
            try { call(c); }
            catch (Exception ex) { ReportException(c, what, ex); }
        }

        /// <summary>Logs a fault of a component or callback; the frame goes on.</summary>
        public void ReportException(Component c, string what, Exception ex)
        {
            Log.Error("Exception in " + what + (c != null ? " of " + c : "") + ": " + ex);
            if (rethrow) lock (exceptions) exceptions.Add(ex);
        }

        void ThrowCollected()
        {
            if (!rethrow) return;
            Exception[] list;
            lock (exceptions)
            {
                if (exceptions.Count == 0) return;
                list = exceptions.ToArray();
                exceptions.Clear();
            }
            throw new AggregateException("component faults during the frame", list);
        }

        public void Dispose()
        {
            if (IsDisposed) return;
            foreach (var r in roots.ToArray())
            {
                try { r.DestroyNow(); } catch (Exception ex) { Log.Error("Exception while shutting down " + r + ": " + ex.Message); }
            }
            IsDisposed = true;
            if (Current == this) Current = null;
        }
    }
}
