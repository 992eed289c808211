using System;
using System.Collections.Generic;
using Loom;

namespace Tessaloom.Platform.Services
{
    /// <summary>Keeps what the game reported, in order, for headless runs and tests; can be told to fail.</summary>
    public sealed class RecordingAnalytics : IAnalytics
    {
        /// <summary>One entry per call: the kind ("event", "screen", "login") and the name.</summary>
        public readonly List<(string kind, string name)> Entries = new List<(string, string)>();
        /// <summary>When set, every call throws this failure instead of recording.</summary>
        public Exception FailWith;

        public void LogEvent(string name) => Add(AnalyticsKinds.Event, name);
        public void SetCurrentScreen(string screenName, string screenClass) => Add(AnalyticsKinds.Screen, screenName);
        public void LogLogin() => Add(AnalyticsKinds.Login, AnalyticsKinds.Login);

        void Add(string kind, string name)
        {
            if (FailWith != null) throw FailWith;
            Entries.Add((kind, name));
        }

        public List<string> Names(string kind)
        {
            var list = new List<string>();
            foreach (var (k, n) in Entries) if (k == kind) list.Add(n);
            return list;
        }
    }

    /// <summary>The kinds of analytics entries, as the event log writes them.</summary>
    public static class AnalyticsKinds
    {
        public const string Event = "event";
        public const string Screen = "screen";
        public const string Login = "login";
    }
}
