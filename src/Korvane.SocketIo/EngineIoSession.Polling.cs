/*
 * Carries a session over HTTP long-polling. A GET is held until its data signal completes or it is
 * released, and TakePollingBody then turns the queue and close state into one response body. A
 * POST is read whole, split by ParsePayload and handed to the session packet by packet. Each
 * direction has its own flag, so one GET and one POST may overlap but two of a kind end the
 * session. The fields that a held GET waits on are shared with the upgrade code under _gate.
 */
using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Korvane.SocketIo;

/// <summary>The long-polling transport of a session: held GETs carry what is queued, POSTs carry packets in.</summary>
public sealed partial class EngineIoSession
{
    /// <summary>
    /// Stays false during the probe exchange: _webSocket is set when the upgrade completes, not
    /// when it is claimed.
    /// </summary>
    internal bool IsUpgraded
    {
        get
        {
            lock (_gate)
            {
                return _webSocket is not null;
            }
        }
    }

    internal bool HasPendingPoll
    {
        get
        {
            lock (_gate)
            {
                return _pollRelease is not null;
            }
        }
    }

    internal bool HasPendingPost => Volatile.Read(ref _pollPostActive) == 1;

    internal async Task HandlePollGetAsync(HttpContext context)
    {
        // The exchange tests and claims in one atomic step, so of two simultaneous GETs exactly
        // one reads 0. The loser returns before the try block and so leaves the winner's flag
        // alone.
        if (Interlocked.Exchange(ref _pollGetActive, 1) == 1)
        {
            await EngineIoServer.RespondErrorAsync(context, EngineIoError.BadRequest);
            _logger.LogInformation("Session {Sid} closed: overlapping polling requests", Id);
            Abort("transport error");
            return;
        }

        var release = new CancellationTokenSource();
        try
        {
            Task dataReady;
            lock (_gate)
            {
                // Published under the same lock that reads _probed: PausePolling either finds this
                // source and cancels it, or has already set _probed, which is seen next.
                _pollRelease = release;
                if (_probed)
                {
                    // A websocket is taking over: polling ends at once.
                    release.Cancel();
                }

                // Checking the queue and creating the signal under one lock leaves no gap in which
                // a frame could be queued unnoticed. A closing session counts as ready, since its
                // close packet must go out.
                if (_outgoing is { Count: > 0 } || _closeReason is not null)
                {
                    dataReady = Task.CompletedTask;
                }
                else
                {
                    // Asynchronous continuations keep the response from being written on the
                    // thread that completes the signal, which may hold _gate.
                    _pollData = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    dataReady = _pollData.Task;
                }
            }

            using var wait = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, release.Token);
            try
            {
                await dataReady.WaitAsync(wait.Token);
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // Nothing has been dequeued yet, so the frames stay for the next poll.
                return;
            }
            catch (OperationCanceledException)
            {
                // Released for an upgrade or a close: answered below.
            }

            // The release is read from its source, not from how the wait ended: a signal that is
            // already complete returns normally even when the poll was released.
            var body = TakePollingBody(release.IsCancellationRequested);
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "text/plain; charset=UTF-8";
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body, context.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away mid-answer.
        }
        finally
        {
            // Cleared under the lock before the source is disposed, so code that cancels
            // _pollRelease under _gate cannot reach a disposed one.
            lock (_gate)
            {
                _pollRelease = null;
                _pollData = null;
            }

            release.Dispose();
            // Cleared last: a GET admitted earlier could have its own _pollRelease and _pollData
            // wiped by this cleanup.
            Volatile.Write(ref _pollGetActive, 0);
        }
    }

    private byte[] TakePollingBody(bool released)
    {
        lock (_gate)
        {
            // Answers noop without touching the queue, which is left for the websocket or a later
            // poll. A released poll of a closing session goes on instead, to fetch the close
            // packet.
            if (_webSocket is not null || (released && _closeReason is null))
            {
                return EngineIoFrame.Noop.Data.ToArray();
            }

            // The client sent the close itself, so its last poll gets noop rather than a close
            // packet, and the session can then be removed.
            if (_closedByClient)
            {
                _drainDeadline?.Dispose();
                _server.Remove(this);
                return EngineIoFrame.Noop.Data.ToArray();
            }

            var body = new ArrayBufferWriter<byte>();
            // Separators go only between packets: two frames give first, U+001E, second.
            var first = true;
            while (_outgoing is not null && _outgoing.TryDequeue(out var frame))
            {
                _bufferedBytes -= frame.QueuedBytes;
                if (!first)
                {
                    body.Write("\u001e"u8);
                }

                body.Write(frame.PollingBytes.Span);
                first = false;
            }

            // The close packet follows everything queued, and only then is the session removed.
            if (_closeReason is not null)
            {
                if (!first)
                {
                    body.Write("\u001e"u8);
                }

                body.Write(EngineIoFrame.Close.Data.Span);
                first = false;
                _drainDeadline?.Dispose();
                _server.Remove(this);
            }

            return first ? EngineIoFrame.Noop.Data.ToArray() : body.WrittenSpan.ToArray();
        }
    }

    /// <summary>The websocket's probe succeeded: the pending GET, and any later one, answers noop.</summary>
    private void PausePolling()
    {
        lock (_gate)
        {
            // Stays set until the upgrade completes or is cancelled, so later GETs release
            // themselves.
            _probed = true;
            _pollRelease?.Cancel();
        }
    }

    internal async Task HandlePollPostAsync(HttpContext context)
    {
        if (Interlocked.Exchange(ref _pollPostActive, 1) == 1)
        {
            await EngineIoServer.RespondErrorAsync(context, EngineIoError.BadRequest);
            _logger.LogInformation("Session {Sid} closed: overlapping polling requests", Id);
            Abort("transport error");
            return;
        }

        try
        {
            var body = await ReadBodyAsync(context);
            if (body is null)
            {
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                _logger.LogInformation("Session {Sid} closed: polling body over {Max} bytes", Id, Options.MaxPayload);
                Abort("transport error");
                return;
            }

            // The whole body is parsed before any packet is handled, so one malformed part keeps
            // the valid ones before it from taking effect.
            var packets = ParsePayload(body);
            if (packets is null)
            {
                await EngineIoServer.RespondErrorAsync(context, EngineIoError.BadRequest);
                ReportParseError("polling body");
                return;
            }

            foreach (var packet in packets)
            {
                // Once the session has ended (a close packet, or a flood that got it dropped), the rest is not read.
                if (!IsOpen)
                {
                    break;
                }

                if (packet is byte[] binary)
                {
                    Deliver(binary);
                }
                else if (!HandleTextPacket((string)packet))
                {
                    ReportParseError("packet");
                    break;
                }
            }

            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "text/html";
            await context.Response.WriteAsync("ok", context.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or BadHttpRequestException)
        {
            // The client went away mid-request.
        }
        finally
        {
            Volatile.Write(ref _pollPostActive, 0);
        }
    }

    private async Task<byte[]?> ReadBodyAsync(HttpContext context)
    {
        // A missing Content-Length compares as false here, so such a body is limited by the loop
        // below.
        if (context.Request.ContentLength > Options.MaxPayload)
        {
            return null;
        }

        var buffer = new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                // Checked before the write, so the buffer never exceeds MaxPayload; a body of
                // exactly that size passes.
                if (buffer.Length + read > Options.MaxPayload)
                {
                    return null;
                }

                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        return buffer.ToArray();
    }

    /// <summary>Splits a polling body into text packets and binary messages; null when it is invalid.</summary>
    private static List<object>? ParsePayload(byte[] body)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }

        var packets = new List<object>();
        foreach (var part in text.Split('\u001e'))
        {
            // Rejects an empty body too, since splitting an empty string gives one empty part.
            if (part.Length == 0)
            {
                return null;
            }

            if (part[0] == 'b')
            {
                // An upper bound, as part still includes the 'b': "bAQ==" reserves 5 * 3 / 4 = 3
                // bytes but decodes to 1, hence the trim to written below.
                var decoded = new byte[part.Length * 3 / 4];
                if (!Convert.TryFromBase64String(part[1..], decoded, out var written))
                {
                    return null;
                }

                packets.Add(decoded.AsSpan(0, written).ToArray());
            }
            else if (part[0] is >= '0' and <= '6')
            {
                // Only the type digit is checked here. A '0' packet passes, but HandleTextPacket
                // refuses it, after the packets before it have been handled.
                packets.Add(part);
            }
            else
            {
                return null;
            }
        }

        return packets;
    }
}
