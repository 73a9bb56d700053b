namespace Korvane.SocketIo;

/// <summary>
/// What carries a session's packets: long-polling (<see cref="EngineIoPollingTransport"/>) or a
/// websocket (<see cref="EngineIoWebSocketTransport"/>). The session keeps the queue; its transport
/// takes frames from it under the session's <see cref="EngineIoSession.Gate"/> when it can send them.
/// </summary>
internal interface IEngineIoTransport
{
    /// <summary>"polling" or "websocket".</summary>
    string Name { get; }

    /// <summary>
    /// Whether the client reaches the session one request at a time (long-polling): a session it
    /// closes stays findable for its next request, which gets the answer.
    /// </summary>
    bool ReachedByRequests { get; }

    /// <summary>
    /// Under the session's gate: frames wait to go out, or the session has begun to close gracefully.
    /// True when the caller must call <see cref="StartSending"/> once it has let go of the gate.
    /// </summary>
    bool Wake();

    /// <summary>Outside the gate, after <see cref="Wake"/> said so: sets off the sending, which runs elsewhere.</summary>
    void StartSending();

    /// <summary>
    /// <see cref="StartSending"/> on a thread that may send itself (a broadcast's worker): sends what waits here when
    /// that cannot block, and sets it off elsewhere otherwise.
    /// </summary>
    void SendHere();

    /// <summary>The session ended at once: drops the connection, or answers the request that waits.</summary>
    void Abort();
}
