namespace Loom
{
    /// <summary>
    /// The analytics service as the game sees it: events by name alone, the current screen, and the
    /// service's own login event. Calls may throw when the service fails; callers catch and log.
    /// </summary>
    public interface IAnalytics
    {
        void LogEvent(string name);
        void SetCurrentScreen(string screenName, string screenClass);
        /// <summary>The service's predefined login event.</summary>
        void LogLogin();
    }
}
