using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Korvane.Desktop.Logging;

/// <summary>
/// Writes the debug log to one file a day in a folder (korvane-yyyy-MM-dd.log), a line per entry, flushed at once
/// so a crash loses nothing and a test can follow the file. The folder is shared by the app's windows that use
/// the same data dir, so the file is opened for appending and shared. The log is bounded: a day's file takes at most
/// <see cref="DefaultMaxBytesPerDay"/> (20 MB), after which one line says so and the day's further lines are left
/// out; files of the last <see cref="DefaultDaysKept"/> days (7, today's included) are kept and older ones deleted.
/// </summary>
internal sealed class FileLoggerProvider : ILoggerProvider
{
    public const long DefaultMaxBytesPerDay = 20L * 1024 * 1024;
    public const int DefaultDaysKept = 7;

    private const string Prefix = "korvane-";
    private const string Suffix = ".log";
    private const string DateFormat = "yyyy-MM-dd";

    /// <summary>Room left at the end of a day's file for the line that says it is full.</summary>
    private const int NoticeBytes = 512;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly string _directory;
    private readonly TimeProvider _time;
    private readonly long _maxBytesPerDay;
    private readonly int _daysKept;
    private readonly Lock _gate = new();
    private FileStream? _stream;
    private StreamWriter? _writer;
    private string? _writerPath;
    private bool _full;

    public FileLoggerProvider(
        string directory, TimeProvider time, long maxBytesPerDay = DefaultMaxBytesPerDay, int daysKept = DefaultDaysKept)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytesPerDay, NoticeBytes * 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(daysKept, 1);
        _directory = directory;
        _time = time;
        _maxBytesPerDay = maxBytesPerDay;
        _daysKept = daysKept;
        Directory.CreateDirectory(directory);
        DeleteOldFiles(DateOnly.FromDateTime(time.GetLocalNow().DateTime));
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
            _stream = null;
        }
    }

    internal void Write(string category, LogLevel level, string message, Exception? exception)
    {
        var now = _time.GetLocalNow();
        var line = Line(now, LevelText(level), category, message);
        if (exception is not null)
        {
            line.AppendLine().Append(exception);
        }

        lock (_gate)
        {
            var writer = WriterFor(FileFor(now), now);
            if (_full)
            {
                return;
            }

            // The file's own length, so windows sharing it share its cap too.
            var bytes = Utf8.GetByteCount(line.ToString()) + writer.NewLine.Length;
            if (_stream!.Length + bytes > _maxBytesPerDay - NoticeBytes)
            {
                _full = true;
                writer.WriteLine(Line(now, "warn", typeof(FileLoggerProvider).FullName!, string.Format(
                    CultureInfo.InvariantCulture,
                    "This file has reached the day's cap of {0} bytes; the rest of the day's lines are left out.",
                    _maxBytesPerDay)).ToString());
                return;
            }

            writer.WriteLine(line.ToString());
        }
    }

    private static StringBuilder Line(DateTimeOffset now, string level, string category, string message) => new StringBuilder()
        .Append(now.ToString("yyyy-MM-dd HH:mm:ss.fff zzz", CultureInfo.InvariantCulture))
        .Append(' ').Append(level)
        .Append(' ').Append(category).Append(": ").Append(message);

    private StreamWriter WriterFor(string path, DateTimeOffset now)
    {
        if (_writer is null || _writerPath != path)
        {
            var newDay = _writerPath is not null;
            _writer?.Dispose();
            _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _writer = new StreamWriter(_stream, Utf8) { AutoFlush = true };
            _writerPath = path;
            _full = false;
            if (newDay)
            {
                DeleteOldFiles(DateOnly.FromDateTime(now.DateTime));
            }
        }

        return _writer;
    }

    private void DeleteOldFiles(DateOnly today)
    {
        var oldest = today.AddDays(1 - _daysKept);
        foreach (var file in Directory.EnumerateFiles(_directory, Prefix + "*" + Suffix))
        {
            var name = Path.GetFileName(file);
            if (DateOnly.TryParseExact(name[Prefix.Length..^Suffix.Length], DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
                && day < oldest)
            {
                try
                {
                    File.Delete(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Another window may be deleting it too; the next start tries again.
                }
            }
        }
    }

    private string FileFor(DateTimeOffset now) =>
        Path.Combine(_directory, Prefix + now.ToString(DateFormat, CultureInfo.InvariantCulture) + Suffix);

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
