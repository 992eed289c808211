namespace Tessaloom.Desktop
{
    /// <summary>
    /// Decides, each turn of the window loop, whether to draw a frame or to wait for input, and what time
    /// to give the engine. Frames are drawn while the engine says something changes; otherwise the loop
    /// only looks at the window's input every tick (or sooner, when a timed change is due), and tells the
    /// engine how long it waited, so waits end on time while the next frame gets a frame's time, not the wait.
    /// </summary>
    public sealed class FramePacer
    {
        /// <summary>How often the window's input is looked at while nothing is drawn (as often as frames would come).</summary>
        public const double IdleTick = 1.0 / 60.0;

        /// <summary>
        /// The longest wait while nothing is drawn: a tick where only a tick's looks see the input; longer
        /// where a wait ends at the window's next event (a change nobody announced is still shown after it).
        /// </summary>
        public double LongestWait = IdleTick;

        /// <summary>How long a still screen waits for the window's next event at most (<see cref="LongestWait"/>).</summary>
        public const double EventWait = 0.25;

        /// <summary>Every frame is drawn (a run of a set number of frames, a screenshot).</summary>
        public bool DrawEveryFrame;
        double last = double.NaN;
        bool drawnOnce;

        public bool IsIdle { get; private set; }
        /// <summary>Turns that drew a frame, and turns that only waited.</summary>
        public long FramesDrawn { get; private set; }
        public long TurnsIdle { get; private set; }

        /// <summary>
        /// This turn's decision from the engine's <c>NextChangeIn</c>: 0 to draw a frame now, else how long to
        /// wait (at most <see cref="LongestWait"/>) before looking at the input again.
        /// </summary>
        public double WaitBeforeNextFrame(double nextChangeIn)
        {
            IsIdle = drawnOnce && !DrawEveryFrame && nextChangeIn > 0;
            if (!IsIdle) return 0;
            return nextChangeIn < LongestWait ? nextChangeIn : LongestWait;
        }

        /// <summary>The time since the last turn, for the frame about to be drawn (the first frame gets none).</summary>
        public float FrameTime(double now)
        {
            double dt = double.IsNaN(last) ? 0 : now - last;
            last = now;
            drawnOnce = true;
            FramesDrawn++;
            return (float)(dt < 0 ? 0 : dt);
        }

        /// <summary>The time since the last turn, spent waiting: for the engine's idle clock.</summary>
        public double IdleTime(double now)
        {
            double dt = double.IsNaN(last) ? 0 : now - last;
            last = now;
            TurnsIdle++;
            return dt < 0 ? 0 : dt;
        }
    }
}
