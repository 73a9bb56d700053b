namespace Korvane.Bench.SocketIoScale.Generator;

/// <summary>One announcement one client received: which client, of which kind and draw (as an offset from the window's first), and when (CLOCK_REALTIME, us).</summary>
internal readonly record struct Receipt(int Client, byte Kind, byte Seconds, short Draw, long Micros)
{
    public const int Bytes = 16;

    public void WriteTo(BinaryWriter writer)
    {
        writer.Write(Client);
        writer.Write(Kind);
        writer.Write(Seconds);
        writer.Write(Draw);
        writer.Write(Micros);
    }

    public static Receipt ReadFrom(BinaryReader reader) => new(reader.ReadInt32(), reader.ReadByte(), reader.ReadByte(), reader.ReadInt16(), reader.ReadInt64());
}
