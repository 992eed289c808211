using System;

namespace Loom
{
    /// <summary>Base of the values a timed sequence yields to wait. Yielding null waits one frame.</summary>
    public abstract class YieldInstruction { }

    /// <summary>Waits N seconds of game time (stops while the time scale is 0).</summary>
    public sealed class WaitForSeconds : YieldInstruction
    {
        public readonly float seconds;
        public WaitForSeconds(float seconds) { this.seconds = seconds; }
    }

    /// <summary>Waits N seconds of the real clock, whatever the time scale.</summary>
    public sealed class WaitForSecondsRealtime : YieldInstruction
    {
        public readonly float seconds;
        public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
    }

    /// <summary>Resumes after the frame has been drawn.</summary>
    public sealed class WaitForEndOfFrame : YieldInstruction
    {
        public static readonly WaitForEndOfFrame Instance = new WaitForEndOfFrame();
    }

    /// <summary>Waits a whole number of frames (1 = the next frame, as yielding null).</summary>
    public sealed class WaitFrames : YieldInstruction
    {
        public readonly int frames;
        public WaitFrames(int frames) { this.frames = Math.Max(1, frames); }
    }

    /// <summary>Checked once per frame from the next frame on; resumes when the condition holds.</summary>
    public sealed class WaitUntil : YieldInstruction
    {
        public readonly Func<bool> condition;
        public WaitUntil(Func<bool> condition) { this.condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    }

    public sealed class WaitWhile : YieldInstruction
    {
        public readonly Func<bool> condition;
        public WaitWhile(Func<bool> condition) { this.condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    }
}
