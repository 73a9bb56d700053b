namespace Korvane.SocketIo.ProtocolHost;

/// <summary>Sends every message of a session straight back (the bare Engine.IO endpoint of the protocol test host).</summary>
internal sealed class EchoReceiver(EngineIoSession session) : IEngineIoReceiver
{
    public void OnMessage(string text) => session.SendMessage(text);

    public void OnBinary(byte[] data) => session.Send(EngineIoFrame.Binary(data));

    public void OnClose(string reason)
    {
    }
}
