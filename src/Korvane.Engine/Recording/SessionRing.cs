using System.Globalization;

namespace Korvane.Engine;

/// <summary>
/// The sessions the app keeps by itself, so a player can attach one after the fact: in a folder of the data dir, each
/// session in segments of <see cref="SegmentMinutes"/> minutes (gzip). Of each session its segment 0 (the start, which replays)
/// and its newest segments covering the last <see cref="KeptMinutes"/> minutes stay; of the sessions, the newest
/// <see cref="KeptSessions"/>. Older files, by their names, go.
/// </summary>
public static class SessionRing
{
    public const int SegmentMinutes = 5;
    public const int KeptMinutes = 10;
    public const int KeptSessions = 5;
    public const string FolderName = "sessions";

    private const string Prefix = "session-";
    private const string Extension = ".ksession.gz";

    /// <summary>A recorder into <paramref name="folder"/> for a session starting at <paramref name="now"/>; older sessions beyond the kept ones are deleted first.</summary>
    public static SessionRecorder Start(string folder, DateTimeOffset now)
    {
        Directory.CreateDirectory(folder);
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var older = Sessions(folder).Where(s => s != stamp).Order(StringComparer.Ordinal).ToList();
        foreach (var gone in older.Take(Math.Max(0, older.Count - (KeptSessions - 1))))
        {
            foreach (var file in Directory.GetFiles(folder, Prefix + gone + "-*" + Extension))
            {
                File.Delete(file);
            }
        }

        return new SessionRecorder(segment => Open(folder, stamp, segment), compress: true, SegmentMinutes * 60);
    }

    /// <summary>The file of segment <paramref name="segment"/> of the session stamped <paramref name="stamp"/>.</summary>
    public static string SegmentPath(string folder, string stamp, int segment) =>
        Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{Prefix}{stamp}-{segment}{Extension}"));

    private static FileStream Open(string folder, string stamp, int segment)
    {
        // The segments that still cover the last minutes: the one starting now and the ones just before it.
        var gone = segment - ((KeptMinutes + SegmentMinutes - 1) / SegmentMinutes) - 1;
        if (gone > 0)
        {
            File.Delete(SegmentPath(folder, stamp, gone));
        }

        return new FileStream(SegmentPath(folder, stamp, segment), FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    private static IEnumerable<string> Sessions(string folder) =>
        Directory.GetFiles(folder, Prefix + "*" + Extension)
            .Select(path => Path.GetFileName(path.AsSpan()).ToString())
            .Select(name => name[Prefix.Length..name.LastIndexOf('-')])
            .Distinct(StringComparer.Ordinal);
}
