using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Korvane.Desktop.Logging;

/// <summary>
/// Writes the debug log to one file a day in a folder (korvane-yyyy-MM-dd.log), a line per entry, flushed at once
/// so a crash loses nothing and a test can follow the file. The folder is shared by the app's windows that use
/// the same data dir, so the file is opened for appending and shared.
/// </summary>
internal sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly string _directory;
    private readonly TimeProvider _time;
    private readonly Lock _gate = new();
    private StreamWriter? _writer;
    private string? _writerPath;

    public FileLoggerProvider(string directory, TimeProvider time)
    {
        _directory = directory;
        _time = time;
        Directory.CreateDirectory(directory);
    }

    /// <summary>The file that today's lines go to.</summary>
    public string CurrentPath => FileFor(_time.GetLocalNow());

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    internal void Write(string category, LogLevel level, string message, Exception? exception)
    {
        var now = _time.GetLocalNow();
        var line = new StringBuilder()
            .Append(now.ToString("yyyy-MM-dd HH:mm:ss.fff zzz", CultureInfo.InvariantCulture))
            .Append(' ').Append(LevelText(level))
            .Append(' ').Append(category).Append(": ").Append(message);
        if (exception is not null)
        {
            line.AppendLine().Append(exception);
        }

        lock (_gate)
        {
            WriterFor(FileFor(now)).WriteLine(line.ToString());
        }
    }

    private StreamWriter WriterFor(string path)
    {
        if (_writer is null || _writerPath != path)
        {
            _writer?.Dispose();
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            _writerPath = path;
        }

        return _writer;
    }

    private string FileFor(DateTimeOffset now) =>
        Path.Combine(_directory, $"korvane-{now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}.log");

    private static string LevelText(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
    };

    private sealed class FileLogger(FileLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                provider.Write(category, logLevel, formatter(state, exception), exception);
            }
        }
    }
}
