using Korvane.Bench.SocketIoScale.Players;

namespace Korvane.Bench.SocketIoScale.Generator;

/// <summary>
/// The announcements of the measured draws, as the clients of one generator received them: a fixed array filled
/// from every connection's read path with no lock, written to a file at the end for the driver to count and time.
/// </summary>
internal sealed class ReceiptLog
{
    private readonly Receipt[] _receipts;
    private long _firstDraw = long.MaxValue;
    private long _lastDraw = long.MinValue;
    private int _count;
    private int _overflow;

    public ReceiptLog(int capacity) => _receipts = new Receipt[capacity];

    public int Overflow => Volatile.Read(ref _overflow);

    /// <summary>From now on, the announcements of draws <paramref name="first"/> to <paramref name="last"/> are kept.</summary>
    public void Measure(long first, long last)
    {
        Volatile.Write(ref _lastDraw, last);
        Volatile.Write(ref _firstDraw, first);
    }

    public void Add(int client, AnnouncementKind kind, long draw, int seconds, long micros)
    {
        var first = Volatile.Read(ref _firstDraw);
        if (draw < first || draw > Volatile.Read(ref _lastDraw))
        {
            return;
        }

        var index = Interlocked.Increment(ref _count) - 1;
        if (index >= _receipts.Length)
        {
            Interlocked.Increment(ref _overflow);
            return;
        }

        _receipts[index] = new Receipt(client, (byte)kind, (byte)Math.Clamp(seconds, 0, 255), (short)(draw - first), micros);
    }

    public void WriteTo(string path)
    {
        var count = Math.Min(Volatile.Read(ref _count), _receipts.Length);
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write(count);
        for (var i = 0; i < count; i++)
        {
            _receipts[i].WriteTo(writer);
        }
    }

    public static List<Receipt> ReadFrom(string path)
    {
        using var reader = new BinaryReader(File.OpenRead(path));
        var count = reader.ReadInt32();
        var receipts = new List<Receipt>(count);
        for (var i = 0; i < count; i++)
        {
            receipts.Add(Receipt.ReadFrom(reader));
        }

        return receipts;
    }
}
