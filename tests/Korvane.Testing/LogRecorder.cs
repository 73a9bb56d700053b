using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Korvane.Testing;

/// <summary>
/// Loggers that keep every entry, from any thread, for a test to read by category, level and text. It serves as a
/// logger factory, as a provider added to a host's logging, and as a logger itself (category ""), for code that
/// takes one.
/// </summary>
/// <param name="records">Which categories are kept (all when not given).</param>
/// <param name="echo">Also gets each entry as "Level: message" (e.g. a test's output); one that fails is ignored.</param>
public sealed class LogRecorder(Func<string, bool>? records = null, Action<string>? echo = null) : ILoggerFactory, ILoggerProvider, ILogger
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries => [.. _entries];

    /// <summary>The messages alone, in order.</summary>
    public IReadOnlyList<string> Messages => [.. _entries.Select(entry => entry.Message)];

    public int Count(LogLevel level) => _entries.Count(entry => entry.Level == level);

    public ILogger CreateLogger(string categoryName) => new Recorder(this, categoryName);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Add(new LogEntry("", logLevel, formatter(state, exception), exception));

    private void Add(LogEntry entry)
    {
        if (records is not null && !records(entry.Category))
        {
            return;
        }

        _entries.Enqueue(entry);
        try
        {
            echo?.Invoke($"{entry.Level}: {entry.Message}");
        }
        catch (InvalidOperationException)
        {
            // The test has finished; its output is closed.
        }
    }

    private sealed class Recorder(LogRecorder owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Add(new LogEntry(category, logLevel, formatter(state, exception), exception));
    }
}

public sealed record LogEntry(string Category, LogLevel Level, string Message, Exception? Exception);
