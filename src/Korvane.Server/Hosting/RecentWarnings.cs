using System.Collections.Concurrent;

namespace Korvane.Server.Hosting;

/// <summary>
/// Keeps the last <see cref="Capacity"/> warnings and errors of the log in memory, for the operator's page; the
/// log itself still goes where it went. Lines are the rendered messages, as the console shows them.
/// </summary>
public sealed class RecentWarnings : ILoggerProvider
{
    public const int Capacity = 100;

    private readonly TimeProvider _time;
    private readonly ConcurrentQueue<WarningLine> _lines = new();

    public RecentWarnings(TimeProvider time) => _time = time;

    /// <summary>The lines kept, oldest first.</summary>
    public IReadOnlyList<WarningLine> Lines => [.. _lines];

    public ILogger CreateLogger(string categoryName) => new Recorder(this, categoryName);

    public void Dispose()
    {
    }

    private void Add(WarningLine line)
    {
        _lines.Enqueue(line);
        while (_lines.Count > Capacity && _lines.TryDequeue(out _))
        {
        }
    }

    /// <summary>One kept line: when, how severe, from which part, and the message.</summary>
    public sealed record WarningLine(DateTimeOffset At, string Level, string Category, string Message);

    private sealed class Recorder(RecentWarnings owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                var message = formatter(state, exception);
                owner.Add(new WarningLine(owner._time.GetUtcNow(), logLevel.ToString(), category, exception is null ? message : $"{message}: {exception.Message}"));
            }
        }
    }
}
