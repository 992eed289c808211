/*
 * Tests coroutines frame by frame on a headless host whose frames have a fixed length, so each
 * wait has one exact frame on which it must resume. Fixture makes the host and a component to own
 * the routines; the small iterators below serve as test routines that run a callback or count once
 * their wait is over. A test starts a routine between frames, steps the host a set number of times
 * and compares counts or frame numbers. Callers of Fixture must dispose the host, which they do
 * with a using local.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Loom;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Platform
{
    public class RoutineTests
    {
        sealed class Owner : Component { }

        /// <summary>
        /// Two frames run before the owner is handed out, so tests begin with a component that is
        /// already live and not in its first frame.
        /// </summary>
        static (HeadlessHost host, Owner owner) Fixture(float frameTime = 0.05f)
        {
            var host = new HeadlessHost { FrameTime = frameTime };
            var owner = new Node(host.Engine, "owner").AddComponent<Owner>();
            host.Step(2);
            return (host, owner);
        }

        /// <summary>
        /// The routine waits once and then runs the callback, so whatever the callback records,
        /// such as the frame number, marks the moment of resuming.
        /// </summary>
        static IEnumerator YieldThen(object wait, Action after)
        {
            yield return wait;
            after();
        }

        static IEnumerator TwoFrames()
        {
            yield return null;
            yield return null;
        }

        /// <summary>
        /// Each case holds a label, a maker for the wait, the time scale and the frames until it
        /// resumes. At 0.05 s a frame, 0.2 s takes 4 frames, and 8 at half speed, where a frame
        /// counts for 0.025 s. The makers give each run a fresh wait object or iterator.
        /// </summary>
        public static IEnumerable<object[]> Waits => new[]
        {
            new object[] { "next frame", (Func<object>)(() => null), 1f, 1 },
            new object[] { "three frames", (Func<object>)(() => new WaitFrames(3)), 1f, 3 },
            new object[] { "0.2 s of game time", (Func<object>)(() => new WaitForSeconds(0.2f)), 1f, 4 },
            new object[] { "0.2 s at half speed", (Func<object>)(() => new WaitForSeconds(0.2f)), 0.5f, 8 },
            new object[] { "0.2 s real time with the game clock stopped", (Func<object>)(() => new WaitForSecondsRealtime(0.2f)), 0f, 4 },
            new object[] { "0 s still waits a frame", (Func<object>)(() => new WaitForSeconds(0f)), 1f, 1 },
            new object[] { "nested routine of two frames", (Func<object>)(() => TwoFrames()), 1f, 2 },
        };

        [Theory]
        [MemberData(nameof(Waits))]
        public void EachWaitResumesOnItsExactFrame(string what, Func<object> wait, float timeScale, int framesLater)
        {
            var (host, owner) = Fixture();
            using var _ = host;
            host.Engine.Time.timeScale = timeScale;
            int start = host.Engine.Time.frameCount;
            int resumed = -1;
            owner.StartCoroutine(YieldThen(wait(), () => resumed = host.Engine.Time.frameCount));
            // Stops one frame short to prove the wait has not ended early, then takes the last
            // frame alone. For a wait of one frame this is Step(0), which must run nothing.
            host.Step(framesLater - 1);
            Assert.True(resumed == -1, what + ": resumed too early, at frame +" + (resumed - start));
            host.Step();
            Assert.True(resumed == start + framesLater, what + ": expected frame +" + framesLater + ", got " + (resumed < 0 ? "none" : "+" + (resumed - start)));
        }

        [Fact]
        public void GameTimeWaitNeverEndsWhileTheClockIsStopped()
        {
            var (host, owner) = Fixture();
            using var _ = host;
            host.Engine.Time.timeScale = 0;
            bool done = false;
            owner.StartCoroutine(YieldThen(new WaitForSeconds(0.1f), () => done = true));
            host.Step(100);
            Assert.False(done);
            host.Engine.Time.timeScale = 1;
            // 0.1 s is two frames of 0.05 s, so the wait starts counting only once the clock runs
            // again.
            host.Step(2);
            Assert.True(done);
        }

        [Fact]
        public void ConditionIsCheckedOncePerFrameFromTheNextFrame()
        {
            var (host, owner) = Fixture();
            using var _ = host;
            int checks = 0;
            bool flag = true, done = false;
            owner.StartCoroutine(YieldThen(new WaitUntil(() => { checks++; return flag; }), () => done = true));
            // The condition is already true, yet starting the routine must not test it. The first
            // check comes in the next frame, and the routine goes on in that same frame.
            Assert.Equal(0, checks);
            host.Step();
            Assert.Equal(1, checks);
            Assert.True(done);
        }

        [Fact]
        public void EndOfFrameResumesAfterTheUpdatesOfTheSameFrame()
        {
            var (host, owner) = Fixture();
            using var _ = host;
            var order = new List<string>();
            var recorder = new Node(host.Engine, "recorder").AddComponent<FrameRecorder>();
            recorder.Order = order;
            // Runs the recorder alone for a frame, which gives the first "update" entry. The
            // routine starts after it, so only the second frame can contain an "end".
            host.Step();
            owner.StartCoroutine(EndOfFrameLoop(host.Engine, order));
            host.Step();
            int f = host.Engine.Time.frameCount;
            Assert.Equal(new[] { "update " + (f - 1), "update " + f, "end " + f }, order);
        }

        sealed class FrameRecorder : Component
        {
            public List<string> Order;
            protected internal override void Update() => Order.Add("update " + Time.frameCount);
        }

        static IEnumerator EndOfFrameLoop(Engine e, List<string> order)
        {
            // Resumes inside the next frame first, so the end-of-frame wait begins while that
            // frame is still running and must finish within it, after the updates.
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            order.Add("end " + e.Time.frameCount);
        }

        [Fact]
        public void RoutineStopsWhenItsOwnerIsDeactivatedOrDestroyed()
        {
            var (host, owner) = Fixture();
            using var _ = host;
            int ticks = 0;
            var h = owner.StartCoroutine(Forever(() => ticks++));
            host.Step(3);
            Assert.Equal(3, ticks);
            owner.node.SetActive(false);
            // Switching the owner on again must not revive the routine: the count stays at 3 and
            // the handle reports it as ended.
            owner.node.SetActive(true);
            host.Step(3);
            Assert.Equal(3, ticks);
            Assert.False(h.IsRunning);

            var h2 = owner.StartCoroutine(Forever(() => ticks++));
            host.Step();
            owner.node.Destroy();
            host.Step(3);
            Assert.False(h2.IsRunning);
            // Three ticks come from the first routine and one from the second before Destroy. The
            // fifth falls in the frame after the call, so destruction takes effect only once that
            // frame's routines have run.
            Assert.Equal(5, ticks);
        }

        /// <summary>
        /// The wait comes before the tick, so starting the routine counts nothing and n frames give
        /// n ticks.
        /// </summary>
        static IEnumerator Forever(Action tick)
        {
            while (true)
            {
                yield return null;
                tick();
            }
        }

        [Fact]
        public void RoutinesStartedOrStoppedDuringATickBehave()
        {
            var (host, owner) = Fixture();
            using var _ = host;
            int bTicks = 0, cTicks = 0;
            RoutineHandle b = null;
            b = owner.StartCoroutine(Forever(() => bTicks++));
            // a resumes after b in the same tick; it stops b and starts c
            owner.StartCoroutine(YieldThen(null, () =>
            {
                b.Stop();
                owner.StartCoroutine(Forever(() => cTicks++));
            }));
            host.Step();
            // b still ticks in the frame in which it is stopped, as it runs before the routine
            // that stops it, so its count is taken here and must not grow afterwards.
            int bAfterStop = bTicks;
            host.Step(2);
            Assert.Equal(bAfterStop, bTicks);
            Assert.Equal(2, cTicks); // c started during frame 1's tick: resumes from frame 2
        }

        [Fact]
        public void AStaleHandleCannotStopANewerRoutine()
        {
            var (host, owner) = Fixture();
            using var _ = host;
            var old = owner.StartCoroutine(YieldThen(null, () => { }));
            host.Step();
            Assert.False(old.IsRunning);
            int ticks = 0;
            var fresh = owner.StartCoroutine(Forever(() => ticks++));
            // The handle's own routine has already ended. Stopping it must do nothing, even though
            // a newer routine now runs on the same owner.
            old.Stop();
            host.Step(2);
            Assert.True(fresh.IsRunning);
            Assert.Equal(2, ticks);
        }

        [Fact]
        public void ARoutineRunsAtOnceUpToItsFirstWait()
        {
            var (host, owner) = Fixture();
            using var _ = host;
            var steps = new List<int>();
            owner.StartCoroutine(Steps(steps));
            // The first entry is there before any frame has run: StartCoroutine itself carries the
            // routine up to its first yield.
            Assert.Equal(new[] { 1 }, steps);
            host.Step();
            Assert.Equal(new[] { 1, 2 }, steps);
        }

        static IEnumerator Steps(List<int> s)
        {
            s.Add(1);
            yield return null;
            s.Add(2);
        }

        [Fact]
        public void WaitingForAnotherRoutineResumesOnceItHasEnded()
        {
            var (host, owner) = Fixture();
            using var _ = host;
            var inner = owner.StartCoroutine(YieldThen(new WaitFrames(2), () => { }));
            int start = host.Engine.Time.frameCount, resumed = -1;
            owner.StartCoroutine(YieldThen(inner, () => resumed = host.Engine.Time.frameCount));
            // Runs two frames more than needed, so a late resume would show up as a wrong frame
            // number and not as a missing one.
            host.Step(4);
            // the inner routine ends earlier in the same tick, so the waiting one goes on in that frame
            Assert.Equal(start + 2, resumed);
        }

        [Fact]
        public void AFaultInsideARoutineIsLoggedAndEndsOnlyThatRoutine()
        {
            // Built by hand and not through Fixture, because this host needs an option that keeps
            // a routine's exception from being rethrown out of Step.
            var host = new HeadlessHost(new EngineOptions { RethrowExceptions = false }) { FrameTime = 0.05f };
            using var _ = host;
            var owner = new Node(host.Engine, "owner").AddComponent<Owner>();
            int ticks = 0;
            var bad = owner.StartCoroutine(YieldThen(null, () => throw new InvalidOperationException("broken step")));
            owner.StartCoroutine(Forever(() => ticks++));
            host.Step(3);
            Assert.False(bad.IsRunning);
            // The faulty routine is started first and throws in the first frame, yet the other one
            // still ticks in that frame and in the two after it.
            Assert.Equal(3, ticks);
            Assert.True(host.Engine.Log.Contains("broken step"));
        }
    

        /// <summary>
        /// Taken as seconds, 0.5 would last ten frames of 0.05 s. Instead each yield costs one
        /// frame, so three frames finish the routine, and its three bad yields leave a single error
        /// that names the type and the value.
        /// </summary>
        [Fact]
        public void AValueThatIsNotAWaitIsReportedOnceAndResumesNextFrame()
        {
            var (host, owner) = Fixture();
            using var _ = host;
            int steps = 0;
            owner.StartCoroutine(Numbers(() => steps++));
            host.Step();
            Assert.Equal(1, steps);
            host.Step(3);
            Assert.Equal(3, steps);
            Assert.Single(host.Engine.Log.Messages(LogLevel.Error), l => l.Contains("yielded Single 0.5") && l.Contains("not a wait"));
        }

        static IEnumerator Numbers(Action step)
        {
            yield return 0.5f; // meant as half a second: resumes on the next frame, reported once
            step();
            yield return 0.5f;
            step();
            yield return 0.5f;
            step();
        }
    }
}
