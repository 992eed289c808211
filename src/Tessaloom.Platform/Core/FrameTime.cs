namespace Loom
{
    /// <summary>
    /// The clock of one engine, advanced by the frame loop with the frame time the host passes in.
    /// Game time follows <see cref="timeScale"/>; unscaled and real time do not.
    /// </summary>
    public sealed class FrameTime
    {
        /// <summary>Frames longer than this (a stall, a dragged window) are cut to it so animations stay sane.</summary>
        public float maximumDeltaTime = 0.25f;
        public float timeScale = 1f;

        public float deltaTime { get; private set; }
        public float unscaledDeltaTime { get; private set; }
        /// <summary>Game time since start, in seconds.</summary>
        public double time { get; private set; }
        public double unscaledTime { get; private set; }
        /// <summary>The real clock: the sum of the frame times as the host measured them (and of the idle spans), never cut.</summary>
        public double realtimeSinceStartup { get; private set; }
        /// <summary>Number of the frame being run; 0 before the first frame.</summary>
        public int frameCount { get; private set; }

        /// <summary>
        /// A span the host ran no frame for because nothing would have changed: every clock moves on as if
        /// empty frames had been run (so timed waits end on time), but no frame is counted and no frame
        /// time is given to anything.
        /// </summary>
        internal void AdvanceIdle(double seconds)
        {
            if (!(seconds > 0)) return;
            realtimeSinceStartup += seconds;
            unscaledTime += seconds;
            time += seconds * (timeScale < 0 ? 0 : timeScale);
        }

        internal void Advance(float realDelta)
        {
            if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
            realtimeSinceStartup += realDelta;
            float d = realDelta > maximumDeltaTime ? maximumDeltaTime : realDelta;
            unscaledDeltaTime = d;
            deltaTime = d * (timeScale < 0 ? 0 : timeScale);
            time += deltaTime;
            unscaledTime += d;
            frameCount++;
        }
    }
}
