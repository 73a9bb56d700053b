/*
 * Proves by garbage collection that closing a session drops a half-assembled binary event: its
 * header announces two attachments, only one arrives, the session closes, and a weak reference to
 * that attachment must then be dead.
 */
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Korvane.SocketIo.Tests;

/// <summary>What one session's Socket.IO side holds on to.</summary>
public sealed class SocketIoConnectionTests
{
    [Fact]
    public void A_session_that_ends_lets_go_of_the_attachments_it_was_assembling()
    {
        var time = new FakeTimeProvider();
        // The callback throws because the session below is built by hand, so the server never has
        // one to open.
        var engine = new EngineIoServer(new EngineIoOptions(), _ => throw new InvalidOperationException("no session is opened here"), NullLoggerFactory.Instance, time);
        var session = new EngineIoSession(engine, "sid", EngineIoRequest.From(new DefaultHttpContext(), time.GetUtcNow()), NullLogger.Instance);
        var connection = new SocketIoConnection(new SocketIoServer(new SocketIoOptions(), NullLoggerFactory.Instance, time), session, NullLogger.Instance);
        connection.OnMessage("52-[\"message\",{\"_placeholder\":true,\"num\":0},{\"_placeholder\":true,\"num\":1}]");
        var attachment = SendAttachment(connection);

        // One attachment is still missing, so the event can't have completed and released the
        // bytes itself.
        connection.OnClose("transport close");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(attachment.IsAlive);
        // Keeps the connection reachable through both collections; otherwise the attachment could
        // die along with its owner and prove nothing.
        GC.KeepAlive(connection);
    }

    // Its own frame, so that no local of the test keeps the attachment alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference SendAttachment(SocketIoConnection connection)
    {
        var data = new byte[100_000];
        connection.OnBinary(data);
        return new WeakReference(data);
    }
}
