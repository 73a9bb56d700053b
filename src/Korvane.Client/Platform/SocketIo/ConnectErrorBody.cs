namespace Korvane.Client.Platform.SocketIo;

/// <summary>The argument of "connect_error", shaped as the server's own refusal.</summary>
internal sealed record ConnectErrorBody(string message);
