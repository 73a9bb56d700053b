using Microsoft.Extensions.Logging;

namespace Korvane.SocketIo.Tests;

/// <summary>A log provider that keeps every line (category, level, text, whether a stack came with it).</summary>
internal sealed class EndpointLog : ILoggerProvider
{
    private readonly List<LogLine> _lines = [];

    /// <summary>A snapshot of the lines the Socket.IO and Engine.IO classes logged.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines.Where(l => l.Category.StartsWith("Korvane.SocketIo.", StringComparison.Ordinal))];
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(EndpointLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner._lines)
            {
                owner._lines.Add(new LogLine(category, logLevel, formatter(state, exception), exception is not null));
            }
        }
    }
}

internal sealed record LogLine(string Category, LogLevel Level, string Text, bool HasStack);
