using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Korvane.Desktop.Logging;

/// <summary>
/// Writes the debug log to a folder, one line per entry, flushed at once so a crash loses nothing and a test can follow
/// the file. A day's lines go to korvane-yyyy-MM-dd.log and, once that part is full, to korvane-yyyy-MM-dd.1.log, .2
/// and so on; a day keeps its newest <see cref="PartsPerDay"/> parts, each a fifth of <see cref="DefaultMaxBytesPerDay"/>
/// (20 MB a day), and deletes the oldest, so the lines a bug report needs most, the last ones, are always there. Files
/// of the last <see cref="DefaultDaysKept"/> days (7, today's included) are kept and older ones deleted. The folder is
/// shared by the app's windows that use the same data dir: parts are opened for appending and shared, never renamed,
/// and a window that finds a newer part than its own moves on to it.
/// </summary>
internal sealed class FileLoggerProvider : ILoggerProvider
{
    public const long DefaultMaxBytesPerDay = 20L * 1024 * 1024;
    public const int DefaultDaysKept = 7;
    public const int PartsPerDay = 5;

    private const string Prefix = "korvane-";
    private const string Suffix = ".log";
    private const string DateFormat = "yyyy-MM-dd";
    private const int MinPartBytes = 512;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly string _directory;
    private readonly TimeProvider _time;
    private readonly long _maxBytesPerDay;
    private readonly long _partBytes;
    private readonly int _daysKept;
    private readonly Lock _gate = new();
    private FileStream? _stream;
    private StreamWriter? _writer;
    private DateOnly? _day;
    private int _part;

    public FileLoggerProvider(
        string directory, TimeProvider time, long maxBytesPerDay = DefaultMaxBytesPerDay, int daysKept = DefaultDaysKept)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytesPerDay, (long)PartsPerDay * MinPartBytes);
        ArgumentOutOfRangeException.ThrowIfLessThan(daysKept, 1);
        _directory = directory;
        _time = time;
        _maxBytesPerDay = maxBytesPerDay;
        _partBytes = maxBytesPerDay / PartsPerDay;
        _daysKept = daysKept;
        Directory.CreateDirectory(directory);
        DeleteOldFiles(Today(time.GetLocalNow()));
    }

    /// <summary>The file that today's lines go to now.</summary>
    public string CurrentPath
    {
        get
        {
            var today = Today(_time.GetLocalNow());
            lock (_gate)
            {
                return PartPath(today, _day == today ? _part : NewestPart(today));
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
            _stream = null;
            _day = null;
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

        var text = line.ToString();
        lock (_gate)
        {
            var writer = WriterFor(Today(now));

            // The part's own length, so windows sharing it share its cap too.
            var bytes = Utf8.GetByteCount(text) + writer.NewLine.Length;
            if (_stream!.Length > 0 && _stream.Length + bytes > _partBytes)
            {
                writer = NextPart(now);
            }

            writer.WriteLine(text);
        }
    }

    private static StringBuilder Line(DateTimeOffset now, string level, string category, string message) => new StringBuilder()
        .Append(now.ToString("yyyy-MM-dd HH:mm:ss.fff zzz", CultureInfo.InvariantCulture))
        .Append(' ').Append(level)
        .Append(' ').Append(category).Append(": ").Append(message);

    private static DateOnly Today(DateTimeOffset now) => DateOnly.FromDateTime(now.DateTime);

    private StreamWriter WriterFor(DateOnly today)
    {
        if (_writer is null || _day != today)
        {
            var newDay = _day is not null;
            Open(today, NewestPart(today));
            if (newDay)
            {
                DeleteOldFiles(today);
            }
        }
        else if (File.Exists(PartPath(today, _part + 1)))
        {
            // Another window moved on to a newer part.
            Open(today, NewestPart(today));
        }

        return _writer!;
    }

    /// <summary>Moves on from a full part and drops the day's parts beyond the newest <see cref="PartsPerDay"/>.</summary>
    private StreamWriter NextPart(DateTimeOffset now)
    {
        var day = _day!.Value;
        var previous = Path.GetFileName(PartPath(day, _part));
        Open(day, Math.Max(NewestPart(day), _part + 1));
        var dropped = 0;
        foreach (var (file, part) in Parts(day))
        {
            if (part <= _part - PartsPerDay && TryDelete(file))
            {
                dropped++;
            }
        }

        if (dropped > 0 && _stream!.Length == 0)
        {
            _writer!.WriteLine(Line(now, "info", typeof(FileLoggerProvider).FullName!, string.Format(
                CultureInfo.InvariantCulture,
                "Continues {0}; the day's oldest part was deleted to keep the day within {1} bytes.",
                previous,
                _maxBytesPerDay)).ToString());
        }

        return _writer!;
    }

    private void Open(DateOnly day, int part)
    {
        _writer?.Dispose();
        _stream = new FileStream(PartPath(day, part), FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(_stream, Utf8) { AutoFlush = true };
        _day = day;
        _part = part;
    }

    private int NewestPart(DateOnly day) => Parts(day).Select(p => p.Part).DefaultIfEmpty(0).Max();

    private IEnumerable<(string File, int Part)> Parts(DateOnly day) =>
        from file in Directory.EnumerateFiles(_directory, Prefix + day.ToString(DateFormat, CultureInfo.InvariantCulture) + "*" + Suffix)
        let name = TryParse(Path.GetFileName(file))
        where name is { } parsed && parsed.Day == day
        select (file, name.Value.Part);

    private void DeleteOldFiles(DateOnly today)
    {
        var oldest = today.AddDays(1 - _daysKept);
        foreach (var file in Directory.EnumerateFiles(_directory, Prefix + "*" + Suffix))
        {
            if (TryParse(Path.GetFileName(file)) is { } name && name.Day < oldest)
            {
                TryDelete(file);
            }
        }
    }

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another window may be deleting it too; the next day or start tries again.
            return false;
        }
    }

    /// <summary>The day and part of a log file's name: korvane-yyyy-MM-dd.log is part 0, korvane-yyyy-MM-dd.3.log part 3.</summary>
    private static (DateOnly Day, int Part)? TryParse(string name)
    {
        if (!name.StartsWith(Prefix, StringComparison.Ordinal) || !name.EndsWith(Suffix, StringComparison.Ordinal))
        {
            return null;
        }

        var stem = name[Prefix.Length..^Suffix.Length];
        var dot = stem.IndexOf('.', StringComparison.Ordinal);
        var date = dot < 0 ? stem : stem[..dot];
        var part = 0;
        if (!DateOnly.TryParseExact(date, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            || (dot >= 0 && (!int.TryParse(stem[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out part) || part < 1)))
        {
            return null;
        }

        return (day, part);
    }

    private string PartPath(DateOnly day, int part) => Path.Combine(
        _directory,
        Prefix + day.ToString(DateFormat, CultureInfo.InvariantCulture) + (part == 0 ? "" : "." + part.ToString(CultureInfo.InvariantCulture)) + Suffix);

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
