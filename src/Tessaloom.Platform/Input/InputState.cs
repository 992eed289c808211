using System.Collections.Generic;
using System.Numerics;
using System.Text;

namespace Loom
{
    /// <summary>
    /// Keyboard state for the current frame: which keys are held, which went down or up during it,
    /// and the characters typed. The host queues raw events; they take effect at the start of the next frame.
    /// </summary>
    public sealed class InputState
    {
        readonly HashSet<Key> held = new HashSet<Key>();
        readonly HashSet<Key> down = new HashSet<Key>();
        readonly HashSet<Key> up = new HashSet<Key>();
        readonly HashSet<Key> repeat = new HashSet<Key>();
        readonly StringBuilder typed = new StringBuilder();
        readonly List<(Key key, bool isDown)> queuedKeys = new List<(Key, bool)>();
        readonly StringBuilder queuedText = new StringBuilder();
        readonly object gate = new object();
        string typedThisFrame = "";

        /// <summary>The last known pointer position of the mouse (screen pixels, y up).</summary>
        public Vector2 mousePosition;

        public bool GetKey(Key k) => held.Contains(k);
        public bool GetKeyDown(Key k) => down.Contains(k);
        public bool GetKeyUp(Key k) => up.Contains(k);
        /// <summary>Characters typed during this frame.</summary>
        public string inputString => typedThisFrame;
        /// <summary>The back key (Escape on the desktop) went down during this frame.</summary>
        public bool BackKeyDown => down.Contains(Key.Escape);

        /// <summary>
        /// Takes a key press of this frame for one control: later readers no longer see it go down (an open
        /// list that closes on Escape keeps the back key from also leaving the screen).
        /// </summary>
        public bool UseKeyDown(Key k) => down.Remove(k);

        /// <summary>Takes every key press and the typed text of this frame (a full-window overlay that lets nothing through).</summary>
        public void UseAllKeys()
        {
            down.Clear();
            typedThisFrame = "";
        }

        public void QueueKey(Key key, bool isDown) { lock (gate) queuedKeys.Add((key, isDown)); }
        /// <summary>A held key repeating (auto-repeat): it counts as going down again this frame.</summary>
        public void QueueRepeat(Key key) { lock (gate) { queuedKeys.Add((key, true)); repeat.Add(key); } }

        public void QueueText(string s) { if (string.IsNullOrEmpty(s)) return; lock (gate) queuedText.Append(s); }

        /// <summary>Keys or text wait for the next frame.</summary>
        internal bool HasQueued { get { lock (gate) return queuedKeys.Count > 0 || queuedText.Length > 0; } }
        /// <summary>The frame being run had a key go down or up, or typed text.</summary>
        internal bool HadInput => down.Count > 0 || up.Count > 0 || typed.Length > 0;

        internal void BeginFrame()
        {
            down.Clear();
            up.Clear();
            typed.Clear();
            lock (gate)
            {
                foreach (var (key, isDown) in queuedKeys)
                {
                    if (isDown) { if (held.Add(key) || repeat.Contains(key)) down.Add(key); }
                    else if (held.Remove(key)) up.Add(key);
                }
                queuedKeys.Clear();
                repeat.Clear();
                typed.Append(queuedText);
                queuedText.Clear();
            }
            typedThisFrame = typed.Length == 0 ? "" : typed.ToString();
        }

        /// <summary>Releases every held key (the window lost focus).</summary>
        public void ReleaseAll()
        {
            lock (gate) foreach (var k in held) queuedKeys.Add((k, false));
        }
    }
}
