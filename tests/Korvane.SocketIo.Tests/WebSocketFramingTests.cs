using System.Buffers.Binary;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.SocketIo.Tests;

/// <summary>
/// Websocket frames that break RFC 6455, or that a client sends without end, on a raw connection: the
/// connection fails with the close status the RFC asks for, and no client grows the server or the log at will.
/// </summary>
public sealed class WebSocketFramingTests : IAsyncLifetime
{
    private readonly LogRecorder _logs = TestSocketIoHost.EndpointLog();

    // The protocol host's heartbeat (a ping every 300 ms, 200 ms to answer it) would end a raw connection, which
    // answers no ping, before its frames are read whenever the machine is slow: its clock stands still here.
    private readonly FakeTimeProvider _time = new();
    private TestSocketIoHost _host = null!;

    public async Task InitializeAsync() => _host = await TestSocketIoHost.StartProtocolTestHostAsync(_time, _logs);

    public async Task DisposeAsync() => await _host.DisposeAsync();

    /// <summary>
    /// In the first byte, 0x80 marks a final frame and the low four bits are the opcode: 0x81 is a
    /// whole text message, 0x01 starts a fragmented one, 0x80 ends it, 0x88 is a close and 0x89 a
    /// ping. A length argument declares a size other than that of the bytes given, so the server
    /// must refuse on the header alone. For example, long.MinValue + 2 is the true length 2 with
    /// the top bit set.
    /// </summary>
    public static TheoryData<string, byte[], int> Failures => new()
    {
        { "unmasked", RawConnection.Frame(0x81, "4x"u8, masked: false), 1002 },
        { "reserved bit", RawConnection.Frame(0xC1, "4x"), 1002 },
        { "reserved data opcode", RawConnection.Frame(0x83, "4x"), 1002 },
        { "reserved control opcode", RawConnection.Frame(0x8B, ""), 1002 },
        { "fragmented ping", RawConnection.Frame(0x09, "p"), 1002 },
        { "ping over 125 bytes", RawConnection.Frame(0x89, new string('p', 126)), 1002 },
        { "continuation without a start", RawConnection.Frame(0x80, "4x"), 1002 },
        { "new message before the last one's end", [.. RawConnection.Frame(0x01, "4a"), .. RawConnection.Frame(0x81, "4b")], 1002 },
        { "64-bit length with its top bit set", RawConnection.Frame(0x81, "4x"u8, length: long.MinValue + 2), 1002 },
        { "invalid UTF-8", RawConnection.Frame(0x81, [(byte)'4', 0xFF]), 1007 },
        { "overlong UTF-8", RawConnection.Frame(0x81, [(byte)'4', 0xC0, 0xAF]), 1007 },
        { "UTF-8 cut between fragments", [.. RawConnection.Frame(0x01, [(byte)'4', 0xC3]), .. RawConnection.Frame(0x80, "x")], 1007 },
        { "close code 999", Close(999, ""u8), 1002 },
        { "close code 1005", Close(1005, ""u8), 1002 },
        { "close code 2000", Close(2000, ""u8), 1002 },
        { "close payload of 1 byte", RawConnection.Frame(0x88, [3]), 1002 },
        { "close reason not UTF-8", Close(1000, [0xFF]), 1007 },
        { "valid close", Close(1000, "bye"u8), 1000 },
        { "valid close of a registered code", Close(3000, ""u8), 1000 },
        { "empty close", RawConnection.Frame(0x88, ""), 1000 },
        { "message over the payload limit", RawConnection.Frame(0x81, "4"u8, length: 1_000_001), 1009 },
        { "first frame of a 63-bit length", RawConnection.Frame(0x81, "4"u8, length: long.MaxValue), 1009 },

        // The sum of the two lengths wraps negative when added.
        { "continuation of a 63-bit length", [.. RawConnection.Frame(0x01, "4"), .. RawConnection.Frame(0x80, ""u8, length: long.MaxValue)], 1009 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_frame_that_breaks_the_rules_gets_the_close_status_the_rfc_asks_for_then_the_end(string _, byte[] frames, int status)
    {
        using var connection = await RawConnection.OpenWebSocketAsync(_host.Url);

        await connection.SendAsync(frames);

        Assert.Equal(status, await connection.ReadCloseAsync());
        // A client's broken frame is no server fault, so it may leave neither a warning nor an
        // exception in the log.
        Assert.DoesNotContain(_logs.Entries, line => line.Level > LogLevel.Information || line.Exception is not null);
    }

    [Fact]
    public async Task Pings_count_toward_the_packet_rate()
    {
        using var connection = await RawConnection.OpenWebSocketAsync(_host.Url);

        // One send carries all 501 pings and no message, so only pings can have used up the rate.
        await connection.SendAsync([.. Enumerable.Repeat(RawConnection.Frame(0x89, "p"), 501).SelectMany(f => f)]);

        Assert.True(await connection.EndedAsync());
        // Exactly one line, however many pings come after the limit is passed.
        Assert.Single(_logs.Entries, line => line.Message.Contains("packets in a second", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Pongs_a_client_does_not_read_count_toward_the_bytes_waiting_for_it()
    {
        var logs = TestSocketIoHost.EndpointLog();
        // The packet rate is lifted, or it would end the connection before the waiting bytes reach
        // their limit.
        var options = new SocketIoOptions { MaxBufferedBytes = 64 * 1024, MaxPacketsPerSecond = int.MaxValue };
        await using var host = await TestSocketIoHost.StartAsync(options, _ => { }, logs: logs);
        // A small receive buffer fills soon, after which the pongs have to wait on the server's
        // side.
        using var connection = await RawConnection.OpenWebSocketAsync(host.Url, "/socket.io/", receiveBufferSize: 4096);

        // Far more pongs than the loopback connection holds, none of them read.
        var pings = Enumerable.Repeat(RawConnection.Frame(0x89, new string('p', 125)), 1000).SelectMany(f => f).ToArray();
        try
        {
            // A pong repeats its ping's payload, so each round asks for at least 1000 × 125 =
            // 125,000 bytes, nearly twice the limit of 65,536. The rounds go on because the
            // sockets' own buffers take up a share first.
            for (var i = 0; i < 100 && !logs.Entries.Any(IsDrop); i++)
            {
                await connection.SendAsync(pings);
            }
        }
        catch (IOException)
        {
            // Dropped while sending.
        }

        // The failed send alone wouldn't tell why the connection ended; the log line does.
        Assert.Contains(logs.Entries, IsDrop);
        Assert.True(await connection.EndedAsync());

        static bool IsDrop(LogEntry line) => line.Message.Contains("bytes waiting for the client", StringComparison.Ordinal);
    }

    /// <summary>
    /// Puts the status in two big-endian bytes before the reason: Close(1000, "bye") has the
    /// payload 03 E8 62 79 65.
    /// </summary>
    private static byte[] Close(int status, ReadOnlySpan<byte> reason)
    {
        var payload = new byte[2 + reason.Length];
        BinaryPrimitives.WriteUInt16BigEndian(payload, (ushort)status);
        reason.CopyTo(payload.AsSpan(2));
        return RawConnection.Frame(0x88, payload);
    }
}
