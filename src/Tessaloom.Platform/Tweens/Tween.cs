using System;

namespace Loom
{
    /// <summary>
    /// A value animated over a duration. The start value is taken when the tween begins (after its delay);
    /// every advance applies the eased fraction and runs the change action; at the end the exact end value
    /// is applied and the completion action runs. Several tweens may act on one target at once.
    /// </summary>
    public class Tween
    {
        internal TweenRunner runner;
        internal object target;
        internal Node link;
        internal float duration;
        internal float delay;
        internal float elapsed;
        internal Ease ease = Ease.Unset;
        internal bool unscaled;
        internal int createdFrame;
        internal bool begun;
        internal bool finished;
        Action onStart;
        Action<float> onApply;
        Action onUpdate;
        Action onComplete;
        Action onKill;

        internal Tween(TweenRunner runner, float duration, Action onStart, Action<float> onApply)
        {
            this.runner = runner;
            this.duration = duration < 0 ? 0 : duration;
            this.onStart = onStart;
            this.onApply = onApply;
        }

        public object Target => target;
        public float Duration => duration;
        public float Delay => delay;
        public bool IsActive => !finished;
        public bool IsUnscaled => unscaled;
        public Ease EaseType => ease;
        /// <summary>Seconds of the tween's own run so far, without its delay.</summary>
        public float Elapsed => Math.Max(0, elapsed - delay);

        public Tween SetEase(Ease value) { ease = value; return this; }
        public Tween SetDelay(float seconds) { delay = seconds < 0 ? 0 : seconds; return this; }
        /// <summary>True: runs on unscaled time, so it plays while the time scale is 0.</summary>
        public Tween SetUpdate(bool independentOfTimeScale) { unscaled = independentOfTimeScale; return this; }
        public Tween SetTarget(object value) { target = value; return this; }
        /// <summary>Kills the tween without completing it when the node is destroyed.</summary>
        public Tween SetLink(Node node) { link = node; return this; }
        public Tween OnUpdate(Action action) { onUpdate = action; return this; }
        public Tween OnComplete(Action action) { onComplete = action; return this; }
        public Tween OnKill(Action action) { onKill = action; return this; }

        /// <summary>Stops the tween where it is; with complete, jumps to the end first.</summary>
        public void Kill(bool complete = false)
        {
            if (finished) return;
            if (complete) { Complete(); return; }
            finished = true;
            runner.Guard(onKill);
        }

        /// <summary>Applies the end value and runs the completion action at once.</summary>
        public void Complete()
        {
            if (finished) return;
            if (!begun) Begin();
            if (finished) return;
            Apply(1f);
            Finish();
        }

        internal void Advance(float dt)
        {
            elapsed += dt;
            if (elapsed < delay) return;
            if (!begun)
            {
                Begin();
                if (finished) return;
            }
            float run = elapsed - delay;
            if (duration <= 0f || run >= duration)
            {
                Apply(1f);
                if (!finished) Finish();
                return;
            }
            Apply(run / duration);
        }

        void Begin()
        {
            begun = true;
            runner.Guard(onStart);
        }

        void Apply(float t)
        {
            float e = t >= 1f ? 1f : Easing.Evaluate(ease, t);
            if (onApply != null)
            {
                try { onApply(e); }
                catch (Exception ex) { runner.Report(ex); finished = true; return; }
            }
            runner.Guard(onUpdate);
        }

        void Finish()
        {
            finished = true;
            runner.Guard(onComplete);
            runner.Guard(onKill);
        }
    }
}
