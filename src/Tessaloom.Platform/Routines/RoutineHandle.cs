namespace Loom
{
    /// <summary>
    /// A running timed sequence. Handles are never reused, so a handle kept after its routine ended
    /// cannot stop another one.
    /// </summary>
    public abstract class RoutineHandle
    {
        public abstract bool IsRunning { get; }
        public abstract void Stop();
    }
}
