namespace Tessaloom.Desktop
{
    /// <summary>
    /// When the window pauses the app: while it is minimised, and while it has lost the focus it had (a
    /// window that never had the focus, as under a bare X server, is not paused for lacking it).
    /// </summary>
    public sealed class AppPauseRule
    {
        bool everFocused;
        bool paused;

        public bool IsPaused => paused;

        /// <summary>Takes this frame's window state; returns true (pause), false (resume) or null (no change).</summary>
        public bool? Update(bool focused, bool minimized)
        {
            if (focused) everFocused = true;
            bool shouldPause = minimized || (everFocused && !focused);
            if (shouldPause == paused) return null;
            paused = shouldPause;
            return shouldPause;
        }
    }
}
