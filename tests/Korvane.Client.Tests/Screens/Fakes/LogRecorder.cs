using Microsoft.Extensions.Logging;

namespace Korvane.Client.Tests.Screens.Fakes;

/// <summary>A logger factory whose loggers all write into one list of lines, with category and level.</summary>
public sealed class LogRecorder : ILoggerFactory
{
    private readonly List<(string Category, LogLevel Level, string Message)> _lines = [];
    private readonly Lock _gate = new();

    public IReadOnlyList<(string Category, LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>The messages alone, in order.</summary>
    public IReadOnlyList<string> Messages => [.. Lines.Select(l => l.Message)];

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    private void Add(string category, LogLevel level, string message)
    {
        lock (_gate)
        {
            _lines.Add((category, level, message));
        }
    }

    private sealed class Logger(LogRecorder recorder, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(
            LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            recorder.Add(category, logLevel, formatter(state, exception));
    }
}
