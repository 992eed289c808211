using System;
using System.Collections;

namespace Loom
{
    /// <summary>
    /// Behaviour attached to a node. Lifecycle: Awake when first active, OnEnable / OnDisable as the
    /// node or the component is switched, Start once before the first Update (on the first frame after
    /// the component was created), Update and LateUpdate every frame while active and enabled,
    /// OnDestroy when the node is destroyed, OnApplicationPause when the app is paused or resumed,
    /// OnApplicationQuit once when the app ends.
    /// Exceptions thrown by these callbacks are logged by the engine and do not stop the frame.
    /// </summary>
    public abstract class Component
    {
        public Node node { get; internal set; }
        bool enabledValue = true;
        internal bool awoken;
        internal bool started;
        internal bool destroyed;
        internal int createdFrame;

        public Engine engine => node.engine;
        public FrameTime Time => node.engine.Time;
        public Logger Log => node.engine.Log;
        public bool IsAlive => !destroyed && node != null && !node.destroyed;
        public bool isActiveAndEnabled => enabledValue && !destroyed && node.ActiveInHierarchy;

        public bool enabled
        {
            get => enabledValue;
            set
            {
                if (enabledValue == value) return;
                enabledValue = value;
                if (destroyed || !awoken || !node.ActiveInHierarchy) return;
                if (value) RunEnable(); else RunDisable();
            }
        }

        protected virtual void Awake() { }
        protected virtual void OnEnable() { }
        protected virtual void Start() { }
        protected internal virtual void Update() { }
        protected internal virtual void LateUpdate() { }
        protected virtual void OnDisable() { }
        protected virtual void OnDestroy() { }
        protected internal virtual void OnApplicationPause(bool paused) { }
        /// <summary>The app is about to end (after its pause): the last moment to store what must outlive the run.</summary>
        protected internal virtual void OnApplicationQuit() { }

        /// <summary>True for components whose Update or LateUpdate does something; lets the loop skip the rest.</summary>
        protected internal virtual bool WantsUpdate => true;

        /// <summary>
        /// For a component with an Update: how long (in seconds of unscaled time) it may go without frames
        /// before its Update changes something by itself. 0, the default, means every frame counts (an
        /// animation, a count-up); PositiveInfinity means only input, a call from elsewhere or a timed
        /// sequence changes it; a time in between is a deadline (a caret's next blink), for a component that
        /// reads the clock (no frame times are handed out while the host waits, so one that adds up frame
        /// times must say 0 while it counts). The host stops drawing while every component, sequence and
        /// tween of the engine can wait.
        /// </summary>
        protected internal virtual double NextChangeIn => 0;

        internal void RunAwake()
        {
            awoken = true;
            engine.Guard(this, "Awake", static c => c.Awake());
        }

        internal void RunEnable() => engine.Guard(this, "OnEnable", static c => c.OnEnable());
        internal void RunDisable() => engine.Guard(this, "OnDisable", static c => c.OnDisable());
        internal void RunDestroy() => engine.Guard(this, "OnDestroy", static c => c.OnDestroy());

        internal void RunStart()
        {
            started = true;
            engine.Guard(this, "Start", static c => c.Start());
        }

        // ---- shortcuts --------------------------------------------------------------------------

        public T GetComponent<T>() where T : class => node.GetComponent<T>();
        public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => node.GetComponentInChildren<T>(includeInactive);
        public T GetComponentInParent<T>() where T : class => node.GetComponentInParent<T>();

        /// <summary>
        /// Starts a timed sequence owned by this component. It runs at once up to its first wait and is
        /// then resumed by the frame loop; it stops when this component's node is deactivated or destroyed.
        /// </summary>
        public RoutineHandle StartCoroutine(IEnumerator routine) => engine.Routines.Start(this, routine);

        public void StopCoroutine(RoutineHandle handle) => handle?.Stop();
        public void StopAllCoroutines() => engine.Routines.StopAllOwnedBy(this);

        public override string ToString() => GetType().Name + (node != null ? " on " + node.name : "");
    }
}
