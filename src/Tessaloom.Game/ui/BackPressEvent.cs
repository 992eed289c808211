/*
 * Turns a press of the back key into calls on two lists of registered callbacks. Update watches
 * the key while no lock is running, hands a press to one callback of the swallow list and then to
 * the any-list, drops null entries from both and starts the lock. OnBackPress runs the same
 * dispatch from code. Owners register and unregister their own callbacks, and the order of
 * registration in the swallow list decides who answers.
 */
using System;
using System.Collections.Generic;
using Loom;

namespace Korvel.DeviceInput
{
    /// <summary>
    /// The back key (Escape on the desktop) acts on what is on top: each press calls the most recently
    /// registered swallowing listener, then every any-listener; for half a second afterwards the key is ignored.
    /// </summary>
    public class BackPressEvent : Component
    {
        public static BackPressEvent Instance => Singleton.Of<BackPressEvent>();

        public List<Action> onSwallowBackPressListener = new List<Action>();
        public List<Action> onAnyBackPressAnyListener = new List<Action>();
        public float delayDuration = 0.5f;
        public float delayRemain;
        /// <summary>
        /// Copies of the two list counts taken at the end of Update, so they lag behind a listener
        /// added or removed since.
        /// </summary>
        public int swallowLength, anyLength;

        protected override void Awake()
        {
            if (!Singleton.ClaimForTheRun(this)) return;
        }

        protected override void OnDestroy()
        {
            Singleton.Release(this);
        }

        protected override void Start() => delayRemain = 0;

        /// <summary>Busy while the key is locked after a press (the lock runs out on the game clock); else only the key acts.</summary>
        protected override double NextChangeIn => delayRemain > 0 ? 0 : double.PositiveInfinity;

        protected override void Update()
        {
            // Counting down and reading the key exclude each other: a press made during the lock
            // is dropped, not kept for later, even in the frame where the countdown reaches zero.
            if (delayRemain > 0)
            {
                delayRemain -= Time.deltaTime;
            }
            else if (engine.Input.BackKeyDown)
            {
                CallbackSwallow();
                CallbackAny();
                CleanListener();
                delayRemain = delayDuration;
            }
            swallowLength = onSwallowBackPressListener.Count;
            anyLength = onAnyBackPressAnyListener.Count;
        }

        public void AddSwallowBackPressListener(Action listener) => onSwallowBackPressListener.Add(listener);

        public void RemoveSwallowBackPressListener(Action listener)
        {
            Log.Info("BackPressEvent: swallow remove ");
            // List.Remove takes out the earliest equal entry, so a listener registered twice needs
            // two removals.
            onSwallowBackPressListener.Remove(listener);
        }

        public void AddAnyBackPressListener(Action listener) => onAnyBackPressAnyListener.Add(listener);

        public void RemoveAnyBackPressListener(Action listener)
        {
            Log.Info("BackPressEvent: any remove ");
            onAnyBackPressAnyListener.Remove(listener);
        }

        /// <summary>Dispatches as for a key press, without starting the lock.</summary>
        public void OnBackPress()
        {
            // The lock is not consulted here, so this dispatches even while the key itself is
            // being ignored.
            CallbackSwallow();
            CallbackAny();
            CleanListener();
        }

        void CallbackSwallow()
        {
            // Walks back from the newest entry and returns right after the first non-null call, so
            // that listener may unregister itself or register another without upsetting the loop.
            for (int i = onSwallowBackPressListener.Count - 1; i >= 0; i--)
            {
                var l = onSwallowBackPressListener[i];
                if (l == null) continue;
                l();
                return;
            }
        }

        void CallbackAny()
        {
            // Count is read again on each pass, so a listener appended by an earlier callback
            // still runs for this press.
            for (int i = 0; i < onAnyBackPressAnyListener.Count; i++) onAnyBackPressAnyListener[i]?.Invoke();
        }

        void CleanListener()
        {
            Log.Info("BackPressEvent: Do Clean");
            // Goes backwards because RemoveAt shifts the later entries down, which would make a
            // forward loop skip one.
            for (int i = onSwallowBackPressListener.Count - 1; i >= 0; i--)
            {
                Log.Info("BackPressEvent: swallow i = " + i);
                if (onSwallowBackPressListener[i] != null) Log.Info("BackPressEvent: swallow i = " + i + " keep");
                else
                {
                    Log.Info("BackPressEvent: clean swallow at " + i);
                    onSwallowBackPressListener.RemoveAt(i);
                }
            }
            for (int i = onAnyBackPressAnyListener.Count - 1; i >= 0; i--)
            {
                Log.Info("BackPressEvent: any i = " + i);
                if (onAnyBackPressAnyListener[i] != null) Log.Info("BackPressEvent: any i = " + i + " keep");
                else
                {
                    Log.Info("BackPressEvent: clean any at " + i);
                    onAnyBackPressAnyListener.RemoveAt(i);
                }
            }
        }
    }
}
