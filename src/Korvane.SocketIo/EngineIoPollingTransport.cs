using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Korvane.SocketIo;

/// <summary>
/// The long-polling transport of a session: a held GET carries what is queued, a POST carries
/// packets in. One of each may be under way at a time; a second one ends the session. Its state is
/// under the session's <see cref="EngineIoSession.Gate"/>.
/// </summary>
internal sealed class EngineIoPollingTransport(EngineIoSession session) : IEngineIoTransport
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private int _getActive;
    private int _postActive;
    private CancellationTokenSource? _release;
    private TaskCompletionSource? _dataReady;
    private TaskCompletionSource? _woken;
    private bool _paused;

    /// <summary>The watched frames of the body the GET under way answers with, told once it is flushed.</summary>
    private readonly List<EngineIoFrame> _watchedInBody = [];

    public string Name => "polling";

    public bool ReachedByRequests => true;

    /// <summary>Whether a GET waits for data (for tests that need one pending).</summary>
    public bool HasPendingGet
    {
        get
        {
            lock (session.Gate)
            {
                return _release is not null;
            }
        }
    }

    /// <summary>Whether a POST is being read (for tests that need one pending).</summary>
    public bool HasPendingPost => Volatile.Read(ref _postActive) == 1;

    private EngineIoOptions Options => session.Options;

    /// <summary>Under the gate: hands the pending GET's wait to <see cref="StartSending"/>, which ends it.</summary>
    public bool Wake()
    {
        if (_dataReady is null)
        {
            return false;
        }

        _woken = _dataReady;
        _dataReady = null;
        return true;
    }

    public void StartSending() => Interlocked.Exchange(ref _woken, null)?.TrySetResult();

    // The pending GET answers on its own thread.
    public void SendHere() => StartSending();

    public void Abort()
    {
        TaskCompletionSource? dataReady;
        lock (session.Gate)
        {
            dataReady = _dataReady;
            _dataReady = null;
        }

        dataReady?.TrySetResult();
    }

    /// <summary>A websocket's probe succeeded: the pending GET, and any later one, answers noop.</summary>
    public void Pause()
    {
        lock (session.Gate)
        {
            _paused = true;
            _release?.Cancel();
        }
    }

    /// <summary>Under the gate: the websocket that paused polling did not take over.</summary>
    public void Resume() => _paused = false;

    /// <summary>Under the gate: a websocket took over; the pending GET answers noop.</summary>
    public void Release() => _release?.Cancel();

    public async Task HandleGetAsync(HttpContext context)
    {
        if (Interlocked.Exchange(ref _getActive, 1) == 1)
        {
            await RefuseOverlapAsync(context);
            return;
        }

        var release = new CancellationTokenSource();
        try
        {
            Task dataReady;
            lock (session.Gate)
            {
                _release = release;
                if (_paused)
                {
                    // A websocket is taking over: polling ends at once.
                    release.Cancel();
                }

                if (session.HasQueued || session.Closing)
                {
                    dataReady = Task.CompletedTask;
                }
                else
                {
                    _dataReady = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    dataReady = _dataReady.Task;
                }
            }

            using var wait = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, release.Token);
            try
            {
                await dataReady.WaitAsync(wait.Token);
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                return;
            }
            catch (OperationCanceledException)
            {
                // Released for an upgrade or a close: answered below.
            }

            var body = TakeBody(release.IsCancellationRequested);
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "text/plain; charset=UTF-8";
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body, context.RequestAborted);
            EngineIoFrame.Flushed(_watchedInBody);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away mid-answer.
        }
        finally
        {
            lock (session.Gate)
            {
                _release = null;
                _dataReady = null;
            }

            release.Dispose();
            Volatile.Write(ref _getActive, 0);
        }
    }

    public async Task HandlePostAsync(HttpContext context)
    {
        if (Interlocked.Exchange(ref _postActive, 1) == 1)
        {
            await RefuseOverlapAsync(context);
            return;
        }

        try
        {
            var body = await ReadBodyAsync(context);
            if (body is null)
            {
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                session.Logger.LogInformation("Session {Sid} closed: polling body over {Max} bytes", session.Id, Options.MaxPayload);
                session.Abort("transport error");
                return;
            }

            var packets = ParsePayload(body);
            if (packets is null)
            {
                await EngineIoServer.RespondErrorAsync(context, EngineIoError.BadRequest);
                session.ReportParseError("polling body");
                return;
            }

            foreach (var packet in packets)
            {
                // Once the session has ended (a close packet, or a flood that got it dropped), the rest is not read.
                if (!session.IsOpen)
                {
                    break;
                }

                if (packet is byte[] binary)
                {
                    session.Deliver(binary);
                }
                else if (!session.HandleTextPacket((string)packet))
                {
                    session.ReportParseError("packet");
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
            Volatile.Write(ref _postActive, 0);
        }
    }

    private async Task RefuseOverlapAsync(HttpContext context)
    {
        await EngineIoServer.RespondErrorAsync(context, EngineIoError.BadRequest);
        session.Logger.LogInformation("Session {Sid} closed: overlapping polling requests", session.Id);
        session.Abort("transport error");
    }

    /// <summary>The answer to a GET: what is queued (and the close once closing), or noop.</summary>
    private byte[] TakeBody(bool released)
    {
        lock (session.Gate)
        {
            _watchedInBody.Clear();
            if (session.CurrentTransport != this || (released && !session.Closing))
            {
                return EngineIoFrame.Noop.Data.ToArray();
            }

            if (session.ClosedByClient)
            {
                session.CloseSent();
                session.Forget();
                return EngineIoFrame.Noop.Data.ToArray();
            }

            var body = new ArrayBufferWriter<byte>();
            var first = true;
            while (session.TryDequeue(out var frame))
            {
                if (!first)
                {
                    body.Write("\u001e"u8);
                }

                body.Write(frame.PollingBytes.Span);
                EngineIoFrame.KeepIfWatched(_watchedInBody, frame);
                first = false;
            }

            if (session.Closing)
            {
                if (!first)
                {
                    body.Write("\u001e"u8);
                }

                body.Write(EngineIoFrame.Close.Data.Span);
                first = false;
                session.CloseSent();
                session.Forget();
            }

            return first ? EngineIoFrame.Noop.Data.ToArray() : body.WrittenSpan.ToArray();
        }
    }

    /// <summary>The body of a POST; null when it is over the payload limit.</summary>
    private async Task<byte[]?> ReadBodyAsync(HttpContext context)
    {
        if (context.Request.ContentLength > Options.MaxPayload)
        {
            return null;
        }

        var body = new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                if (body.Length + read > Options.MaxPayload)
                {
                    return null;
                }

                body.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        return body.ToArray();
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
            if (part.Length == 0)
            {
                return null;
            }

            if (part[0] == EngineIoPacket.Base64)
            {
                var decoded = new byte[part.Length * 3 / 4];
                if (!Convert.TryFromBase64String(part[1..], decoded, out var length))
                {
                    return null;
                }

                packets.Add(decoded.AsSpan(0, length).ToArray());
            }
            else if (EngineIoPacket.IsType(part[0]))
            {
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
