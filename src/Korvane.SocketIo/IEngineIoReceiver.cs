namespace Korvane.SocketIo;

/// <summary>
/// What a session delivers to the layer above it. Calls for one session never overlap and come in
/// arrival order.
/// </summary>
public interface IEngineIoReceiver
{
    void OnMessage(string text);

    void OnBinary(byte[] data);

    /// <summary>Called once, when the session has ended for any reason.</summary>
    void OnClose(string reason);
}
