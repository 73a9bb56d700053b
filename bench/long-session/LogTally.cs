using System.Text;
using Microsoft.Extensions.Logging;

namespace Korvane.Bench.LongSession;

/// <summary>
/// Counts the bytes each log line takes in the debug log file's own format ("yyyy-MM-dd HH:mm:ss.fff zzz" level
/// category: message, and a newline), by category and message template, whatever the file keeps of them.
/// </summary>
internal sealed class LogTally : ILoggerProvider
{
    // "2026-12-24 18:30:00.000 +01:00" + ' ' + "dbug" + ' ' + ": " + '\n'.
    private const int Frame = 30 + 1 + 4 + 1 + 2 + 1;

    private readonly Dictionary<(string Category, string Template), (long Lines, long Bytes)> _kinds = [];

    public long Lines { get; private set; }

    public long Bytes { get; private set; }

    public IEnumerable<(string Category, string Template, long Lines, long Bytes)> Kinds =>
        _kinds.Select(k => (k.Key.Category, k.Key.Template, k.Value.Lines, k.Value.Bytes));

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private void Add(string category, string template, string message, Exception? exception)
    {
        var bytes = Frame + category.Length + Encoding.UTF8.GetByteCount(message)
            + (exception is null ? 0 : 1 + Encoding.UTF8.GetByteCount(exception.ToString()));
        Lines++;
        Bytes += bytes;
        var (lines, total) = _kinds.GetValueOrDefault((category, template));
        _kinds[(category, template)] = (lines + 1, total + bytes);
    }

    private sealed class Logger(LogTally tally, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var template = state is IReadOnlyList<KeyValuePair<string, object?>> values
                && values.FirstOrDefault(v => v.Key == "{OriginalFormat}").Value is string format ? format : "(no template)";
            tally.Add(category, template, formatter(state, exception), exception);
        }
    }
}
