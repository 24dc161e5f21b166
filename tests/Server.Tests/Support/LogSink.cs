/*
 * Acts as a logging provider whose loggers all write to one shared queue, whatever their category.
 * Server threads add lines while tests read them, hence the concurrent queue.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Pilgrimage.Server.Tests.Support;

/// <summary>Keeps every log line of a test server so tests can read what it reported.</summary>
internal sealed class LogSink : ILoggerProvider
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _lines = new();

    /// <summary>
    /// Each read copies the queue, so the result does not change while a test counts its lines.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Lines => [.. _lines];

    public bool Contains(LogLevel level, string fragment) =>
        _lines.Any(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Debug and trace lines are dropped, so tests cannot look for them.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                // The exception's message is part of the text, so a search can match it too.
                sink._lines.Enqueue((logLevel, $"{category}: {formatter(state, exception)} {exception?.Message}"));
            }
        }
    }
}
