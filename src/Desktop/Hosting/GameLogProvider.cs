/*
 * Adapts the game's log to Microsoft's logging interfaces. The server's logging asks CreateLogger
 * for one Logger per category, and each of them filters by level and writes to the same GameLog.
 */
using Microsoft.Extensions.Logging;
using Pilgrimage.Platform.Logging;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Pilgrimage.Desktop.Hosting;

/// <summary>Sends the in-process server's log lines (warnings and worse, plus its own information) to the game's log.</summary>
public sealed class GameLogProvider(GameLog log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(log, categoryName);

    public void Dispose() { }

    private sealed class Logger(GameLog log, string category) : ILogger
    {
        /// <summary>
        /// Decided once per logger: a category beginning with Pilgrimage passes from Information
        /// up, another one, such as Microsoft.AspNetCore, from Warning up.
        /// </summary>
        private readonly bool _ours = category.StartsWith("Pilgrimage", StringComparison.Ordinal);

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(MsLogLevel level) => level >= MsLogLevel.Warning || (_ours && level >= MsLogLevel.Information);

        public void Log<TState>(MsLogLevel level, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // ILogger.Log can be called without asking IsEnabled first, so the filter is applied
            // here again.
            if (!IsEnabled(level)) return;
            var line = "Server: " + formatter(state, exception) + (exception is null ? "" : $" ({exception.Message})");
            if (level >= MsLogLevel.Error) log.Error(line);
            else if (level >= MsLogLevel.Warning) log.Warning(line);
            else log.Info(line);
        }
    }
}
