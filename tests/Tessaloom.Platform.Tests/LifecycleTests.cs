/*
 * Pins down the order in which the engine calls components, and which engine the per-engine state
 * belongs to. Probe writes down each callback it receives, and the tests compare the whole list
 * after building nodes, switching them on or off, destroying them and stepping frames. Comparing
 * whole lists catches extra and misplaced calls as well as missing ones. The singleton tests use
 * Managed and Counted, whose lookups depend on the engine that is current, and that changes when a
 * host is created, stepped or disposed.
 */
using System.Collections.Generic;
using Loom;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Platform
{
    /// <summary>
    /// Calls grows for the life of the component, so tests clear it when they care just about what
    /// follows.
    /// </summary>
    sealed class Probe : Component
    {
        public readonly List<string> Calls = new List<string>();
        void Note(string s) => Calls.Add(s);
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        protected internal override void Update() => Note("Update");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
        protected internal override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
    }

    public class LifecycleTests
    {
        static HeadlessHost NewHost() => new HeadlessHost();

        [Fact]
        public void EnginesOnTwoThreadsEachSeeTheirOwnCurrentEngine()
        {
            // Two games stepping side by side (parallel tests) must not read each other's preference store.
            using var ready = new System.Threading.Barrier(2);
            Engine seenA = null, seenB = null, madeA = null, madeB = null;
            var a = new System.Threading.Thread(() =>
            {
                using var host = NewHost();
                madeA = host.Engine;
                ready.SignalAndWait();
                host.Step();
                ready.SignalAndWait();
                // Read before the host is disposed at the end of the lambda, since a disposed
                // engine is no longer current.
                seenA = Engine.Current;
            });
            var b = new System.Threading.Thread(() =>
            {
                ready.SignalAndWait();
                using var host = NewHost();
                madeB = host.Engine;
                host.Step();
                ready.SignalAndWait();
                seenB = Engine.Current;
            });
            a.Start(); b.Start(); a.Join(); b.Join();
            Assert.Same(madeA, seenA);
            Assert.Same(madeB, seenB);
        }

        /// <summary>
        /// Awake and OnEnable run inside AddComponent. Start waits for the next frame, where it
        /// comes just before the first Update, and it does not run again.
        /// </summary>
        [Fact]
        public void ComponentOnActiveNodeAwakesAtOnceAndStartsOnTheNextFrame()
        {
            using var host = NewHost();
            host.Step();
            var p = new Node(host.Engine, "n").AddComponent<Probe>();
            Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
            host.Step();
            Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, p.Calls);
            host.Step();
            Assert.Equal(2, p.Calls.FindAll(c => c == "Update").Count);
            Assert.Single(p.Calls.FindAll(c => c == "Start"));
        }

        /// <summary>
        /// Under an inactive parent not even Awake runs, however many frames pass. SetActive(true)
        /// then runs Awake and OnEnable before it returns, while Start still waits for a frame.
        /// </summary>
        [Fact]
        public void ComponentOnInactiveNodeWaitsForActivation()
        {
            using var host = NewHost();
            var parent = new Node(host.Engine, "parent");
            parent.SetActive(false);
            var p = new Node(host.Engine, "child", parent).AddComponent<Probe>();
            host.Step(3);
            Assert.Empty(p.Calls);
            parent.SetActive(true);
            Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
            host.Step();
            Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, p.Calls);
        }

        [Fact]
        public void ActivationChangesRunEnableAndDisableAndStopUpdates()
        {
            using var host = NewHost();
            var root = new Node(host.Engine, "root");
            var child = new Node(host.Engine, "child", root);
            var p = child.AddComponent<Probe>();
            host.Step();
            p.Calls.Clear();
            root.SetActive(false);
            Assert.Equal(new[] { "OnDisable" }, p.Calls);
            // Switching the parent off leaves the child's own flag set: ActiveSelf is the node's
            // own switch, ActiveInHierarchy also needs its parents on.
            Assert.False(child.ActiveInHierarchy);
            Assert.True(child.ActiveSelf);
            host.Step(2);
            Assert.Equal(new[] { "OnDisable" }, p.Calls);
            // The child is already inactive through its parent, so its own switch causes no second
            // OnDisable.
            child.SetActive(false);
            root.SetActive(true); // child still off itself
            Assert.Equal(new[] { "OnDisable" }, p.Calls);
            child.SetActive(true);
            host.Step();
            // Enabled for the second time, so there is OnEnable and Update but no second Start.
            Assert.Equal(new[] { "OnDisable", "OnEnable", "Update" }, p.Calls);
            // Disabling the component alone gives OnDisable and stops Update, though its node
            // stays active.
            p.enabled = false;
            host.Step();
            Assert.Equal(new[] { "OnDisable", "OnEnable", "Update", "OnDisable" }, p.Calls);
        }

        [Fact]
        public void DestroyTakesEffectAtTheEndOfTheFrame()
        {
            using var host = NewHost();
            var root = new Node(host.Engine, "root");
            var child = new Node(host.Engine, "child", root);
            var p = child.AddComponent<Probe>();
            host.Step();
            p.Calls.Clear();
            // Destroy on the root just marks it and its child. The child still gets its Update in
            // the coming frame, and OnDisable and OnDestroy follow at the end.
            root.Destroy();
            Assert.True(child.IsAlive);
            Assert.Empty(p.Calls);
            host.Step();
            Assert.Equal(new[] { "Update", "OnDisable", "OnDestroy" }, p.Calls);
            Assert.False(child.IsAlive);
            Assert.False(p.IsAlive);
            Assert.DoesNotContain(root, host.Engine.Roots);
            // One more frame shows that a destroyed component is called no further: the count
            // stays at 3.
            host.Step();
            Assert.Equal(3, p.Calls.Count);
        }

        /// <summary>
        /// The probe is made in the middle of a frame's updates. It awakes at once, but its Start
        /// and first Update are left to the next frame.
        /// </summary>
        [Fact]
        public void ComponentCreatedDuringUpdateStartsNextFrame()
        {
            using var host = NewHost();
            var spawner = new Node(host.Engine, "spawner").AddComponent<Spawner>();
            host.Step(); // spawner starts, spawns a probe
            Assert.NotNull(spawner.Spawned);
            Assert.Equal(new[] { "Awake", "OnEnable" }, spawner.Spawned.Calls);
            host.Step();
            Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, spawner.Spawned.Calls);
        }

        sealed class Spawner : Component
        {
            public Probe Spawned;
            protected internal override void Update()
            {
                // The null check keeps it to one probe, so the second frame does not replace the
                // one under test.
                if (Spawned == null) Spawned = new Node(engine, "spawned").AddComponent<Probe>();
            }
        }

        /// <summary>
        /// Pause and Resume reach components directly, with no frame between. The probe on the
        /// inactive node never awoke, so it hears of neither.
        /// </summary>
        [Fact]
        public void PauseAndResumeReachAwakeComponentsOnActiveNodes()
        {
            using var host = NewHost();
            var on = new Node(host.Engine, "on").AddComponent<Probe>();
            var offNode = new Node(host.Engine, "off");
            offNode.SetActive(false);
            var off = offNode.AddComponent<Probe>();
            host.Step();
            host.Pause();
            host.Resume();
            Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Pause", "Resume" }, on.Calls);
            Assert.Empty(off.Calls);
        }

        /// <summary>
        /// Claim and Release have to be paired: Claim takes the engine's place for this type or, if
        /// it is taken, destroys the newcomer's node, and Release frees the place for a later
        /// instance.
        /// </summary>
        sealed class Managed : Component
        {
            public static Managed Instance => Singleton.Of<Managed>();
            protected override void Awake() => Singleton.Claim(this);
            protected override void OnDestroy() => Singleton.Release(this);
        }

        /// <summary>
        /// Made by RunState on the first request for each engine, so value starts at 0.
        /// </summary>
        sealed class Counted { public int value; }

        [Fact]
        public void FirstInstanceWinsAndALaterCopyDestroysItsOwnNode()
        {
            using var host = NewHost();
            var first = new Node(host.Engine, "first").AddComponent<Managed>();
            var second = new Node(host.Engine, "second").AddComponent<Managed>();
            Assert.Same(first, Managed.Instance);
            // The copy's node is destroyed at the end of a frame, so the step has to come before
            // the check.
            host.Step();
            Assert.False(second.node.IsAlive);
            Assert.True(first.node.IsAlive);
            first.node.Destroy();
            host.Step();
            Assert.Null(Managed.Instance);
            var third = new Node(host.Engine, "third").AddComponent<Managed>();
            Assert.Same(third, Managed.Instance);
        }

        [Fact]
        public void EachEngineHasItsOwnInstancesAndRunStateAndTheFrameSaysWhose()
        {
            using var a = NewHost();
            var inA = new Node(a.Engine, "a").AddComponent<Managed>();
            Singleton.RunState<Counted>().value = 1;
            // Creating a host makes its engine current, so the lookups below answer for b until a
            // is stepped.
            using var b = NewHost();
            // a copy in another engine is that engine's instance, not a second copy to destroy
            var inB = new Node(b.Engine, "b").AddComponent<Managed>();
            Assert.Same(inB, Managed.Instance);
            Assert.Equal(0, Singleton.RunState<Counted>().value);
            Singleton.RunState<Counted>().value = 2;
            // A step makes its engine current and leaves it so afterwards: the instance and the
            // value 1 are a's again.
            a.Step();
            Assert.Same(inA, Managed.Instance);
            Assert.Equal(1, Singleton.RunState<Counted>().value);
            Assert.True(inA.node.IsAlive);
            b.Step();
            Assert.Same(inB, Managed.Instance);
            Assert.Equal(2, Singleton.RunState<Counted>().value);
            Assert.True(inB.node.IsAlive);
            // Although a is still alive, it does not become current by itself. The using
            // declaration disposes b again at the end of the test, so Dispose has to stand a
            // second call.
            b.Dispose();
            // with no engine running in this flow, the run's state has no home: said, not made up
            Assert.Null(Managed.Instance);
            var ex = Assert.Throws<System.InvalidOperationException>(() => Singleton.RunState<Counted>());
            Assert.Contains("Counted", ex.Message);
        }

        [Fact]
        public void ExceptionInOneComponentIsLoggedAndTheFrameGoesOn()
        {
            // With rethrowing off, the exception ends up in the log with the callback, the
            // component type and the node name, and the other component still gets its Update.
            using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = false });
            new Node(host.Engine, "bad").AddComponent<Thrower>();
            var good = new Node(host.Engine, "good").AddComponent<Probe>();
            host.Step(2);
            Assert.Contains("Update", good.Calls);
            Assert.True(host.Engine.Log.Contains("Exception in Update of Thrower on bad"));
        }

        sealed class Thrower : Component
        {
            protected internal override void Update() => throw new System.InvalidOperationException("boom");
        }
    }
}
