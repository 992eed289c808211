/*
 * Exercises the easing curves and the tween runner by stepping a headless host with a fixed frame
 * time, so the elapsed time, and with it the expected value, follows from the number of steps.
 * Curves feeds one theory, which compares the engine with the formulas in Reference. The other
 * tests start tweens on a plain setter or on a Node, step the host, and then check values,
 * completion callbacks and the counts the runner reports. Nothing moves until Step is called, so
 * assertions placed before the first step see the untouched state.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Loom;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Platform
{
    public class TweenTests
    {
        // Reference curves written out independently of the engine (standard forms).
        static double Reference(Ease e, double x)
        {
            // The back curves leave the 0 to 1 range, so nothing here may clamp. With these
            // constants InBack at 0.5 is 2.70158 * 0.125 - 1.70158 * 0.25, about -0.0877, and
            // OutBack at 0.5 is about 1.0877.
            const double c1 = 1.70158, c2 = c1 * 1.525, c3 = c1 + 1;
            switch (e)
            {
                case Ease.Linear: return x;
                case Ease.InQuad: return x * x;
                case Ease.OutQuad: return 1 - (1 - x) * (1 - x);
                case Ease.InOutQuad: return x < 0.5 ? 2 * x * x : 1 - Math.Pow(-2 * x + 2, 2) / 2;
                case Ease.InSine: return 1 - Math.Cos(x * Math.PI / 2);
                case Ease.OutSine: return Math.Sin(x * Math.PI / 2);
                case Ease.InOutSine: return -(Math.Cos(Math.PI * x) - 1) / 2;
                case Ease.InBack: return c3 * x * x * x - c1 * x * x;
                case Ease.OutBack: return 1 + c3 * Math.Pow(x - 1, 3) + c1 * Math.Pow(x - 1, 2);
                case Ease.InOutBack:
                    return x < 0.5
                        ? Math.Pow(2 * x, 2) * ((c2 + 1) * 2 * x - c2) / 2
                        : (Math.Pow(2 * x - 2, 2) * ((c2 + 1) * (x * 2 - 2) + c2) + 2) / 2;
                case Ease.InCubic: return x * x * x;
                case Ease.OutCubic: return 1 - Math.Pow(1 - x, 3);
                case Ease.InOutCubic: return x < 0.5 ? 4 * x * x * x : 1 - Math.Pow(-2 * x + 2, 3) / 2;
                // Ease.Unset has no formula here and would end up in this throw, which is why it
                // stays out of Curves and is checked by a test of its own.
                default: throw new ArgumentOutOfRangeException(nameof(e));
            }
        }

        public static IEnumerable<object[]> Curves()
        {
            // A new ease has to be added both here and in Reference; added here alone it makes the
            // theory throw. The five times are exact in binary, so the cast to float loses
            // nothing, and 0.5 falls on the second branch of the InOut forms.
            var eases = new[] { Ease.Linear, Ease.InQuad, Ease.OutQuad, Ease.InOutQuad, Ease.InSine, Ease.OutSine, Ease.InOutSine,
                Ease.InBack, Ease.OutBack, Ease.InOutBack, Ease.InCubic, Ease.OutCubic, Ease.InOutCubic };
            foreach (var e in eases)
                foreach (var t in new[] { 0.0, 0.25, 0.5, 0.75, 1.0 })
                    yield return new object[] { e, t };
        }

        [Theory]
        [MemberData(nameof(Curves))]
        public void EveryEaseMatchesTheStandardCurve(Ease ease, double t)
        {
            Assert.Equal(Reference(ease, t), Easing.Evaluate(ease, (float)t), 5);
        }

        [Fact]
        public void UnsetEaseIsOutQuad()
        {
            // At 0.3 the two candidates are well apart: OutQuad gives 1 - 0.7 * 0.7 = 0.51 where
            // Linear would give 0.3. Both sides run the same engine code, so no tolerance is
            // needed.
            Assert.Equal(Easing.Evaluate(Ease.OutQuad, 0.3f), Easing.Evaluate(Ease.Unset, 0.3f));
        }

        /// <summary>
        /// Twenty frames make one second; the step counts in the tests that use this host depend on
        /// it.
        /// </summary>
        static HeadlessHost Host() => new HeadlessHost { FrameTime = 0.05f };

        [Fact]
        public void ATweenCreatedBetweenFramesAdvancesFromTheNextFrameAndEndsOnItsDuration()
        {
            using var host = Host();
            float v = -1;
            bool done = false;
            // Each 0.05 s frame is a quarter of the duration, so the linear value climbs by 2.5
            // per step and reaches 10 on the fourth. The start of -1 lies outside the tweened
            // range and shows that creating the tween does not call the setter.
            host.Engine.Tweens.To(0f, 10f, 0.2f, x => v = x).SetEase(Ease.Linear).OnComplete(() => done = true);
            Assert.Equal(-1, v);
            host.Step();
            Assert.Equal(2.5f, v, 3);
            host.Step(2);
            Assert.Equal(7.5f, v, 3);
            Assert.False(done);
            host.Step();
            Assert.Equal(10f, v);
            Assert.True(done);
        }

        [Fact]
        public void DelayHoldsTheTweenAndItsStartValueIsTakenWhenItBegins()
        {
            using var host = Host();
            var n = new Node(host.Engine, "n");
            // The delay takes two frames and the tween two more. From the changed start of 0.5 the
            // halfway value is 0.5 + 1.5 * 0.5 = 1.25; a start captured at creation would give 1.5
            // instead.
            n.DOScale(2f, 0.1f).SetEase(Ease.Linear).SetDelay(0.1f);
            host.Step(); // 0.05 s of the delay
            Assert.Equal(1f, n.localScale.X);
            n.localScale = new Vector3(0.5f); // changed while the tween still waits
            host.Step(); // delay over: the tween begins from 0.5
            Assert.Equal(0.5f, n.localScale.X, 4);
            host.Step();
            Assert.Equal(1.25f, n.localScale.X, 4);
            host.Step();
            Assert.Equal(2f, n.localScale.X);
        }

        [Fact]
        public void UnscaledTweenRunsWhileTheClockIsStoppedAndAScaledOneWaits()
        {
            using var host = Host();
            host.Engine.Time.timeScale = 0;
            float scaled = 0, unscaled = 0;
            host.Engine.Tweens.To(0f, 1f, 0.1f, x => scaled = x);
            // SetUpdate(true) puts this tween on unscaled time. Three frames are 0.15 s, past its
            // 0.1 s duration, while the scaled twin receives no time at all.
            host.Engine.Tweens.To(0f, 1f, 0.1f, x => unscaled = x).SetUpdate(true);
            host.Step(3);
            Assert.Equal(0f, scaled);
            Assert.Equal(1f, unscaled);
        }

        [Fact]
        public void CompleteAppliesTheEndValueAndRunsTheCompletionAtOnce()
        {
            using var host = Host();
            var n = new Node(host.Engine, "n");
            int completions = 0;
            n.DOScale(3f, 5f).SetDelay(1f).OnComplete(() => completions++);
            n.DOAnchorPos(new Vector2(40, 50), 5f);
            host.Step();
            // The count includes the scale tween, although after one frame it is still inside its
            // one second delay: completing skips what is left of the delay as well as the
            // duration.
            Assert.Equal(2, host.Engine.Tweens.Complete(n));
            Assert.Equal(new Vector3(3f), n.localScale);
            Assert.Equal(new Vector2(40, 50), n.anchoredPosition);
            Assert.Equal(1, completions);
            // Ten seconds, longer than the delay and duration together (6 s), so a tween left in
            // the runner would reach its end here and raise the count a second time.
            host.Step(200);
            Assert.Equal(1, completions);
        }

        [Theory]
        [InlineData("complete")]
        [InlineData("kill and complete")]
        public void CompletingATweenThatRestartsItselfEndsOnlyTheRunningOne(string how)
        {
            // A pulse: each completion starts the next beat on the same node.
            using var host = Host();
            var n = new Node(host.Engine, "hand");
            int beats = 0;
            // (bounded, so that a runner which completes the restarted beats too ends instead of looping for ever)
            void Beat() => n.DOScale(beats % 2 == 0 ? 1.2f : 1f, 0.5f).OnComplete(() => { if (++beats < 50) Beat(); });
            // The first beat aims at 1.2. Its callback raises beats to 1 and starts a beat towards
            // 1, so a new tween joins the same node while Complete or Kill is still working on it.
            Beat();
            host.Step();
            int ended = how == "complete" ? host.Engine.Tweens.Complete(n) : host.Engine.Tweens.Kill(n, complete: true);
            // Only the tween that was running when the call began is counted. The scale still
            // reads 1.2 because the restarted beat has not advanced yet, and that beat is the one
            // tween left on the node.
            Assert.Equal(1, ended);
            Assert.Equal(1, beats);
            Assert.Equal(new Vector3(1.2f), n.localScale);
            Assert.Equal(1, host.Engine.Tweens.CountOf(n));
        }

        [Fact]
        public void KillLeavesTheValueWhereItIs()
        {
            using var host = Host();
            var n = new Node(host.Engine, "n");
            n.DOScale(3f, 1f).SetEase(Ease.Linear);
            // Ten frames are half of the one second duration, so the linear scale stands at 1 + 2
            // * 0.5 = 2 when the tween is killed. The 30 later frames would have carried a live
            // tween to 3.
            host.Step(10);
            host.Engine.Tweens.Kill(n);
            float at = n.localScale.X;
            host.Step(30);
            Assert.Equal(at, n.localScale.X);
            Assert.Equal(2f, at, 3);
        }

        [Fact]
        public void OverlappingTweensOnOneTargetRunSideBySide()
        {
            using var host = Host();
            var n = new Node(host.Engine, "n");
            bool firstDone = false;
            n.DOScale(2f, 0.2f).OnComplete(() => firstDone = true);
            host.Step();
            n.DOAnchorPos(new Vector2(10, 0), 0.5f);
            // Five frames in total end the 0.2 s scale tween, while the move has had only 0.2 s of
            // its 0.5 s and must be somewhere between its ends.
            host.Step(4);
            Assert.True(firstDone);
            Assert.Equal(2f, n.localScale.X);
            Assert.True(n.anchoredPosition.X > 0 && n.anchoredPosition.X < 10);
        }

        [Fact]
        public void PunchScaleSwingsOutAndEndsAtItsStart()
        {
            using var host = new HeadlessHost { FrameTime = 0.01f };
            var n = new Node(host.Engine, "n");
            n.localScale = new Vector3(1f);
            n.DOPunchScale(new Vector3(0.05f), 0.35f, 1, 1f);
            float max = 1f;
            // The peak is collected frame by frame because the swing returns to its start. These
            // 30 frames cover 0.30 s of the 0.35 s; the 20 after them go past the end, where the
            // scale must equal the start exactly.
            for (int i = 0; i < 30; i++) { host.Step(); max = Math.Max(max, n.localScale.X); }
            Assert.Equal(1.05f, max, 2);
            host.Step(20);
            Assert.Equal(new Vector3(1f), n.localScale);
            Assert.Equal(0, host.Engine.Tweens.ActiveCount);
        }

        [Fact]
        public void PunchWithVibratoSwingsBothWaysAndStillEndsAtTheStart()
        {
            using var host = new HeadlessHost { FrameTime = 0.01f };
            var n = new Node(host.Engine, "n");
            n.DOPunchScale(new Vector3(0.2f), 0.5f, 10, 1f);
            float min = 1, max = 1;
            // The 60 frames last 0.6 s and so include the end of the 0.5 s punch. Both extremes
            // are tracked, as a swing to one side only would leave min at 1.
            for (int i = 0; i < 60; i++) { host.Step(); min = Math.Min(min, n.localScale.X); max = Math.Max(max, n.localScale.X); }
            Assert.True(max > 1.15f);
            Assert.True(min < 0.9f);
            Assert.Equal(1f, n.localScale.X, 5);
        }

        [Fact]
        public void TweensStartedOrKilledFromInsideTweenActionsBehave()
        {
            using var host = Host();
            float second = 0;
            bool killedRan = false;
            // Declared before the first tween so that its callback can capture the variable. The
            // callback runs during Step, by which time the victim has been assigned.
            Tween victim = null;
            host.Engine.Tweens.To(0f, 1f, 0.05f, _ => { }).OnComplete(() =>
            {
                // Started in the middle of a frame, this tween gets none of that frame's time:
                // second is still 0 after the first step, then 0.5 and 1 after the next two.
                host.Engine.Tweens.To(0f, 1f, 0.1f, x => second = x).SetEase(Ease.Linear);
                victim.Kill();
            });
            victim = host.Engine.Tweens.To(0f, 1f, 1f, _ => killedRan = true);
            host.Step(); // first completes, starts the second, kills the victim (already advanced once this frame)
            killedRan = false;
            Assert.Equal(0f, second);
            host.Step();
            Assert.Equal(0.5f, second, 3);
            Assert.False(killedRan);
            host.Step();
            Assert.Equal(1f, second);
        }

        [Fact]
        public void DestroyingTheLinkedNodeEndsItsTweensQuietly()
        {
            using var host = Host();
            var n = new Node(host.Engine, "n");
            bool completed = false;
            n.DOScale(2f, 1f).OnComplete(() => completed = true);
            host.Step();
            // Destroying the node drops the tween without its completion, unlike Complete. The 30
            // frames that follow are 1.5 s, enough for a surviving one second tween to finish and
            // set the flag.
            n.Destroy();
            host.Step(30);
            Assert.False(completed);
            Assert.Equal(0, host.Engine.Tweens.ActiveCount);
        }
    }
}
