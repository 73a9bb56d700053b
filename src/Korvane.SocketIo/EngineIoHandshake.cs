namespace Korvane.SocketIo;

/// <summary>The open packet's body: the session id, the transports it may upgrade to, and its timing and size limits.</summary>
internal sealed record EngineIoHandshake(string sid, string[] upgrades, long pingInterval, long pingTimeout, int maxPayload);
