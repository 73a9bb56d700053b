using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvane.SocketIo;

/// <summary>
/// The JSON shapes the library writes, generated at build time: the Engine.IO handshake and errors, and the plain
/// values an event or acknowledgement may carry. A trimmed or ahead-of-time compiled build has no reflection-based
/// serializer, so a type missing here fails in every build alike.
/// </summary>
[JsonSerializable(typeof(EngineIoHandshake))]
[JsonSerializable(typeof(EngineIoError.Answer))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(JsonElement))]
internal sealed partial class SocketIoJson : JsonSerializerContext;
