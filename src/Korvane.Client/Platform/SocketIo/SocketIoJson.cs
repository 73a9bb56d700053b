using System.Text.Json.Serialization;

namespace Korvane.Client.Platform.SocketIo;

/// <summary>The JSON the client writes for its own events' arguments, generated at build time.</summary>
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(ConnectErrorBody))]
internal sealed partial class SocketIoJson : JsonSerializerContext;

