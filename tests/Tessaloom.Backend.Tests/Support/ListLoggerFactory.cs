/*
 * Keeps log output in memory so that tests can search it; the loggers it creates write to one
 * shared list.
 */
using System;
using System.Collections.Generic;
using Microsoft.Extensions.Logging;

namespace Tessaloom.Backend.Tests.Support;

/// <summary>Collects every log line, including ASP.NET Core's own, at every level.</summary>
public sealed class ListLoggerFactory : ILoggerFactory, ILoggerProvider
{
    public readonly List<string> Lines = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    /// <summary>
    /// Added providers are ignored, so lines go nowhere but to the list.
    /// </summary>
    public void AddProvider(ILoggerProvider provider) { }
    public void Dispose() { }

    private sealed class Logger : ILogger
    {
        private readonly ListLoggerFactory _owner;
        private readonly string _category;

        public Logger(ListLoggerFactory owner, string category)
        {
            _owner = owner;
            _category = category;
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Nothing is filtered by level, so debug and trace lines are kept too.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Loggers may write from several threads and List is not thread-safe; code that reads
            // Lines while logging goes on must take the same lock.
            lock (_owner.Lines)
                _owner.Lines.Add($"{_category}: {formatter(state, exception)} {exception}");
        }
    }
}
