using System;
using System.Collections.Generic;

namespace Loom
{
    /// <summary>
    /// Advances the tweens of one engine once per frame. A tween created during a frame gets its first
    /// advance in the next frame; tweens may be created, completed or killed from inside another tween's actions.
    /// </summary>
    public sealed class TweenRunner
    {
        readonly Engine engine;
        readonly List<Tween> active = new List<Tween>();
        readonly List<Tween> scratch = new List<Tween>();

        internal TweenRunner(Engine engine) { this.engine = engine; }

        public int ActiveCount
        {
            get
            {
                int n = 0;
                foreach (var t in active) if (t.IsActive) n++;
                return n;
            }
        }

        /// <summary>Tweens a float from a getter's value (read when the tween begins) to an end value.</summary>
        public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
        {
            float from = 0;
            return Add(new Tween(this, duration, () => from = getter(), e => setter(from + (endValue - from) * e)));
        }

        /// <summary>Tweens a value f from a fixed start to a fixed end, passing each value to onChange.</summary>
        public Tween To(float from, float to, float duration, Action<float> onChange)
        {
            return Add(new Tween(this, duration, null, e => onChange(from + (to - from) * e)));
        }

        /// <summary>A tween over the eased fraction 0..1 with start capture; the building block of the shortcuts.</summary>
        public Tween Custom(float duration, Action onStart, Action<float> onEased)
        {
            return Add(new Tween(this, duration, onStart, onEased));
        }

        /// <summary>Completes every tween of a target (end values applied, completion actions run). Returns how many.</summary>
        /// <remarks>Tweens that a completion action starts on the same target are left running: only the tweens the
        /// target had when the call began are completed (a pulse that restarts itself would otherwise loop here).</remarks>
        public int Complete(object target) => ForEachOf(target, static t => t.Complete());

        /// <summary>Kills every tween of a target (optionally completing it first). Returns how many.</summary>
        /// <remarks>As for <see cref="Complete"/>, tweens started by the completion actions are not killed.</remarks>
        public int Kill(object target, bool complete = false) =>
            complete ? ForEachOf(target, static t => t.Kill(true)) : ForEachOf(target, static t => t.Kill(false));

        readonly List<Tween> targetScratch = new List<Tween>();

        int ForEachOf(object target, Action<Tween> action)
        {
            // A snapshot: the actions may add tweens (or complete others) while this runs; a nested call
            // (a completion action completing another target) takes a snapshot of its own.
            var snapshot = targetScratch.Count == 0 ? targetScratch : new List<Tween>();
            for (int i = 0; i < active.Count; i++)
            {
                var t = active[i];
                if (t.IsActive && Equals(t.target, target)) snapshot.Add(t);
            }
            int n = 0;
            try
            {
                for (int i = 0; i < snapshot.Count; i++)
                {
                    if (!snapshot[i].IsActive) continue;
                    action(snapshot[i]);
                    n++;
                }
            }
            finally { snapshot.Clear(); }
            return n;
        }

        /// <summary>Any tween still to play (delayed ones too).</summary>
        internal bool AnyActive
        {
            get
            {
                foreach (var t in active) if (t.IsActive) return true;
                return false;
            }
        }

        public int CountOf(object target)
        {
            int n = 0;
            foreach (var t in active) if (t.IsActive && Equals(t.target, target)) n++;
            return n;
        }

        internal void KillLinkedTo(Node node)
        {
            for (int i = 0; i < active.Count; i++)
            {
                var t = active[i];
                if (t.IsActive && t.link == node) t.Kill();
            }
        }

        Tween Add(Tween t)
        {
            t.createdFrame = engine.Time.frameCount;
            active.Add(t);
            return t;
        }

        internal void Tick(FrameTime time)
        {
            scratch.Clear();
            scratch.AddRange(active);
            for (int i = 0; i < scratch.Count; i++)
            {
                var t = scratch[i];
                if (!t.IsActive || t.createdFrame >= time.frameCount) continue;
                if (t.link != null && !t.link.IsAlive) { t.Kill(); continue; }
                t.Advance(t.unscaled ? time.unscaledDeltaTime : time.deltaTime);
            }
            scratch.Clear();
            active.RemoveAll(static t => !t.IsActive);
        }

        internal void Guard(Action a)
        {
            if (a == null) return;
            try { a(); }
            catch (Exception ex) { Report(ex); }
        }

        internal void Report(Exception ex) => engine.ReportException(null, "tween action", ex);
    }
}
