using System;
using System.Collections;
using System.Collections.Generic;

namespace Loom
{
    /// <summary>
    /// Runs the timed sequences of one engine. A sequence runs at once up to its first wait; every wait
    /// lasts at least until the next frame, so work started during a frame is resumed from the next one.
    /// Yielding another IEnumerator runs it nested (the outer one continues in the same step once it ends);
    /// yielding a handle waits for that sequence to end.
    /// </summary>
    public sealed class RoutineRunner
    {
        readonly Engine engine;
        readonly List<Routine> running = new List<Routine>();
        readonly List<Routine> endOfFrame = new List<Routine>();
        readonly List<Routine> scratch = new List<Routine>();

        internal RoutineRunner(Engine engine) { this.engine = engine; }

        public int RunningCount
        {
            get
            {
                int n = 0;
                foreach (var r in running) if (r.IsRunning) n++;
                return n;
            }
        }

        /// <summary>
        /// Seconds of unscaled time until some sequence resumes by itself: 0 for one that waits frames, the
        /// end of the frame or a condition (checked every frame), the time left for one that waits seconds,
        /// PositiveInfinity when none waits (or all wait for others).
        /// </summary>
        internal double NextChangeIn(FrameTime time) => NextChangeIn(time, out _);

        /// <param name="owner">the owner of the sequence that resumes first</param>
        internal double NextChangeIn(FrameTime time, out Component owner)
        {
            double next = double.PositiveInfinity;
            owner = null;
            if (endOfFrame.Count > 0) { owner = endOfFrame[0].owner; return 0; }
            for (int i = 0; i < running.Count; i++)
            {
                var r = running[i];
                if (!r.IsRunning) continue;
                double t = r.NextChangeIn(time);
                if (t < next) { next = t; owner = r.owner; }
                if (next <= 0) return 0;
            }
            return next;
        }

        internal RoutineHandle Start(Component owner, IEnumerator body)
        {
            if (body == null) throw new ArgumentNullException(nameof(body));
            var r = new Routine(this, owner, body);
            if (owner == null || !owner.IsAlive || !owner.node.ActiveInHierarchy)
            {
                engine.Log.Error("Coroutine couldn't be started because the owner " + owner + " is inactive or destroyed");
                r.Finish();
                return r;
            }
            Advance(r);
            if (r.IsRunning) Park(r);
            return r;
        }

        internal void StopAllOwnedBy(Component owner)
        {
            for (int i = 0; i < running.Count; i++) if (running[i].owner == owner) running[i].Stop();
            for (int i = 0; i < endOfFrame.Count; i++) if (endOfFrame[i].owner == owner) endOfFrame[i].Stop();
            for (int i = 0; i < scratch.Count; i++) if (scratch[i].owner == owner) scratch[i].Stop();
        }

        /// <summary>Resumes every sequence whose wait is over; called once per frame after the updates.</summary>
        internal void Tick()
        {
            scratch.Clear();
            scratch.AddRange(running);
            running.Clear();
            for (int i = 0; i < scratch.Count; i++)
            {
                var r = scratch[i];
                if (!r.IsRunning) continue;
                if (!r.OwnerUsable) { r.Stop(); continue; }
                if (r.Ready(engine.Time)) Advance(r);
                if (r.IsRunning) Park(r);
            }
            // Sequences started during this tick were parked into 'running' already.
            scratch.Clear();
        }

        /// <summary>Resumes the sequences that wait for the end of the frame; called after drawing.</summary>
        internal void TickEndOfFrame()
        {
            if (endOfFrame.Count == 0) return;
            scratch.Clear();
            scratch.AddRange(endOfFrame);
            endOfFrame.Clear();
            for (int i = 0; i < scratch.Count; i++)
            {
                var r = scratch[i];
                if (!r.IsRunning) continue;
                if (!r.OwnerUsable) { r.Stop(); continue; }
                Advance(r);
                if (r.IsRunning) Park(r);
            }
            scratch.Clear();
        }

        void Park(Routine r)
        {
            if (r.waitKind == WaitKind.EndOfFrame) endOfFrame.Add(r);
            else running.Add(r);
        }

        void Advance(Routine r)
        {
            while (r.IsRunning)
            {
                var top = r.stack.Peek();
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception ex)
                {
                    engine.ReportException(r.owner, "coroutine", ex);
                    r.Finish();
                    return;
                }
                if (!r.IsRunning) return; // stopped from inside its own step
                if (!moved)
                {
                    (top as IDisposable)?.Dispose();
                    r.stack.Pop();
                    if (r.stack.Count == 0) { r.Finish(); return; }
                    continue;
                }
                var y = top.Current;
                if (y is IEnumerator nested)
                {
                    r.stack.Push(nested);
                    continue;
                }
                r.SetWait(y, engine.Time);
                return;
            }
        }

