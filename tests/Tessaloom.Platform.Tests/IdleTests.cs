/*
 * Checks Engine.NextChangeIn, the number of seconds until something may change: 0 asks for a frame
 * now, infinity means nothing is due. The tests bring a Fixture to rest, start one activity and
 * read that number, then act as a host would by passing a finite wait to Engine.Idle and running a
 * frame. Idle has to come before the frame, since it moves the clocks that the frame then acts on.
 * Further tests cover a blinking caret, a coasting scroll view, a tween started after a long wait
 * and a wake-up from another thread.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Loom;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Platform
{
    /// <summary>
    /// The engine tells its host when nothing would change, so the host can stop drawing: a still screen
    /// says so, and every kind of activity keeps (or brings) the frames coming. Waiting must not make any
    /// timing jump: idle time moves the clocks as empty frames would, and frames after it get frame time.
    /// </summary>
    public class IdleTests
    {
        /// <summary>
        /// Runs coroutines for the tests. It wants no updates, so whatever the engine reports comes
        /// from the coroutine and not from this component.
        /// </summary>
        internal sealed class Owner : Component { protected internal override bool WantsUpdate => false; }
        /// <summary>
        /// Has an Update and keeps the default NextChangeIn, so the engine must expect a change in
        /// each frame for as long as it exists.
        /// </summary>
        sealed class Animating : Component { protected internal override void Update() { } }
        /// <summary>
        /// Also has an Update, but reports that it never needs one, so it should cost only the
        /// frame in which it starts.
        /// </summary>
        sealed class Still : Component
        {
            protected internal override void Update() { }
            protected internal override double NextChangeIn => double.PositiveInfinity;
        }

        public sealed class Fixture : IDisposable
        {
            public readonly HeadlessHost Host = new HeadlessHost();
            public readonly Node Root;
            internal readonly Owner Owner;
            public readonly Image Picture;

            public Fixture()
            {
                Root = new Node(Host.Engine, "root");
                Owner = Root.AddComponent<Owner>();
                Picture = new Node(Host.Engine, "picture", Root) { sizeDelta = new Vector2(100, 100) }.AddComponent<Image>();
                Host.Engine.Screens.Register("other", e => new Node(e, "other root"));
                // the host's game service signs in on a short timer: let it finish
                Host.Engine.Services.Get<LocalGameService>()?.Authenticate(_ => { });
                Settle();
            }

            public Engine Engine => Host.Engine;

            /// <summary>
            /// Plays the host until nothing is due: it idles through a finite wait, then steps. The
            /// limit of 120 rounds ends the loop even if something never comes to rest; the first
            /// test is the one that checks for rest.
            /// </summary>
            public void Settle()
            {
                for (int i = 0; i < 120 && Engine.NextChangeIn() < double.PositiveInfinity; i++)
                {
                    double wait = Engine.NextChangeIn();
                    // A wait of 0 means a frame is due now, so there is no time to idle away.
                    if (wait > 0) Engine.Idle(wait);
                    Host.Step();
                }
            }

            public void Dispose() => Host.Dispose();
        }

        /// <summary>
        /// Yields once and ends, so the coroutine lasts exactly as long as the given wait.
        /// </summary>
        static IEnumerator Wait(object y) { yield return y; }

        [Fact]
        public void AStillScreenReportsThatNothingChanges()
        {
            using var f = new Fixture();
            Assert.Equal(double.PositiveInfinity, f.Engine.NextChangeIn());
        }

        /// <summary>
        /// Each row has a label, the activity and the seconds expected right after it starts. Two
        /// game seconds at half speed take 2 / 0.5 = 4 real ones, while a real-time wait ignores
        /// the speed. The delayed tween gives 0 and not 3, because tweens move only by frame time
        /// and so need the frames even while they wait. The Still component gives 0 until its first
        /// frame has started it.
        /// </summary>
        public static IEnumerable<object[]> Activities => new[]
        {
            new object[] { "a tween plays", (Action<Fixture>)(f => f.Picture.node.DOScale(2f, 0.5f)), 0.0 },
            new object[] { "a delayed tween waits", (Action<Fixture>)(f => f.Picture.node.DOScale(2f, 0.5f).SetDelay(3f)), 0.0 },
            new object[] { "a sequence waits a frame", (Action<Fixture>)(f => f.Owner.StartCoroutine(Wait(null))), 0.0 },
            new object[] { "a sequence waits a condition", (Action<Fixture>)(f => { int n = 0; f.Owner.StartCoroutine(Wait(new WaitUntil(() => ++n > 5))); }), 0.0 },
            new object[] { "a sequence waits for the end of the frame", (Action<Fixture>)(f => f.Owner.StartCoroutine(Wait(WaitForEndOfFrame.Instance))), 0.0 },
            new object[] { "a sequence waits 2 s of game time", (Action<Fixture>)(f => f.Owner.StartCoroutine(Wait(new WaitForSeconds(2f)))), 2.0 },
            new object[] { "a sequence waits 2 s at half speed", (Action<Fixture>)(f => { f.Engine.Time.timeScale = 0.5f; f.Owner.StartCoroutine(Wait(new WaitForSeconds(2f))); }), 4.0 },
            new object[] { "a sequence waits 3 s of real time", (Action<Fixture>)(f => f.Owner.StartCoroutine(Wait(new WaitForSecondsRealtime(3f)))), 3.0 },
            new object[] { "a timed callback is due in 1.5 s", (Action<Fixture>)(f => f.Engine.After(1.5, () => { })), 1.5 },
            new object[] { "a particle flies", (Action<Fixture>)(f => { var p = new Node(f.Engine, "fx", f.Root).AddComponent<ParticleEmitter>(); p.Play(); }), 0.0 },
            new object[] { "a screen load is pending", (Action<Fixture>)(f => f.Engine.Screens.LoadAsync("other", true)), 0.0 },
            new object[] { "a pointer event waits", (Action<Fixture>)(f => f.Host.PointerDown(new Vector2(270, 480))), 0.0 },
            new object[] { "a key waits", (Action<Fixture>)(f => f.Engine.Input.QueueKey(Key.Escape, true)), 0.0 },
            new object[] { "typed text waits", (Action<Fixture>)(f => f.Engine.Input.QueueText("a")), 0.0 },
            new object[] { "a callback was posted", (Action<Fixture>)(f => f.Engine.Post(() => { })), 0.0 },
            new object[] { "a node moved outside a frame", (Action<Fixture>)(f => f.Picture.node.anchoredPosition = new Vector2(5, 5)), 0.0 },
            new object[] { "a node was switched off", (Action<Fixture>)(f => f.Picture.node.SetActive(false)), 0.0 },
            new object[] { "a node was made", (Action<Fixture>)(f => new Node(f.Engine, "new", f.Root)), 0.0 },
            new object[] { "a node is to be destroyed", (Action<Fixture>)(f => f.Picture.node.Destroy()), 0.0 },
            new object[] { "the screen was resized", (Action<Fixture>)(f => f.Engine.SetScreenSize(600, 900)), 0.0 },
            new object[] { "the app was paused", (Action<Fixture>)(f => f.Engine.SetPaused(true)), 0.0 },
            new object[] { "the host asked for a frame", (Action<Fixture>)(f => f.Engine.RequestFrame()), 0.0 },
            new object[] { "a component with an Update was added", (Action<Fixture>)(f => f.Root.AddComponent<Animating>()), 0.0 },
            new object[] { "a still component not yet started", (Action<Fixture>)(f => f.Root.AddComponent<Still>()), 0.0 },
        };

        [Theory]
        [MemberData(nameof(Activities))]
        public void EachKindOfActivityWakesTheEngineForAsLongAsItLasts(string what, Action<Fixture> act, double expected)
        {
            using var f = new Fixture();
            act(f);
            // Read before any frame runs, because the activity itself has to wake a host that has
            // stopped drawing.
            double next = f.Engine.NextChangeIn();
            Assert.True(Math.Abs(next - expected) < 1e-3, what + ": expected " + expected + ", got " + next);
            // once it is over (whatever the time it needs), the screen is still again
            for (int i = 0; i < 600 && f.Engine.NextChangeIn() != double.PositiveInfinity; i++)
            {
                // Timed waits are jumped over with Idle, so a wait of seconds takes a few rounds.
                // The limit of 600 is there for activities that need real frames, such as the
                // tween and the particles.
                double wait = f.Engine.NextChangeIn();
                if (wait > 0 && wait < double.PositiveInfinity) f.Engine.Idle(wait);
                f.Host.Step();
            }
            // This component never comes to rest, so it has to stay at 0. The row is recognised by
            // the start of its label, which must change together with this line.
            if (what.StartsWith("a component with an Update")) Assert.Equal(0, f.Engine.NextChangeIn());
            else Assert.True(f.Engine.NextChangeIn() == double.PositiveInfinity, what + ": never still again");
        }

        [Fact]
        public void AnEmptyFrameAfterTheLastChangeLeavesTheEngineStill()
        {
            using var f = new Fixture();
            f.Picture.node.anchoredPosition = new Vector2(1, 1);
            Assert.Equal(0, f.Engine.NextChangeIn());
            // One frame takes in the move. If that frame counted as a change itself, the engine
            // would never come to rest.
            f.Host.Step();
            Assert.Equal(double.PositiveInfinity, f.Engine.NextChangeIn());
        }

        [Fact]
        public void ACaretBlinksOnItsOwnDeadlinesWhileTheFieldHasTheKeyboard()
        {
            using var f = new Fixture();
            var field = new Node(f.Engine, "field", f.Root) { sizeDelta = new Vector2(300, 60) };
            field.AddComponent<Image>();
            var input = field.AddComponent<InputField>();
            input.caretBlinkRate = 1f; // on for 0.5 s, off for 0.5 s
            // The new field needs frames of its own. Settling first makes sure that the deadlines
            // read below come from the caret.
            f.Settle();
            Assert.Equal(double.PositiveInfinity, f.Engine.NextChangeIn());
            input.ActivateInputField();
            // Getting the keyboard asks for some frames at once. They are run off, ten at most,
            // until a real deadline is reported.
            for (int i = 0; i < 10 && f.Engine.NextChangeIn() <= 0; i++) f.Host.Step();
            double next = f.Engine.NextChangeIn();
            // The caret is shown for half a second and part of that may have passed, so the wait
            // is at most 0.5 and above zero.
            Assert.InRange(next, 0.001, 0.5);
            Assert.True(input.caretGraphic.node.ActiveSelf);
            // Idling for exactly the reported time must be enough for the next frame to hide the
            // caret; a deadline given too early would leave it showing.
            f.Engine.Idle(next);
            f.Host.Step();
            Assert.False(input.caretGraphic.node.ActiveSelf);
            Assert.Equal(0, f.Engine.NextChangeIn()); // the caret went: one more frame, then the next deadline
            f.Host.Step();
            Assert.InRange(f.Engine.NextChangeIn(), 0.001, 0.5);
            // Without the keyboard there is no blinking, so no deadline may remain.
            input.DeactivateInputField();
            f.Host.Step();
            Assert.Equal(double.PositiveInfinity, f.Engine.NextChangeIn());
        }

        [Fact]
        public void IdleTimeEndsTimedWaitsOnTimeButIsNeverGivenToATween()
        {
            using var f = new Fixture();
            // Stays at -1 if the coroutine never resumes, which no frame number can match.
            int resumedAt = -1;
            f.Owner.StartCoroutine(ResumeThen(new WaitForSeconds(10f), () =>
            {
                resumedAt = f.Engine.Time.frameCount;
                f.Picture.node.DOScale(2f, 1f).SetEase(Ease.Linear);
            }));
            double wait = f.Engine.NextChangeIn();
            Assert.Equal(10.0, wait, 3);
            double realBefore = f.Engine.Time.realtimeSinceStartup;
            f.Engine.Idle(wait);
            // The clock moves during Idle itself, before any frame runs.
            Assert.Equal(realBefore + 10.0, f.Engine.Time.realtimeSinceStartup, 6);
            int frame = f.Engine.Time.frameCount;
            f.Host.Step();
            // The wait ends in the first frame after the idle time, not one later.
            Assert.Equal(frame + 1, resumedAt);
            // the tween started after ten idle seconds advances by frame times only
            f.Host.Step();
            // A linear tween from 1 to 2 over one second grows by the time passed, so one frame
            // after its start it stands at 1 plus the frame time. Had it been given the ten idle
            // seconds, it would already be at 2.
            Assert.Equal(1f + f.Host.FrameTime, f.Picture.node.localScale.X, 4);
        }

        /// <summary>
        /// The first row starts in place with a speed of 900; the second starts 150 beyond the end
        /// with no speed, so only the spring can move it.
        /// </summary>
        [Theory]
        [InlineData("coasting after a flick", 0f, 900f)]
        [InlineData("springing back from beyond its end", -150f, 0f)]
        public void AScrollViewKeepsTheFramesComingUntilItsContentIsAtRest(string what, float pulledTo, float speed)
        {
            using var f = new ScrollFixture();
            for (int i = 0; i < 600 && f.Host.Engine.NextChangeIn() < double.PositiveInfinity; i++) f.Host.Step();
            Assert.True(f.Host.Engine.NextChangeIn() == double.PositiveInfinity, what + ": not still before");
            f.Content.anchoredPosition = new Vector2(0, pulledTo);
            f.Scroll.velocity = new Vector2(0, speed);
            int frames = 0;
            // Runs while a frame is wanted at once, and stops at 2000 in case the content never
            // rests.
            while (f.Host.Engine.NextChangeIn() == 0 && frames < 2000) { f.Host.Step(); frames++; }
            // More than five frames shows that the content moved gradually and did not jump to its
            // place; fewer than 2000 shows that it stopped.
            Assert.True(frames > 5 && frames < 2000, what + ": " + frames + " frames");
            Assert.False(f.Scroll.IsMoving);
            Assert.Equal(double.PositiveInfinity, f.Host.Engine.NextChangeIn());
        }

        /// <summary>
        /// Calls back in the same frame in which the wait ends, which lets the test note that
        /// frame's number and start its tween there.
        /// </summary>
        static IEnumerator ResumeThen(object wait, Action after)
        {
            yield return wait;
            after();
        }

        [Fact]
        public void PostingACallbackWakesTheHostFromAnyThread()
        {
            using var f = new Fixture();
            int woken = 0;
            // WakeHost is called on the posting thread, here one from the pool, so the count is
            // raised atomically.
            f.Engine.WakeHost = () => System.Threading.Interlocked.Increment(ref woken);
            // Waiting for the task means Post has returned before the count is read.
            System.Threading.Tasks.Task.Run(() => f.Engine.Post(() => { })).Wait();
            Assert.Equal(1, woken);
            // The callback has not run yet, so a frame is still wanted at once.
            Assert.Equal(0, f.Engine.NextChangeIn());
        }
    }
}
