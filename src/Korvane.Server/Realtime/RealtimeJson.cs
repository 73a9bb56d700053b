using System.Text.Json.Serialization;

namespace Korvane.Server.Realtime;

/// <summary>
/// The JSON shapes the Socket.IO endpoint sends, generated at build time: the draw announcements, the server's
/// notices and the relayed single-login notice (the Socket.IO library has its own, SocketIoJson). A trimmed or
/// ahead-of-time compiled build has no reflection-based serializer, so a shape missing here fails in every build alike.
/// </summary>
[JsonSerializable(typeof(GameResponse))]
[JsonSerializable(typeof(GameResultResponse))]
[JsonSerializable(typeof(GameVoidResponse))]
[JsonSerializable(typeof(ServerNoticeResponse))]
[JsonSerializable(typeof(LoginNotice.RoomData))]
[JsonSerializable(typeof(LoginNotice.Body))]
internal sealed partial class RealtimeJson : JsonSerializerContext;