        internal enum WaitKind { Frames, GameSeconds, RealSeconds, Until, While, EndOfFrame, Routine }

        sealed class Routine : RoutineHandle
        {
            readonly RoutineRunner runner;
            internal readonly Component owner;
            internal readonly Stack<IEnumerator> stack = new Stack<IEnumerator>(2);
            bool finished;

            internal WaitKind waitKind;
            int startFrame;
            int frames;
            double until;
            Func<bool> condition;
            RoutineHandle awaited;
            bool reportedUnknownWait;

            internal Routine(RoutineRunner runner, Component owner, IEnumerator body)
            {
                this.runner = runner;
                this.owner = owner;
                stack.Push(body);
            }

            public override bool IsRunning => !finished;

            internal bool OwnerUsable => owner != null && owner.IsAlive && owner.node.ActiveInHierarchy;

            public override void Stop()
            {
                if (finished) return;
                Finish();
            }

            internal void Finish()
            {
                finished = true;
                while (stack.Count > 0) (stack.Pop() as IDisposable)?.Dispose();
                condition = null;
                awaited = null;
            }

            internal void SetWait(object y, FrameTime time)
            {
                startFrame = time.frameCount;
                condition = null;
                awaited = null;
                switch (y)
                {
                    case null:
                        waitKind = WaitKind.Frames; frames = 1; break;
                    case WaitFrames wf:
                        waitKind = WaitKind.Frames; frames = wf.frames; break;
                    case WaitForSeconds ws:
                        waitKind = WaitKind.GameSeconds; until = time.time + ws.seconds; break;
                    case WaitForSecondsRealtime wr:
                        waitKind = WaitKind.RealSeconds; until = time.realtimeSinceStartup + wr.seconds; break;
                    case WaitUntil wu:
                        waitKind = WaitKind.Until; condition = wu.condition; break;
                    case WaitWhile ww:
                        waitKind = WaitKind.While; condition = ww.condition; break;
                    case WaitForEndOfFrame:
                        waitKind = WaitKind.EndOfFrame; break;
                    case RoutineHandle h:
                        waitKind = WaitKind.Routine; awaited = h; break;
                    default:
                        // Any other value (a number of seconds, say) is a mistake in the sequence: it waits one
                        // frame, and the first such value of each sequence is reported so it cannot hide.
                        waitKind = WaitKind.Frames; frames = 1;
                        if (!reportedUnknownWait)
                        {
                            reportedUnknownWait = true;
                            runner.engine.Log.Error("A timed sequence of " + owner + " yielded " + y.GetType().Name + " " + y
                                + ", which is not a wait; it resumes on the next frame (yield a WaitForSeconds for a delay)");
                        }
                        break;
                }
            }

            internal double NextChangeIn(FrameTime time)
            {
                if (!OwnerUsable) return 0; // stopped on the next tick
                switch (waitKind)
                {
                    case WaitKind.GameSeconds:
                        return time.timeScale > 0 ? Math.Max(0, (until - time.time) / time.timeScale) : double.PositiveInfinity;
                    case WaitKind.RealSeconds:
                        return Math.Max(0, until - time.realtimeSinceStartup);
                    case WaitKind.Routine:
                        return awaited.IsRunning ? double.PositiveInfinity : 0; // the awaited one keeps its own time
                    default:
                        return 0;
                }
            }

            // Times are compared with a small tolerance so that twelve frames of 1/60 s count as 0.2 s.
            const double Epsilon = 1e-6;

            internal bool Ready(FrameTime time)
            {
                if (time.frameCount <= startFrame) return false;
                switch (waitKind)
                {
                    case WaitKind.Frames: return time.frameCount - startFrame >= frames;
                    case WaitKind.GameSeconds: return time.time + Epsilon >= until;
                    case WaitKind.RealSeconds: return time.realtimeSinceStartup + Epsilon >= until;
                    case WaitKind.Until: return Evaluate(condition, true);
                    case WaitKind.While: return !Evaluate(condition, false);
                    case WaitKind.Routine: return !awaited.IsRunning;
                    default: return true;
                }
            }

            bool Evaluate(Func<bool> c, bool onError)
            {
                try { return c(); }
                catch (Exception ex)
                {
                    runner.engine.ReportException(owner, "coroutine wait condition", ex);
                    Finish();
                    return onError;
                }
            }
        }
    }
}
